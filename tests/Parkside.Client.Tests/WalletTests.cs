/*
 * Checks the wallet pieces beneath the sign-in: the prompt wording, signing and address recovery,
 * the stored key, and the timestamp text. The key tests work on a temporary app folder and build
 * new store objects over it to imitate another run of the program, so what carries over must come
 * from disk. SecretStore protects the key store, which is why losing its key file costs the
 * wallet.
 */
using System.Text;
using Nethereum.Hex.HexConvertors.Extensions;
using Parkside.Client.Platform;
using Parkside.Client.Wallet;

namespace Parkside.Client.Tests;

public class WalletTests
{
    /// <summary>
    /// The approval callback ignores the text and gives a fixed answer, so signing needs no user.
    /// </summary>
    private static LocalWalletGateway Gateway(WalletKeyStore keys, bool approve = true) =>
        new(keys, (_, _) => Task.FromResult(approve));

    /// <summary>
    /// 1766620860 is 60 seconds past midnight UTC on 25 December 2025, hence 00:01. Spaces around
    /// the number don't stop it being recognised. The twenty-digit number is too large for a long,
    /// so it gets the general warning, as empty text does.
    /// </summary>
    [Theory]
    [InlineData("1766620860", "valid until 00:01 UTC on 25 December 2025")]
    [InlineData(" 1766620860 ", "Step 1 of 2")]
    [InlineData("Sign in to Parkside\nAddress: 0xabc\nNonce: 12\nIssued: 5", "Step 2 of 2")]
    [InlineData("99999999999999999999", "Sign only if you are signing in now")]
    [InlineData("", "Sign only if you are signing in now")]
    public void The_prompt_says_in_words_what_a_text_to_sign_is(string text, string said) =>
        Assert.Contains(said, SigningText.Describe(text));

    [Fact]
    public async Task Signed_text_recovers_to_the_wallet_address()
    {
        using var app = new TempAppData();
        var keys = new WalletKeyStore(app, new SecretStore(app));
        var gateway = Gateway(keys);
        var text = WalletSignIn.TimestampText(DateTimeOffset.UtcNow);

        var signature = await gateway.SignAsync(text);
        var signer = await gateway.RecoverAsync(text, signature!);

        Assert.True(WalletSignIn.SameAddress(keys.Address, signer));
        Assert.NotEqual(signer, WalletSignIn.VerifyAddress(signer!)); // checksum case differs from the lower-case form
        // One added character changes the signed hash, so the same signature no longer leads back
        // to this wallet.
        Assert.False(WalletSignIn.SameAddress(keys.Address, await gateway.RecoverAsync(text + "0", signature!)));
    }

    [Fact]
    public async Task Prompt_shows_the_text_and_a_refusal_signs_nothing()
    {
        using var app = new TempAppData();
        var keys = new WalletKeyStore(app, new SecretStore(app));
        string? shown = null;
        var gateway = new LocalWalletGateway(keys, (text, _) => { shown = text; return Task.FromResult(false); });

        Assert.Null(await gateway.SignAsync("challenge 42"));
        Assert.Equal("challenge 42", shown);
    }

    [Theory]
    [InlineData("")]
    [InlineData("0x1234")]
    [InlineData("not a signature")]
    public void Garbled_signature_recovers_to_nothing(string signature)
    {
        // Malformed input must give null, not an exception; the empty, too short and non-hex cases
        // each have a row.
        Assert.Null(LocalWalletGateway.Recover("text", signature));
    }

    [Fact]
    public void Key_store_keeps_the_same_wallet_across_runs_and_holds_the_key_encrypted()
    {
        using var app = new TempAppData();
        var first = new WalletKeyStore(app, new SecretStore(app));
        var address = first.Address;
        var privateHex = first.GetKey().GetPrivateKeyAsBytes().ToHex();

        // Shares no object with the first store, so an equal address proves the key was read back
        // from the folder.
        var second = new WalletKeyStore(app, new SecretStore(app));
        Assert.Equal(address, second.Address);

        var files = Encoding.ASCII.GetString(app.AllFileBytes());
        // Compared without regard to case, because hex digits could be written either way.
        Assert.DoesNotContain(privateHex, files, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("scrypt", File.ReadAllText(first.KeyStorePath), StringComparison.Ordinal);
    }

    [Fact]
    public void Lost_secret_key_makes_a_new_wallet_and_sets_the_old_key_store_aside()
    {
        using var app = new TempAppData();
        var secrets = new SecretStore(app);
        var old = new WalletKeyStore(app, secrets).Address;
        // Without this file the existing key store can't be decrypted. The next SecretStore is a
        // new object, so it can't reuse a key held in memory.
        File.Delete(secrets.KeyPath);

        var fresh = new WalletKeyStore(app, new SecretStore(app));

        Assert.NotEqual(old, fresh.Address);
        // Exactly one match: the old key store is renamed and kept, not deleted or overwritten.
        Assert.Single(Directory.GetFiles(app.PersistentDataPath, WalletKeyStore.KeyStoreFileName + ".*.unreadable"));
    }

    [Theory]
    [InlineData(0L, "60")]
    [InlineData(1_700_000_000L, "1700000060")]
    public void Timestamp_text_is_whole_seconds_plus_sixty_in_digits_only(long seconds, string text)
    {
        // The extra 999 ms catches rounding: 0.999 s must still give 60, not 61.
        var now = DateTimeOffset.FromUnixTimeSeconds(seconds).AddMilliseconds(999);
        Assert.Equal(text, WalletSignIn.TimestampText(now));
    }
}
