using System.Globalization;

namespace Parkside.Client.Wallet;

/// <summary>The texts of the wallet sign-in.</summary>
public static class WalletSignIn
{
    public const string LoginFailed = "Login Failed!";

    /// <summary>The first text to sign: UTC seconds since 1970 (whole), plus 60, as plain digits.</summary>
    public static string TimestampText(DateTimeOffset now) =>
        (now.ToUnixTimeSeconds() + 60).ToString(CultureInfo.InvariantCulture);

    /// <summary>The address as the verification message carries it.</summary>
    public static string VerifyAddress(string address) => address.ToLowerInvariant();

    /// <summary>Addresses are equal whatever their checksum case.</summary>
    public static bool SameAddress(string? a, string? b) =>
        a is not null && b is not null && string.Equals(a, b, StringComparison.OrdinalIgnoreCase);
}
