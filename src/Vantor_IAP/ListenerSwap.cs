using System.Threading;

namespace Vantor.IAP;

/// <summary>
/// Lock-free add and remove on a delegate list: build the new list from the one read and store it only if nobody
/// changed it meanwhile, else retry. Removing drops the last occurrence; removing an absent listener changes nothing.
/// </summary>
internal static class ListenerSwap
{
    public static void Add<TDelegate>(ref TDelegate field, TDelegate? value) where TDelegate : Delegate
    {
        if (value == null) return;
        TDelegate seen = Volatile.Read(ref field);
        while (true)
        {
            var combined = (TDelegate)Delegate.Combine(seen, value);
            TDelegate actual = Interlocked.CompareExchange(ref field, combined, seen);
            if (ReferenceEquals(actual, seen)) return;
            seen = actual;
        }
    }

    public static void Remove<TDelegate>(ref TDelegate field, TDelegate? value) where TDelegate : Delegate
    {
        if (value == null) return;
        TDelegate seen = Volatile.Read(ref field);
        while (true)
        {
            // The shared no-op is private, so the list can never be emptied by a remove.
            var reduced = (TDelegate?)Delegate.Remove(seen, value) ?? seen;
            if (ReferenceEquals(reduced, seen)) return;
            TDelegate actual = Interlocked.CompareExchange(ref field, reduced, seen);
            if (ReferenceEquals(actual, seen)) return;
            seen = actual;
        }
    }
}
