using System.Collections;

namespace Vantor.Utils;

/// <summary>A third runner on the shared host, behind two static calls.</summary>
public static class CoroutineStatic
{
    private static Coroutine.Util? _i;

    private static Coroutine.Util Runner => _i ??= new Coroutine.Util();

    /// <summary>Starts <paramref name="fun"/> on the shared host.</summary>
    public static void StartCoroutine(IEnumerator fun) => Runner.StartCoroutine(fun);

    /// <summary>Stops the routine started from <paramref name="fun"/>.</summary>
    public static void StopCoroutine(IEnumerator fun) => Runner.StopCoroutine(fun);
}
