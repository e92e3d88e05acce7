/*
 * Turns passwords into self-describing strings and checks passwords against them. Hash draws a new
 * salt each time, so equal passwords give different strings. Verify reads salt and iteration count
 * back from the string, repeats the derivation and compares.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Parkside.Server.Accounts;

/// <summary>Salted PBKDF2 (SHA-256). Stored form: "pbkdf2-sha256$iterations$salt$hash" in base64.</summary>
public static class PasswordHasher
{
    /// <summary>
    /// Applies to new hashes only; Verify uses the stored count, so changing this keeps older
    /// strings valid.
    /// </summary>
    private const int Iterations = 100_000;
    private const int SaltBytes = 16;
    /// <summary>
    /// Changing this makes existing strings fail, because the comparison returns false for
    /// different lengths.
    /// </summary>
    private const int HashBytes = 32;
    private const string Scheme = "pbkdf2-sha256";

    public static string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Derive(password, salt, Iterations);
        return string.Join('$', Scheme, Iterations.ToString(CultureInfo.InvariantCulture),
            Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    public static bool Verify(string? password, string? stored)
    {
        if (password is null || stored is null)
        {
            return false;
        }
        // Base64 never contains '$', so a well-formed string splits into exactly four parts.
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var iterations)
            || iterations < 1)
        {
            return false;
        }
        try
        {
            var salt = Convert.FromBase64String(parts[2]);
            var expected = Convert.FromBase64String(parts[3]);
            var actual = Derive(password, salt, iterations);
            return CryptographicOperations.FixedTimeEquals(actual, expected);
        }
        catch (FormatException)
        {
            // Salt or hash that is not valid base64 counts as a mismatch.
            return false;
        }
    }

    private static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
}
