namespace Parkside.Server.Accounts;

/// <summary>
/// Wrong passwords counted per key (an account and the address the tries come from). After a few,
/// each further try there must wait longer (2 s, doubling, up to a cap); other keys are untouched,
/// so failures from one address never keep the owner out from another. A success clears the key.
/// </summary>
public sealed class LoginBackoff(int freeFailures, long maxDelayMs, long memoryMs)
{
    private const long FirstDelayMs = 2000;
    private readonly Dictionary<string, (int Failures, long LastMs)> _keys = new(StringComparer.OrdinalIgnoreCase);

    public int Keys => _keys.Count;

    /// <summary>Whether a try may be checked now.</summary>
    public bool MayTry(string key, long nowMs)
    {
        if (!_keys.TryGetValue(key, out var k))
        {
            return true;
        }
        if (nowMs - k.LastMs >= memoryMs)
        {
            _keys.Remove(key);
            return true;
        }
        return k.Failures < freeFailures || nowMs - k.LastMs >= DelayAfter(k.Failures);
    }

    public void Failed(string key, long nowMs)
    {
        var failures = _keys.TryGetValue(key, out var k) && nowMs - k.LastMs < memoryMs ? k.Failures : 0;
        _keys[key] = (failures + 1, nowMs);
    }

    public void Succeeded(string key) => _keys.Remove(key);

    /// <summary>The wait after this many failures.</summary>
    public long DelayAfter(int failures)
    {
        if (failures < freeFailures)
        {
            return 0;
        }
        var doublings = Math.Min(failures - freeFailures, 30);
        return Math.Min(maxDelayMs, FirstDelayMs << doublings);
    }

    /// <summary>Forgets keys whose last failure is older than the memory, so the table cannot only grow.</summary>
    public void Prune(long nowMs)
    {
        foreach (var key in _keys.Where(k => nowMs - k.Value.LastMs >= memoryMs).Select(k => k.Key).ToList())
        {
            _keys.Remove(key);
        }
    }
}
