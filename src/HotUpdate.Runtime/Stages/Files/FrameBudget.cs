using System;
using Platform.Engine;
using Platform.Engine.Loop;
using Platform.Engine.Timing;
using Platform.Tasks;
using Tasks = System.Threading.Tasks;

namespace Pelko;

/// <summary>
/// The main-thread time a frame may take while a long piece of work runs in it, measured on the host's clock from
/// the frame's start. The work asks <see cref="Spent"/> between its steps and, once it is, waits for the next frame,
/// so a long list costs more frames, never a longer one, whatever each step costs.
/// </summary>
internal sealed class FrameBudget
{
    // Seconds of slack for clock readings that are not exact binary fractions: 8 ms spent must count as spent.
    private const double TimeSlack = 1e-9;

    private readonly double _seconds;
    private long _frame = -1;

    public FrameBudget(TimeSpan budget) => _seconds = Math.Max(0, budget.TotalSeconds);

    /// <summary>
    /// Whether this frame has used up its budget. The first question in a frame is always answered no, so the work
    /// takes at least one step per frame however busy the rest of the frame is.
    /// </summary>
    public bool Spent
    {
        get
        {
            FrameTime time = EngineHost.Current.Time;
            if (time.FrameCount != _frame)
            {
                _frame = time.FrameCount;
                return false;
            }
            return time.RealtimeSinceStartup - time.UnscaledTime + TimeSlack >= _seconds;
        }
    }

    /// <summary>
    /// Resumes at the start of the next frame, before the web-request pump, so a request queued then starts in that
    /// frame.
    /// </summary>
    public static Tasks.Task NextFrame() => FrameTasks.NextFrame(FrameTiming.EarlyUpdate);
}
