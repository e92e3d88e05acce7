using System.Globalization;
using System.Text;

namespace Parkside.Server.Social;

/// <summary>The plain rules of the social features: message text, name search patterns and bucket ids.</summary>
public static class SocialRules
{
    public const int MaxSearchLength = 32;

    /// <summary>Both members of a conversation, smaller id first, so a pair has one key whoever writes.</summary>
    public static (long Lo, long Hi) Pair(long a, long b) => a < b ? (a, b) : (b, a);

    /// <summary>
    /// The message as stored: control characters become spaces and the ends are trimmed; null when
    /// nothing is left or it is longer than <paramref name="maxLength"/> (refused, never cut).
    /// </summary>
    public static string? CleanMessage(string? text, int maxLength)
    {
        if (text is null)
        {
            return null;
        }
        var sb = new StringBuilder(Math.Min(text.Length, maxLength + 64));
        foreach (var ch in text)
        {
            sb.Append(char.IsControl(ch) ? ' ' : ch);
            if (sb.Length > maxLength + 4096)
            {
                // Far too long whatever trimming would leave; stop copying.
                return null;
            }
        }
        var s = sb.ToString().Trim();
        return s.Length is 0 || s.Length > maxLength ? null : s;
    }

    /// <summary>A LIKE pattern matching names that start with <paramref name="prefix"/>, its own wildcards taken literally (escape '\').</summary>
    public static string LikePrefix(string prefix)
    {
        var sb = new StringBuilder(prefix.Length + 1);
        foreach (var ch in prefix)
        {
            if (ch is '%' or '_' or '\\')
            {
                sb.Append('\\');
            }
            sb.Append(ch);
        }
        return sb.Append('%').ToString();
    }

    /// <summary>The search text as used, or null when there is nothing to search for.</summary>
    public static string? CleanSearch(string? text)
    {
        var s = text?.Trim();
        return string.IsNullOrEmpty(s) || s.Length > MaxSearchLength || s.Any(char.IsControl) ? null : s;
    }

    public static string BucketId(long lo, long hi, long bucket) =>
        string.Create(CultureInfo.InvariantCulture, $"{lo}-{hi}-{bucket}");

    /// <summary>Reads a bucket id; false for anything that is not one this server made.</summary>
    public static bool TryParseBucketId(string? id, out long lo, out long hi, out long bucket)
    {
        lo = hi = bucket = 0;
        if (id is null || id.Length > 64)
        {
            return false;
        }
        var parts = id.Split('-');
        return parts.Length == 3
            && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out lo)
            && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out hi)
            && long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out bucket)
            && lo < hi;
    }
}
