using System.Collections;
using System.Text.RegularExpressions;
using Platform.Engine.Objects;

namespace Platform.Engine.Routines;

/// <summary>Handle of a running routine; yield it from another routine to wait for it to finish.</summary>
public sealed partial class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();

    internal Routine(Behaviour owner, IEnumerator body, string? methodName)
    {
        Owner = owner;
        MethodName = methodName ?? MethodNameOf(body);
        Stack.Push(body);
    }

    /// <summary>The behaviour that runs the routine.</summary>
    public Behaviour Owner { get; }

    /// <summary>The routine method's name, when known.</summary>
    public string? MethodName { get; }

    /// <summary>Whether the routine is still running.</summary>
    public bool IsRunning { get; internal set; } = true;

    /// <summary>Whether the routine was stopped rather than run to its end.</summary>
    public bool WasStopped { get; internal set; }

    internal object? Waiting { get; set; }

    // Iterator methods compile to types named "<Method>d__N"; that name lets a routine be stopped by method name.
    private static string? MethodNameOf(IEnumerator body)
    {
        Match m = IteratorName().Match(body.GetType().Name);
        return m.Success ? m.Groups[1].Value : null;
    }

    [GeneratedRegex(@"^<(.+)>d__\d+$")]
    private static partial Regex IteratorName();
}
