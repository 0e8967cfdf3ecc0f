using System.Collections.Generic;
using System.Linq;
using Platform.Engine;
using Platform.Engine.Objects;

namespace Pelko;

/// <summary>
/// Runs the queued requests once per frame, one queue per request type in ascending priority, within a budget of
/// about 1/60 s of real time per frame. All of its state is static; the one component lives on the hot-update
/// manager's object.
/// </summary>
public class Scheduler : Behaviour
{
    private static readonly Dictionary<string, RequestQueue> _Queues = new();
    private static readonly List<RequestQueue> Queues = new();
    private static readonly Queue<RequestQueue> Append = new();
    private static float _realtimeSinceStartup;
    private static byte _updateMaxRequests;
    // 0 is a valid limit ("none"), so "never written" needs its own flag or a change to 0 before the first
    // tick would never reach the queues made before it.
    private static bool _maxRequestsWritten;

    /// <summary>Whether the frame budget applies.</summary>
    public static bool Autoslicing { get; set; } = true;

    /// <summary>The frame budget in seconds of real time.</summary>
    public static float AutoslicingTimestep { get; set; } = 0.016666668f;

    /// <summary>Most requests of one type running at once (0: no limit); new queues take it, existing ones at the next tick.</summary>
    public static byte MaxRequests { get; set; } = 10;

    /// <summary>Whether this tick has spent its budget.</summary>
    public static bool Busy => Autoslicing && Now - _realtimeSinceStartup > AutoslicingTimestep;

    /// <summary>Whether some queue in run order has requests.</summary>
    public static bool Working => Queues.Any(q => q.working);

    /// <summary>Queues <paramref name="request"/> in the queue of its run-time type, made on first use.</summary>
    public static void Enqueue(Request request)
    {
        string key = request.GetType().Name;
        if (!_Queues.TryGetValue(key, out RequestQueue? queue))
        {
            queue = new RequestQueue(key) { maxRequests = MaxRequests, priority = request.priority };
            _Queues.Add(key, queue);
            Append.Enqueue(queue);
        }
        queue.Enqueue(request);
    }

    /// <summary>One tick: new queues join the run order, each queue runs until the budget is spent, limits are refreshed.</summary>
    internal static void Tick()
    {
        _realtimeSinceStartup = Now;
        if (Append.Count > 0)
        {
            while (Append.Count > 0) Queues.Add(Append.Dequeue());
            // A stable sort: queues of equal priority keep their creation order.
            RequestQueue[] ordered = Queues.OrderBy(q => q.priority).ToArray();
            Queues.Clear();
            Queues.AddRange(ordered);
        }
        try
        {
            foreach (RequestQueue queue in Queues)
                if (!queue.Update()) break;
        }
        finally
        {
            if (!_maxRequestsWritten || _updateMaxRequests != MaxRequests)
            {
                foreach (RequestQueue queue in Queues) queue.maxRequests = MaxRequests;
                _updateMaxRequests = MaxRequests;
                _maxRequestsWritten = true;
            }
        }
    }

    protected override void OnStart() => Owner.KeepAcrossScenes();

    protected override void OnUpdate() => Tick();

    internal static IReadOnlyList<RequestQueue> RunOrder => Queues;

    internal static RequestQueue? QueueOf(string key) => _Queues.TryGetValue(key, out RequestQueue? q) ? q : null;

    /// <summary>Forgets every queue and restores the defaults; for a fresh start in tests.</summary>
    internal static void ResetState()
    {
        _Queues.Clear();
        Queues.Clear();
        Append.Clear();
        _realtimeSinceStartup = 0;
        _updateMaxRequests = 0;
        _maxRequestsWritten = false;
        Autoslicing = true;
        AutoslicingTimestep = 0.016666668f;
        MaxRequests = 10;
    }

    private static float Now => (float)EngineHost.Current.Time.RealtimeSinceStartup;
}
