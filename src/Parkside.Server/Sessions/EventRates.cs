namespace Parkside.Server.Sessions;

/// <summary>
/// Per-event token buckets of one session: each event may arrive at its rate, with a burst of two
/// seconds' worth. Every handler is covered without doing anything; the table names the exceptions.
/// </summary>
public sealed class EventRates
{
    private readonly Dictionary<string, (double Tokens, long AtMs)> _buckets = new(StringComparer.Ordinal);

    public bool TryTake(string eventName, long nowMs, int perSecond)
    {
        if (perSecond <= 0)
        {
            return true;
        }
        var capacity = 2.0 * perSecond;
        var (tokens, at) = _buckets.TryGetValue(eventName, out var b) ? b : (capacity, nowMs);
        tokens = Math.Min(capacity, tokens + (Math.Max(0, nowMs - at) * perSecond / 1000.0));
        var ok = tokens >= 1;
        _buckets[eventName] = (ok ? tokens - 1 : tokens, nowMs);
        return ok;
    }
}
