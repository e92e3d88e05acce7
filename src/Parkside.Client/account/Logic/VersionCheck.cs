using System.Globalization;

namespace Parkside.Client.Account;

/// <summary>What the login screen does after comparing its version with the server's limits.</summary>
public enum UpdateVerdict
{
    /// <summary>A limit or the own version is not a version: no verdict, the e-mail form stays usable.</summary>
    None,

    /// <summary>At or above the newest version: sign in.</summary>
    Play,

    /// <summary>Between the limits: offer the update, allow to go on.</summary>
    UpdateOptional,

    /// <summary>Below the oldest allowed version: only the update.</summary>
    UpdateRequired,
}

/// <summary>Dotted versions of 2 to 4 numbers, compared part by part.</summary>
public static class VersionCheck
{
    public const string Title = "New Update";
    public const string RequiredText = "Please update to the latest version to play!";
    public const string UpdateButton = "Update";
    public const string CloseButton = "Close";

    public static string OptionalText(string max) => "There is a new update " + max;

    /// <summary>The parts of a version of 2 to 4 dotted whole numbers; null for anything else.</summary>
    public static int[]? Parse(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return null;
        var parts = text.Trim().Split('.');
        if (parts.Length is < 2 or > 4)
            return null;
        var numbers = new int[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            if (p.Length is 0 or > 9 || !p.All(char.IsAsciiDigit))
                return null;
            numbers[i] = int.Parse(p, NumberStyles.None, CultureInfo.InvariantCulture);
        }
        return numbers;
    }

    /// <summary>Sign of a − b; missing trailing parts count as 0 ("1.2" equals "1.2.0").</summary>
    public static int Compare(int[] a, int[] b)
    {
        for (var i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            var x = i < a.Length ? a[i] : 0;
            var y = i < b.Length ? b[i] : 0;
            if (x != y)
                return x < y ? -1 : 1;
        }
        return 0;
    }

    public static UpdateVerdict Decide(string? appVersion, string? min, string? max)
    {
        if (Parse(appVersion) is not { } v || Parse(min) is not { } lo || Parse(max) is not { } hi)
            return UpdateVerdict.None;
        if (Compare(v, hi) >= 0)
            return UpdateVerdict.Play;
        return Compare(v, lo) < 0 ? UpdateVerdict.UpdateRequired : UpdateVerdict.UpdateOptional;
    }
}
