using System.Globalization;

namespace Parkside.Client.Account;

/// <summary>How the profile and new-character popups print fighting values.</summary>
public static class ProfileFormat
{
    // Decimal arithmetic: in binary doubles 0.29 × 100 is 28.999…, which would print as 28 %.

    /// <summary>Profile speed: rounded to 2 decimals, halves to even (3.456 → "3.46").</summary>
    public static string ProfileSpeed(double speed) =>
        Math.Round(ToDecimal(speed), 2, MidpointRounding.ToEven).ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>Profile crit: rounded to 2 decimals (halves to even) first, then × 100 and "%" (0.1234 → "12%").</summary>
    public static string ProfileCritical(double critical) =>
        (Math.Round(ToDecimal(critical), 2, MidpointRounding.ToEven) * 100).ToString("0.##", CultureInfo.InvariantCulture) + "%";

    /// <summary>New-character speed: tenths, halves to even (1.25 → "1.2", 1.35 → "1.4").</summary>
    public static string CharacterSpeed(double speed) =>
        (Math.Round(ToDecimal(speed) * 10, MidpointRounding.ToEven) / 10).ToString("0.#", CultureInfo.InvariantCulture);

    /// <summary>New-character crit: × 100 with the fraction cut off, then "%" (0.159 → "15%").</summary>
    public static string CharacterCritical(double critical) =>
        decimal.Truncate(ToDecimal(critical) * 100).ToString(CultureInfo.InvariantCulture) + "%";

    private static decimal ToDecimal(double value) =>
        double.IsFinite(value) && Math.Abs(value) < 1e15 ? (decimal)value : 0m;
}
