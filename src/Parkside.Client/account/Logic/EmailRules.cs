namespace Parkside.Client.Account;

/// <summary>A plausibility check of an e-mail address before it is sent; the server has the last word.</summary>
public static class EmailRules
{
    public const int MaxLength = 254;
    private const int MaxLocalLength = 64;

    /// <summary>One "@", a non-empty local part, a dotted domain of letters, digits and hyphens, printable ASCII, no spaces.</summary>
    public static bool IsPlausible(string? email)
    {
        if (string.IsNullOrEmpty(email) || email.Length > MaxLength)
            return false;
        if (!email.All(c => c is > ' ' and < '\u007f'))
            return false;
        var at = email.IndexOf('@', StringComparison.Ordinal);
        if (at <= 0 || at > MaxLocalLength || at != email.LastIndexOf('@'))
            return false;
        var local = email[..at];
        if (local.StartsWith('.') || local.EndsWith('.') || local.Contains("..", StringComparison.Ordinal))
            return false;
        var labels = email[(at + 1)..].Split('.');
        return labels.Length >= 2 && labels.All(IsDomainLabel) && !labels[^1].All(char.IsAsciiDigit);
    }

    private static bool IsDomainLabel(string label) =>
        label.Length is > 0 and <= 63
        && !label.StartsWith('-') && !label.EndsWith('-')
        && label.All(c => char.IsAsciiLetterOrDigit(c) || c == '-');
}
