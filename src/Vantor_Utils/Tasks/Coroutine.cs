namespace Vantor.Utils;

/// <summary>
/// Routine runners for code that owns no scene object. Every runner runs its routines on one shared host behaviour
/// (see <see cref="Host"/>), so a routine started through one runner can be stopped through any other.
/// </summary>
public partial class Coroutine
{
    private static Util? _i;
    private static Util? _ii;

    /// <summary>The first shared runner, created on first access.</summary>
    public static Util I => _i ??= new Util();

    /// <summary>The second shared runner, created on first access.</summary>
    public static Util II => _ii ??= new Util();
}
