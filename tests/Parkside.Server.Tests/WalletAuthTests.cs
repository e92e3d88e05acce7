/*
 * Checks wallet sign-in: WalletAuth.Issue makes a challenge for an address, the wallet signs its
 * message, and WalletAuth.Verify accepts the signature only for that address and within the
 * lifetime. Signatures come from real keys generated for the run, so no fixed key or signature is
 * stored. Times are plain millisecond arguments, which lets the expiry be tested without waiting.
 */
using Nethereum.Signer;
using Parkside.Server.Wallet;

namespace Parkside.Server.Tests;

public class WalletAuthTests
{
    private static readonly EthECKey Key = EthECKey.GenerateKey();
    private static readonly string Address = Key.GetPublicAddress();

    private static string Sign(string text, EthECKey? key = null) => new EthereumMessageSigner().EncodeUTF8AndSign(text, key ?? Key);

    [Fact]
    public void Signed_challenge_verifies_in_any_address_case()
    {
        var challenge = WalletAuth.Issue(Address, 0);
        var sig = Sign(challenge.Message);
        Assert.True(WalletAuth.Verify(challenge, Address.ToLowerInvariant(), sig, 1000, 300_000));
        // Upper-casing also turns the 0x prefix into 0X, so the prefix is put back and only the
        // hex digits differ in case.
        Assert.True(WalletAuth.Verify(challenge, Address.ToUpperInvariant().Replace("0X", "0x", StringComparison.Ordinal), sig, 1000, 300_000));
    }

    [Fact]
    public void Each_challenge_has_a_fresh_nonce()
    {
        Assert.NotEqual(WalletAuth.Issue(Address, 0).Message, WalletAuth.Issue(Address, 0).Message);
    }

    [Fact]
    public void Wrong_signer_other_address_expiry_and_garbage_fail()
    {
        var challenge = WalletAuth.Issue(Address, 0);
        var other = EthECKey.GenerateKey();
        Assert.False(WalletAuth.Verify(challenge, Address, Sign(challenge.Message, other), 1, 300_000));
        // The signature does match the claimed address here, but the challenge was issued to
        // another one.
        Assert.False(WalletAuth.Verify(challenge, other.GetPublicAddress(), Sign(challenge.Message, other), 1, 300_000));
        // The challenge was issued at 0 with a lifetime of 300,000 ms, so an age equal to the
        // lifetime is already too old.
        Assert.False(WalletAuth.Verify(challenge, Address, Sign(challenge.Message), 300_000, 300_000));
        Assert.False(WalletAuth.Verify(challenge, Address, Sign("another text"), 1, 300_000));
        Assert.False(WalletAuth.Verify(challenge, Address, "0xnothex", 1, 300_000));
        // 130 hex digits are 65 bytes, the length of a real signature, so this gets past a mere
        // length check.
        Assert.False(WalletAuth.Verify(challenge, Address, "0x" + new string('0', 130), 1, 300_000));
        Assert.False(WalletAuth.Verify(null, Address, Sign(challenge.Message), 1, 300_000));
    }

    /// <summary>
    /// The second row changes the letter case of a valid address and still passes, so the
    /// mixed-case checksum is not enforced. The prefix, the length and the hex digits are.
    /// </summary>
    [Theory]
    [InlineData("0x52908400098527886E0F7030069857D2E4169EE7", true)]
    [InlineData("0x52908400098527886e0f7030069857d2e4169ee7", true)]
    [InlineData("52908400098527886E0F7030069857D2E4169EE7", false)]
    [InlineData("0x52908400098527886E0F7030069857D2E4169EEZ", false)]
    [InlineData("0x1234", false)]
    [InlineData(null, false)]
    public void Address_shape(string? address, bool ok) => Assert.Equal(ok, WalletAuth.IsValidAddress(address));
}
