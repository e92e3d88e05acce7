using System.Globalization;
using System.Security.Cryptography;
using Nethereum.Signer;
using Parkside.Server.Sessions;

namespace Parkside.Server.Wallet;

/// <summary>Challenge-and-signature sign-in for a wallet address.</summary>
public static class WalletAuth
{
    public static bool IsValidAddress(string? address) =>
        address is { Length: 42 } && address.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
        && address.AsSpan(2).ContainsAnyExcept("0123456789abcdefABCDEF") == false;

    /// <summary>A fresh challenge text with a random nonce, bound to the address.</summary>
    public static WalletChallenge Issue(string address, long nowMs)
    {
        var nonce = RandomNumberGenerator.GetHexString(32, lowercase: true);
        var text = string.Create(CultureInfo.InvariantCulture,
            $"Sign in to Parkside\nAddress: {address.ToLowerInvariant()}\nNonce: {nonce}\nIssued: {nowMs}");
        return new WalletChallenge(address.ToLowerInvariant(), text, nowMs);
    }

    /// <summary>
    /// True when the challenge is still valid, was issued for this address and the signature's
    /// recovered signer is that address (compared in lower case).
    /// </summary>
    public static bool Verify(WalletChallenge? challenge, string? address, string? signature, long nowMs, long lifetimeMs)
    {
        if (challenge is null || address is null || string.IsNullOrEmpty(signature) || nowMs - challenge.IssuedMs >= lifetimeMs)
        {
            return false;
        }
        if (!string.Equals(challenge.Address, address.ToLowerInvariant(), StringComparison.Ordinal))
        {
            return false;
        }
        try
        {
            var recovered = new EthereumMessageSigner().EncodeUTF8AndEcRecover(challenge.Message, signature);
            return string.Equals(recovered?.ToLowerInvariant(), challenge.Address, StringComparison.Ordinal);
        }
        catch (Exception)
        {
            // A malformed signature of any shape is a failed sign-in, never a crash.
            return false;
        }
    }
}
