using System;
using System.Runtime.InteropServices;
using System.Threading;

namespace App;

/// <summary>
/// Ctrl+C (SIGINT) and SIGTERM while the app runs: either one asks the frame loop to stop, and the app then ends as
/// when its window is closed (the peers stop after the loop, the log is written out), with the exit code the shell
/// gives a process ended by that signal. The signal itself is held back, since its default action would end the
/// process on the spot; should the shutdown not be over <see cref="ForcedExitAfter"/> later (a frame that never
/// returns), the process ends all the same.
/// </summary>
internal sealed class ShutdownSignals : IDisposable
{
    /// <summary>How long after the signal the shutdown may take before the process is ended regardless.</summary>
    public static readonly TimeSpan ForcedExitAfter = TimeSpan.FromSeconds(4);

    private readonly PosixSignalRegistration[] _registrations;
    private readonly object _gate = new();
    private Timer? _forcedExit;
    private Signal? _first;
    private bool _disposed;

    private ShutdownSignals()
    {
        _registrations = new[]
        {
            PosixSignalRegistration.Create(PosixSignal.SIGINT, c => OnSignal(c, new Signal("SIGINT", AppRunner.ExitInterrupted))),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => OnSignal(c, new Signal("SIGTERM", AppRunner.ExitTerminated))),
        };
    }

    /// <summary>Takes both signals from now until disposed.</summary>
    public static ShutdownSignals Register() => new();

    /// <summary>Whether a signal came; safe from any thread.</summary>
    public bool Received => Volatile.Read(ref _first) != null;

    /// <summary>The first signal's name ("SIGINT", "SIGTERM"), or null.</summary>
    public string? Name => Volatile.Read(ref _first)?.Name;

    /// <summary>The exit code of the first signal (130 or 143), or 0 when none came.</summary>
    public int ExitCode => Volatile.Read(ref _first)?.ExitCode ?? 0;

    // Runs on a thread of the runtime's own; the main thread sees the request after its current frame.
    private void OnSignal(PosixSignalContext context, Signal signal)
    {
        context.Cancel = true;
        lock (_gate)
        {
            // Once the run is over nothing may end the process later: an in-process caller goes on after it.
            if (_disposed || _first != null) return;
            Volatile.Write(ref _first, signal);
            _forcedExit = new Timer(_ =>
            {
                // Standard error shares its lock with a standard output that may take nothing: the exit must not wait on it.
                Platform.Engine.Logging.StandardError.WriteLine($"Still stopping {ForcedExitAfter.TotalSeconds:0} s after {signal.Name}: exiting.", TimeSpan.FromSeconds(1));
                Environment.Exit(signal.ExitCode);
            }, null, ForcedExitAfter, Timeout.InfiniteTimeSpan);
        }
    }

    private sealed record Signal(string Name, int ExitCode);

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
        lock (_gate)
        {
            _disposed = true;
            _forcedExit?.Dispose();
        }
    }
}
