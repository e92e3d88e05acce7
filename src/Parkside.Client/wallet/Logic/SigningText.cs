using System.Globalization;

namespace Parkside.Client.Wallet;

/// <summary>Says in words what a text to be signed is for, so the player never approves a bare number.</summary>
public static class SigningText
{
    /// <summary>Longest stamp read as a time: ten digits reach the year 2286.</summary>
    private const int MaxStampDigits = 11;

    /// <summary>One or two sentences about <paramref name="text"/>: what signing it proves and, for a time stamp, until when.</summary>
    public static string Describe(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var t = text.Trim();
        if (t.Length is > 0 and <= MaxStampDigits && t.All(char.IsAsciiDigit)
            && long.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out var seconds)
            && seconds <= DateTimeOffset.MaxValue.ToUnixTimeSeconds())
        {
            var until = DateTimeOffset.FromUnixTimeSeconds(seconds);
            return "Step 1 of 2: prove to Parkside that this wallet is yours. The number below is a time stamp: "
                + until.ToString("'valid until' HH:mm 'UTC on' d MMMM yyyy", CultureInfo.InvariantCulture) + ". Nothing is paid or sent.";
        }
        if (t.StartsWith("Sign in to Parkside", StringComparison.Ordinal))
            return "Step 2 of 2: sign in to Parkside with this wallet. The game server made this text for this sign-in only. Nothing is paid or sent.";
        return "Parkside asks your wallet to sign the text below. Sign only if you are signing in now.";
    }
}
