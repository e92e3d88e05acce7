/*
 * Checks that PreferenceStore keeps typed values across a reopen and that AppPaths.Resolve
 * confines names to its root. xUnit builds a new instance of the class for each test, so the GUID
 * in the folder name gives each one its own files, and Dispose removes them afterwards.
 * Persistence is proved by opening a second store on the same path, which can only see what Save
 * wrote.
 */
namespace Parkside.Engine.Tests;

public sealed class PreferenceTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "parkside-prefs-" + Guid.NewGuid().ToString("N"));

    private string StorePath => Path.Combine(_dir, "preferences.json");

    public void Dispose()
    {
        // Directory.Delete throws on a missing path, and a test that never saves may leave no
        // folder.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Values_survive_a_restart_of_the_store()
    {
        var store = new PreferenceStore(StorePath);
        store.SetInt("UpKey", 273);
        store.SetFloat("volume", 0.35f);
        store.SetString("accountSave", "{\"email\":\"a@b.c\"}");
        store.SetString("gone", "x");
        store.DeleteKey("gone");
        store.Save();

        var reopened = new PreferenceStore(StorePath);
        Assert.Equal(273, reopened.GetInt("UpKey"));
        Assert.Equal(0.35f, reopened.GetFloat("volume"));
        Assert.Equal("{\"email\":\"a@b.c\"}", reopened.GetString("accountSave"));
        Assert.False(reopened.HasKey("gone"));
        Assert.False(reopened.IsDirty);
    }

    [Fact]
    public void Unsaved_changes_are_not_on_disk()
    {
        var store = new PreferenceStore(StorePath);
        store.SetInt("a", 1);
        Assert.True(store.IsDirty);
        Assert.False(new PreferenceStore(StorePath).HasKey("a"));
    }

    [Theory]
    [InlineData("int")]
    [InlineData("float")]
    [InlineData("string")]
    public void Reading_a_key_as_another_kind_gives_the_default(string stored)
    {
        var store = new PreferenceStore(StorePath);
        switch (stored)
        {
            case "int": store.SetInt("k", 5); break;
            case "float": store.SetFloat("k", 5f); break;
            default: store.SetString("k", "5"); break;
        }

        // A kind mismatch yields the caller's default instead of a conversion: with 5f stored,
        // GetInt gives -1, GetFloat gives 5 and GetString gives "none".
        Assert.Equal(stored == "int" ? 5 : -1, store.GetInt("k", -1));
        Assert.Equal(stored == "float" ? 5f : -1f, store.GetFloat("k", -1f));
        Assert.Equal(stored == "string" ? "5" : "none", store.GetString("k", "none"));
        Assert.Equal(0, store.GetInt("missing"));
    }

    [Fact]
    public void A_torn_save_leaves_the_previous_store_whole()
    {
        var store = new PreferenceStore(StorePath);
        store.SetInt("BombKey", 32);
        store.Save();
        // Imitates a save cut off halfway: the temporary file holds broken JSON while the real one
        // still says 32. Opening must ignore it, and the next Save must get past it and leave no
        // .tmp behind.
        File.WriteAllText(StorePath + ".tmp", "{\"BombKey\": {\"in");

        var reopened = new PreferenceStore(StorePath);
        Assert.Equal(32, reopened.GetInt("BombKey"));
        reopened.SetInt("BombKey", 113);
        reopened.Save();
        Assert.False(File.Exists(StorePath + ".tmp"));
        Assert.Equal(113, new PreferenceStore(StorePath).GetInt("BombKey"));
    }

    [Fact]
    public void A_corrupt_store_opens_empty_and_is_kept_aside()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(StorePath, "not json");
        var store = new PreferenceStore(StorePath);
        Assert.Empty(store.Keys);
        // The unreadable file is kept under a name with a varying suffix, hence the wildcard.
        Assert.Single(Directory.GetFiles(_dir, "preferences.json.bad-*"));
        store.DeleteAll();
        store.SetInt("a", 1);
        store.Save();
        Assert.Equal(1, new PreferenceStore(StorePath).GetInt("a"));
    }

    [Fact]
    public void Data_folder_resolves_inside_and_refuses_escapes()
    {
        var old = AppPaths.Root;
        try
        {
            // Root is static, so the finally block must restore it or later tests would resolve
            // into a deleted folder.
            AppPaths.Root = _dir;
            // A leading slash is read as relative to the root, whereas a bare Path.Combine would
            // discard the root.
            Assert.Equal(Path.Combine(_dir, "setting.bin"), AppPaths.Resolve("/setting.bin"));
            Assert.Equal(Path.Combine(_dir, "cache", "a.png"), AppPaths.Resolve("cache/a.png"));
            Assert.True(Directory.Exists(_dir));
            Assert.Throws<ArgumentException>(() => AppPaths.Resolve("../outside.txt"));
            // One step down and two up ends one level above the root, so checking only the start
            // of the name would miss it.
            Assert.Throws<ArgumentException>(() => AppPaths.Resolve("cache/../../x"));
        }
        finally
        {
            AppPaths.Root = old;
        }
    }
}
