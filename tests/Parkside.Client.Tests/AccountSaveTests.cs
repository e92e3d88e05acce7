/*
 * Checks how the remembered sign-in is stored, by running AccountSaveStore over an in-memory
 * preference and a SecretStore whose key file lives in a temporary folder. Saving splits the data:
 * the name and the remember flag stay readable as JSON under "accountSave", while the password is
 * sealed with the key. Tests that imitate a restart build new store objects over the same folder
 * and preferences, so what is read back must come from stored data. The rest damage the key, the
 * sealed text or the JSON and expect a loss of data rather than an exception.
 */
using System.Text;
using System.Text.Json;
using Parkside.Client.Account;
using Parkside.Client.Platform;

namespace Parkside.Client.Tests;

public class AccountSaveTests
{
    /// <summary>
    /// Holds no character that JSON would escape, so a plain text search finds any clear copy and
    /// the value can be pasted into a JSON literal.
    /// </summary>
    private const string Password = "Sup3r!Secret#pass";

    /// <summary>
    /// Searches raw bytes because the files need not be text; a match at index 0 counts, and only
    /// -1 means absent.
    /// </summary>
    private static bool Contains(byte[] haystack, string needle) =>
        haystack.AsSpan().IndexOf(Encoding.UTF8.GetBytes(needle)) >= 0;

    [Fact]
    public void Remembered_password_is_sealed_in_the_preference_and_read_back()
    {
        using var app = new TempAppData();
        var prefs = new MemoryPrefs();
        var store = new AccountSaveStore(prefs, new SecretStore(app));

        store.Save(new AccountSave { userName = "ann@example.com", password = Password, isRemember = true });

        var stored = prefs.GetString("accountSave");
        Assert.DoesNotContain(Password, stored, StringComparison.Ordinal);
        using (var json = JsonDocument.Parse(stored))
        {
            Assert.Equal("ann@example.com", json.RootElement.GetProperty("userName").GetString());
            Assert.Equal("", json.RootElement.GetProperty("password").GetString());
            Assert.True(json.RootElement.GetProperty("isRemember").GetBoolean());
        }
        Assert.False(Contains(app.AllFileBytes(), Password));

        // A new run: new store objects over the same folder and preferences.
        var read = new AccountSaveStore(prefs, new SecretStore(app)).Load();
        Assert.NotNull(read);
        Assert.Equal(("ann@example.com", Password, true), (read.userName, read.password, read.isRemember));
    }

    [Fact]
    public void Each_save_uses_a_fresh_nonce()
    {
        using var app = new TempAppData();
        var secrets = new SecretStore(app);
        // Purpose, text and store are the same in both calls, so equal results would mean nothing
        // varies between seals.
        Assert.NotEqual(secrets.Protect("p", Password), secrets.Protect("p", Password));
    }

    [Fact]
    public void Key_file_is_readable_by_the_owner_only()
    {
        // File.GetUnixFileMode is not supported on Windows, so there the test ends early and
        // passes.
        if (OperatingSystem.IsWindows())
            return;
        using var app = new TempAppData();
        var secrets = new SecretStore(app);
        secrets.Protect("p", "x");
        // Compared for equality, so any group, other or execute bit fails the test.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(secrets.KeyPath));
        Assert.Equal(32, new FileInfo(secrets.KeyPath).Length);
    }

    [Fact]
    public void Clear_text_entry_is_read_once_and_rewritten_sealed()
    {
        using var app = new TempAppData();
        var prefs = new MemoryPrefs();
        prefs.SetString("accountSave", $$"""{"userName":"bob@example.com","password":"{{Password}}","isRemember":true}""");
        var store = new AccountSaveStore(prefs, new SecretStore(app));

        var read = store.Load();

        Assert.Equal(Password, read!.password);
        Assert.DoesNotContain(Password, prefs.GetString("accountSave"), StringComparison.Ordinal);
        Assert.True(prefs.SaveCount > 0);
        // The clear entry is gone by now, so this second load has to open the sealed one.
        Assert.Equal(Password, store.Load()!.password);
    }

    /// <summary>
    /// Each row pairs a label, shown when the assertion fails, with a way to damage the file. The
    /// last keeps the 32-byte length, so a length check alone cannot notice it.
    /// </summary>
    public static TheoryData<string, Action<string>> KeyDamage() => new()
    {
        { "deleted", File.Delete },
        { "truncated", path => File.WriteAllBytes(path, new byte[5]) },
        { "replaced", path => File.WriteAllBytes(path, new byte[32]) },
    };

    [Theory]
    [MemberData(nameof(KeyDamage))]
    public void Lost_or_damaged_key_forgets_the_password_but_keeps_the_name(string what, Action<string> damage)
    {
        using var app = new TempAppData();
        var prefs = new MemoryPrefs();
        var secrets = new SecretStore(app);
        new AccountSaveStore(prefs, secrets).Save(new AccountSave { userName = "cy@example.com", password = Password, isRemember = true });
        damage(secrets.KeyPath);

        // A new SecretStore is used, since the first could still hold the undamaged key in memory.
        var read = new AccountSaveStore(prefs, new SecretStore(app)).Load();

        Assert.NotNull(read);
        Assert.Equal("cy@example.com", read.userName);
        Assert.True(read.password == "", what);
    }

    [Fact]
    public void A_value_sealed_for_one_purpose_does_not_open_for_another()
    {
        using var app = new TempAppData();
        var secrets = new SecretStore(app);
        var sealedText = secrets.Protect("accountSave.password", Password);
        Assert.Null(secrets.Unprotect("wallet.keystore.password", sealedText));
        // Swapping the last four characters keeps the length, so the refusal must come from the
        // content.
        Assert.Null(secrets.Unprotect("accountSave.password", sealedText[..^4] + "AAA="));
        Assert.Null(secrets.Unprotect("accountSave.password", "gcm1:not base64!"));
        // Shows that the refusals above were not caused by a value that could never be opened.
        Assert.Equal(Password, secrets.Unprotect("accountSave.password", sealedText));
    }

    /// <summary>
    /// The first row fails to parse; the second is valid JSON but an array, not an object.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2,3]")]
    public void Unreadable_entry_is_dropped_without_a_crash(string stored)
    {
        using var app = new TempAppData();
        var prefs = new MemoryPrefs();
        prefs.SetString("accountSave", stored);
        Assert.Null(new AccountSaveStore(prefs, new SecretStore(app)).Load());
        Assert.False(prefs.HasKey("accountSave"));
    }
}
