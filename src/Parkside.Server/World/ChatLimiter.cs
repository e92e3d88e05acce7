using System.Text;

namespace Parkside.Server.World;

/// <summary>At most a few chat lines per second for one player (a sliding one-second window).</summary>
public sealed class ChatLimiter
{
    private readonly Queue<long> _recent = new();

    public bool TryTake(long nowMs, int linesPerSecond)
    {
        while (_recent.Count > 0 && nowMs - _recent.Peek() >= 1000)
        {
            _recent.Dequeue();
        }
        if (_recent.Count >= linesPerSecond)
        {
            return false;
        }
        _recent.Enqueue(nowMs);
        return true;
    }

    /// <summary>Trims the line, turns control characters into spaces and cuts it to the limit; null when nothing is left.</summary>
    public static string? Clean(string? text, int maxLength)
    {
        if (text is null)
        {
            return null;
        }
        var sb = new StringBuilder(text.Length);
        foreach (var ch in text)
        {
            sb.Append(char.IsControl(ch) ? ' ' : ch);
        }
        var s = sb.ToString().Trim();
        if (s.Length > maxLength)
        {
            var cut = char.IsHighSurrogate(s[maxLength - 1]) ? maxLength - 1 : maxLength;
            s = s[..cut].TrimEnd();
        }
        return s.Length == 0 ? null : s;
    }
}
