namespace Parkside.Server.Sessions;

/// <summary>
/// The client messages a session has had handled, by (event, client time stamp), so the replay
/// of important messages on a continued session is not handled twice. A request remembers the
/// answer it got, which a replay of it is given again.
/// </summary>
/// <remarks>
/// The client keeps its important messages until its next continuation, however long the
/// connection held, so nothing seen on the live connection is forgotten; what was seen on
/// earlier connections is kept for the retention time after it was last seen or the session last
/// dropped, whichever is later.
/// </remarks>
public sealed class ReplayMemory
{
    /// <summary>Beyond this many entries the oldest are forgotten (a session flooding the server).</summary>
    public const int MaxEntries = 8192;

    private readonly Dictionary<(string Event, long Tc), Entry> _entries = [];
    private readonly LinkedList<(string Event, long Tc)> _order = new();

    public int Count => _entries.Count;

    /// <summary>
    /// True when (event, stamp) was handled before: the caller drops it and, for a request, sends
    /// <paramref name="answer"/> again when there is one yet. An unstamped message is never a replay.
    /// </summary>
    public bool IsReplay(string evt, long tc, long nowMs, out ReplayAnswer? answer)
    {
        answer = null;
        if (tc == 0 || !_entries.TryGetValue((evt, tc), out var seen))
        {
            return false;
        }
        seen.SeenMs = nowMs;
        answer = seen.Answer;
        return true;
    }

    /// <summary>Records a message about to be handled.</summary>
    public void Remember(string evt, long tc, long nowMs)
    {
        var key = (evt, tc);
        if (tc == 0 || _entries.ContainsKey(key))
        {
            return; // unstamped: nothing tells two such messages apart
        }
        _order.AddLast(key);
        _entries[key] = new Entry(nowMs, null);
        while (_entries.Count > MaxEntries && _order.First is { } oldest)
        {
            _entries.Remove(oldest.Value);
            _order.RemoveFirst();
        }
    }

    /// <summary>Stores the answer a remembered request got.</summary>
    public void SetAnswer(string evt, long tc, ReplayAnswer answer)
    {
        if (_entries.TryGetValue((evt, tc), out var seen))
        {
            seen.Answer = answer;
        }
    }

    /// <summary>
    /// Forgets what was last seen before <paramref name="connectedSinceMs"/> (the live connection's
    /// start) and more than <paramref name="retentionMs"/> before both now and the last drop.
    /// </summary>
    public void Prune(long nowMs, long connectedSinceMs, long lastDropMs, long retentionMs)
    {
        var node = _order.First;
        while (node is not null)
        {
            var next = node.Next;
            var e = _entries[node.Value];
            if (e.SeenMs < connectedSinceMs && nowMs - Math.Max(e.SeenMs, lastDropMs) >= retentionMs)
            {
                _entries.Remove(node.Value);
                _order.Remove(node);
            }
            node = next;
        }
    }

    /// <summary>Every entry, oldest first (for saving the session).</summary>
    public IEnumerable<(string Event, long Tc, long SeenMs, ReplayAnswer? Answer)> Entries()
    {
        foreach (var key in _order)
        {
            var e = _entries[key];
            yield return (key.Event, key.Tc, e.SeenMs, e.Answer);
        }
    }

    /// <summary>Puts back an entry read from storage.</summary>
    public void Restore(string evt, long tc, long seenMs, ReplayAnswer? answer)
    {
        var key = (evt, tc);
        if (_entries.ContainsKey(key))
        {
            return;
        }
        _order.AddLast(key);
        _entries[key] = new Entry(seenMs, answer);
    }

    private sealed class Entry(long seenMs, ReplayAnswer? answer)
    {
        public long SeenMs { get; set; } = seenMs;
        public ReplayAnswer? Answer { get; set; } = answer;
    }
}

/// <summary>The answer a request got: what a replay of it is sent again.</summary>
public sealed record ReplayAnswer(bool Success, string Message);
