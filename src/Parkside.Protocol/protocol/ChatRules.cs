namespace Parkside.Protocol;

/// <summary>What a room chat line may be, agreed by the server (which cuts longer lines) and the client's chat field.</summary>
public static class ChatRules
{
    /// <summary>Longest line in UTF-16 units; the server's default limit.</summary>
    public const int MaxLength = 200;

    /// <summary><paramref name="text"/> cut to <paramref name="maxLength"/> without splitting a surrogate pair.</summary>
    public static string Cut(string text, int maxLength = MaxLength)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length <= maxLength) return text;
        var cut = maxLength > 0 && char.IsHighSurrogate(text[maxLength - 1]) ? maxLength - 1 : maxLength;
        return text[..cut];
    }
}
