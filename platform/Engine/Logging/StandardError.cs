using System.Threading;

namespace Platform.Engine.Logging;

/// <summary>
/// Lines for standard error that must not hold up whoever writes them. Every console write of this runtime, to either
/// stream, takes one lock, so a standard output that takes nothing (a pipe nobody reads) holds standard error as well;
/// the lines are therefore written to <see cref="Console.Error"/> by a thread of their own, and the caller waits for
/// its line only as long as it says. A few lines wait at most; past that a line is dropped.
/// </summary>
public static class StandardError
{
    /// <summary>Most lines waiting to be written.</summary>
    public const int MaxWaiting = 64;

    private static readonly object s_gate = new();
    private static readonly Queue<string> s_lines = new();
    private static bool s_running;
    private static bool s_idle;
    private static long s_queued;
    private static long s_written; // written, or failed to

    /// <summary>
    /// Writes <paramref name="text"/> as a line, waiting at most <paramref name="wait"/> for it to be written. False
    /// when it was not written by then: it still goes out once standard error takes it, unless too many lines wait.
    /// </summary>
    public static bool WriteLine(string text, TimeSpan wait)
    {
        long deadline = Environment.TickCount64 + (long)wait.TotalMilliseconds;
        lock (s_gate)
        {
            if (s_lines.Count >= MaxWaiting) return false;
            s_lines.Enqueue(text);
            long mine = ++s_queued;
            if (!s_running)
            {
                s_running = true;
                new Thread(Run) { IsBackground = true, Name = "Standard error" }.Start();
            }
            else if (s_idle) Monitor.PulseAll(s_gate);
            while (s_written < mine)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(s_gate, (int)Math.Min(left, int.MaxValue));
            }
            return true;
        }
    }

    private static void Run()
    {
        while (true)
        {
            string text;
            lock (s_gate)
            {
                while (s_lines.Count == 0)
                {
                    s_idle = true;
                    Monitor.Wait(s_gate);
                    s_idle = false;
                }
                text = s_lines.Dequeue();
            }
            try
            {
                Console.Error.WriteLine(text);
                Console.Error.Flush();
            }
            catch (Exception) { } // standard error itself is gone: there is nowhere left to say it
            lock (s_gate)
            {
                s_written++;
                Monitor.PulseAll(s_gate);
            }
        }
    }
}
