namespace Tarvolen.Engine;

/// <summary>
/// The active and enabled components that override one per-frame call, kept in the order they were made. A
/// component joins when it is told OnEnable and leaves when it is told OnDisable, so a frame walks only those it
/// calls and never touches the hidden ones.
/// </summary>
internal sealed class BehaviourCallList
{
    private readonly List<Behaviour> items = [];

    /// <summary>Goes up on every change, so a pass that is walking the list finds its place again.</summary>
    private int version;

    public int Count => items.Count;

    public void Add(Behaviour b)
    {
        var at = IndexAfter(b.Sequence - 1);
        if (at < items.Count && ReferenceEquals(items[at], b))
        {
            return;
        }

        items.Insert(at, b);
        version++;
    }

    public void Remove(Behaviour b)
    {
        var at = IndexAfter(b.Sequence - 1);
        if (at < items.Count && ReferenceEquals(items[at], b))
        {
            items.RemoveAt(at);
            version++;
        }
    }

    /// <summary>
    /// Calls <paramref name="call"/> on each started component in the list, in order. One that joins during the pass
    /// is called if it comes after the one being called; one that leaves before its turn is not called.
    /// </summary>
    public void ForEachStarted(Action<Behaviour> call, string what)
    {
        var seen = version;
        var last = long.MinValue;
        var i = 0;
        while (true)
        {
            if (seen != version)
            {
                seen = version;
                i = IndexAfter(last);
            }

            if (i >= items.Count)
            {
                return;
            }

            var b = items[i++];
            last = b.Sequence;
            if (b.Started && b.IsActiveAndEnabled)
            {
                GameLoop.Guard(b, call, what);
            }
        }
    }

    /// <summary>The index of the first component made after the one with sequence <paramref name="sequence"/>.</summary>
    private int IndexAfter(long sequence)
    {
        int lo = 0, hi = items.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (items[mid].Sequence <= sequence)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        return lo;
    }
}
