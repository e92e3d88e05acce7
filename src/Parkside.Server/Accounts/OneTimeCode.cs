/*
 * Issues a random mailed code and checks attempts against it, keeping the try count and used flag
 * in the instance, so the same object must serve all attempts.
 */
using System.Security.Cryptography;
using System.Text;

namespace Parkside.Server.Accounts;

public enum CodeCheck
{
    Ok,
    Wrong,
    Expired,
    Exhausted,
}

/// <summary>A six-digit code mailed to the player: it lives 300 s and allows 5 tries.</summary>
public sealed class OneTimeCode
{
    public const int LifetimeMs = 300_000;
    public const int MaxTries = 5;

    private readonly byte[] _code;
    private readonly long _issuedMs;
    private int _tries;
    private bool _used;

    private OneTimeCode(string code, long issuedMs)
    {
        Text = code;
        _code = Encoding.ASCII.GetBytes(code);
        _issuedMs = issuedMs;
    }

    /// <summary>The code itself, only for the mail body; never logged.</summary>
    public string Text { get; }

    /// <summary>
    /// The upper bound is exclusive and D6 pads with zeros, so 42 becomes "000042" and the length
    /// is always six.
    /// </summary>
    public static OneTimeCode Issue(long nowMs) =>
        new(RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6", System.Globalization.CultureInfo.InvariantCulture), nowMs);

    public CodeCheck Check(string? attempt, long nowMs)
    {
        if (_used || _tries >= MaxTries)
        {
            return CodeCheck.Exhausted;
        }
        // At 299,999 ms the code still works, at 300,000 it does not; an expired attempt uses up
        // no try.
        if (nowMs - _issuedMs >= LifetimeMs)
        {
            return CodeCheck.Expired;
        }
        // Counted before comparing, so empty or malformed input costs a try too.
        _tries++;
        var given = Encoding.ASCII.GetBytes((attempt ?? "").Trim());
        if (given.Length == _code.Length && CryptographicOperations.FixedTimeEquals(given, _code))
        {
            _used = true;
            return CodeCheck.Ok;
        }
        return CodeCheck.Wrong;
    }
}
