using System.Collections.Generic;

namespace Pelko;

/// <summary>The waiting and running requests of one request type.</summary>
public class RequestQueue
{
    private readonly List<Request> processing = new();
    private readonly Queue<Request> queue = new();
    // Every request now in processing or queue, for the same-object test without a walk of both lists.
    private readonly HashSet<Request> _members = new(ReferenceEqualityComparer.Instance);

    /// <summary>A queue for the request type named <paramref name="key"/>.</summary>
    public RequestQueue(string key) => this.key = key;

    /// <summary>The request type's short name.</summary>
    public string key;

    /// <summary>Run order among queues; lower first.</summary>
    public int priority = 1;

    /// <summary>Most requests running at once; 0 means no limit.</summary>
    public byte maxRequests = 10;

    /// <summary>Whether requests are running or waiting.</summary>
    public bool working => processing.Count > 0 || queue.Count > 0;

    internal int ProcessingCount => processing.Count;

    internal int WaitingCount => queue.Count;

    /// <summary>Queues <paramref name="request"/> unless it is already waiting or running here.</summary>
    public void Enqueue(Request request)
    {
        if (!_members.Add(request)) return;
        queue.Enqueue(request);
    }

    /// <summary>Starts what fits, updates the running requests and delivers finished ones; false when the frame budget is spent.</summary>
    public bool Update()
    {
        while (queue.Count > 0 && (maxRequests == 0 || processing.Count < maxRequests))
        {
            Request request = queue.Dequeue();
            processing.Add(request);
            request.Start();
            if (Scheduler.Busy) return false;
        }
        for (int i = 0; i < processing.Count;)
        {
            Request request = processing[i];
            if (request.status == Request.Status.Complete)
            {
                processing.RemoveAt(i);
                _members.Remove(request);
                request.Complete();
                if (Scheduler.Busy) return false;
            }
            else
            {
                request.Update();
                i++;
            }
        }
        return true;
    }
}
