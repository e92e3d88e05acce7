namespace Parkside.Server.Accounts;

/// <summary>At most a number of events within a sliding time window (one counter, one owner).</summary>
public sealed class SlidingWindow(int limit, long windowMs)
{
    private readonly Queue<long> _events = new();

    public bool IsFull(long nowMs)
    {
        while (_events.Count > 0 && nowMs - _events.Peek() >= windowMs)
        {
            _events.Dequeue();
        }
        return _events.Count >= limit;
    }

    /// <summary>Records one event; false (and nothing recorded) when the window is full.</summary>
    public bool TryTake(long nowMs)
    {
        if (IsFull(nowMs))
        {
            return false;
        }
        _events.Enqueue(nowMs);
        return true;
    }
}
