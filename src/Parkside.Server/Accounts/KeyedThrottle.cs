namespace Parkside.Server.Accounts;

/// <summary>At most a number of events per key within a time window (failed logins, mails sent).</summary>
public sealed class KeyedThrottle(int limit, long windowMs)
{
    private readonly Dictionary<string, Queue<long>> _events = new(StringComparer.OrdinalIgnoreCase);

    public bool IsBlocked(string key, long nowMs) => Count(key, nowMs) >= limit;

    /// <summary>Records one event; false (and nothing recorded) when the key is already at its limit.</summary>
    public bool TryTake(string key, long nowMs)
    {
        if (IsBlocked(key, nowMs))
        {
            return false;
        }
        if (!_events.TryGetValue(key, out var q))
        {
            _events[key] = q = new Queue<long>();
        }
        q.Enqueue(nowMs);
        return true;
    }

    public void Reset(string key) => _events.Remove(key);

    /// <summary>Forgets keys whose events all fell out of the window, so the table cannot only grow.</summary>
    public void Prune(long nowMs)
    {
        foreach (var key in _events.Keys.ToList())
        {
            Count(key, nowMs);
        }
    }

    public int Keys => _events.Count;

    private int Count(string key, long nowMs)
    {
        if (!_events.TryGetValue(key, out var q))
        {
            return 0;
        }
        while (q.Count > 0 && nowMs - q.Peek() >= windowMs)
        {
            q.Dequeue();
        }
        if (q.Count == 0)
        {
            _events.Remove(key);
        }
        return q.Count;
    }
}
