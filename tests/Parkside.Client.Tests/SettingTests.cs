/*
 * Checks the stored settings and two static audio helpers without a window or a runtime. Each
 * settings test puts raw keys into a MemoryPrefs or leaves it empty, runs LoadSettingData on a
 * Setting over it, and compares the fields with the keys. The store outlives the Setting, so a
 * second Setting over the same store plays the part of the next run.
 */
using Parkside.Client.Platform;
using Parkside.Client.Settings;

namespace Parkside.Client.Tests;

public class SettingTests
{
    [Fact]
    public void First_load_writes_the_defaults_so_the_next_run_reads_them()
    {
        var prefs = new MemoryPrefs();
        var first = new Setting(prefs);
        first.LoadSettingData();

        Assert.Equal(1, first.initialized);
        Assert.Equal(1, prefs.GetInt("InitializedSetting"));
        Assert.Equal(0.5f, prefs.GetFloat("Sound"));
        Assert.Equal(0.5f, prefs.GetFloat("Music"));
        Assert.Equal(0, prefs.GetInt("Vibration"));
        Assert.Equal(0, prefs.GetInt("LockJoystick"));
        Assert.True(prefs.SaveCount > 0);

        // These four values differ from the defaults, so the second instance can match only by
        // reading the store. Its initialized stays 0 because the marker key was already 1; only a
        // load that writes the defaults sets it.
        first.SetupSettingData(0.2f, 0.9f, true, true);
        var second = new Setting(prefs);
        second.LoadSettingData();
        Assert.Equal((0.2f, 0.9f, true, true), (second.sound, second.music, second.vibration, second.lockJoystick));
        Assert.Equal(0, second.initialized);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    [InlineData(0, false)]
    public void Stored_flags_are_on_only_when_exactly_one(int stored, bool expected)
    {
        // The marker key goes in first, so the load reads the stored flags and does not take the
        // first-run path and write defaults over them.
        var prefs = new MemoryPrefs();
        prefs.SetInt("InitializedSetting", 1);
        prefs.SetInt("Vibration", stored);
        prefs.SetInt("LockJoystick", stored);
        var setting = new Setting(prefs);
        setting.LoadSettingData();
        Assert.Equal(expected, setting.vibration);
        Assert.Equal(expected, setting.lockJoystick);
    }

    [Fact]
    public void Delete_all_then_load_restores_the_defaults_and_writes_them()
    {
        var prefs = new MemoryPrefs();
        var setting = new Setting(prefs);
        setting.LoadSettingData();
        setting.SetupSettingData(0.1f, 0f, true, true);

        // With the marker reading 0 again, the next load behaves like a first run and writes 0.5,
        // 0.5, off and off.
        setting.DeleteAllSetting();
        Assert.Equal(0, prefs.GetInt("InitializedSetting"));
        Assert.False(prefs.HasKey("Music") || prefs.HasKey("Sound") || prefs.HasKey("Vibration") || prefs.HasKey("LockJoystick"));

        setting.LoadSettingData();
        Assert.Equal((0.5f, 0.5f, false, false), (setting.sound, setting.music, setting.vibration, setting.lockJoystick));
        Assert.Equal(0.5f, prefs.GetFloat("Music"));
    }

    [Fact]
    public void Music_at_zero_is_stored_and_reported_to_the_sound_manager()
    {
        var prefs = new MemoryPrefs();
        var setting = new Setting(prefs);
        setting.LoadSettingData();
        Setting? reported = null;
        setting.VolumesChanged += s => reported = s;

        // Zero is a real volume here: it is stored as 0 and still raises VolumesChanged, with the
        // same Setting instance as its argument.
        setting.SetupMusic(0f);

        Assert.Equal(0f, prefs.GetFloat("Music"));
        Assert.Same(setting, reported);
    }

    /// <summary>
    /// Values that are not finite fall back to the default 0.5, while finite ones are clamped: 7
    /// becomes 1 and -3 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0.5f)]
    [InlineData(float.PositiveInfinity, 0.5f)]
    [InlineData(7f, 1f)]
    [InlineData(-3f, 0f)]
    public void Damaged_stored_volumes_are_brought_back_into_range(float stored, float expected)
    {
        var prefs = new MemoryPrefs();
        prefs.SetInt("InitializedSetting", 1);
        prefs.SetFloat("Sound", stored);
        prefs.SetFloat("Music", stored);
        var setting = new Setting(prefs);
        setting.LoadSettingData();
        Assert.Equal(expected, setting.sound);
        Assert.Equal(expected, setting.music);
    }

    [Fact]
    public void Volume_scaling_touches_only_rows_of_exactly_that_type()
    {
        // A matching row gives base times percent, 0.8 * 0.5 = 0.4. Other rows return their third
        // argument unchanged, which is why the Sound row below gives 0.3 and not its base of 0.8.
        Assert.Equal(0.4f, AudioManager.ScaledVolume(AudioManager.SoundType.Music, 0.8f, 0.8f, AudioManager.SoundType.Music, 0.5f), 5);
        Assert.Equal(0.8f, AudioManager.ScaledVolume(AudioManager.SoundType.All, 0.8f, 0.8f, AudioManager.SoundType.Music, 0.5f));
        Assert.Equal(0.3f, AudioManager.ScaledVolume(AudioManager.SoundType.Sound, 0.8f, 0.3f, AudioManager.SoundType.Music, 0.5f));
        Assert.Equal(0f, AudioManager.ScaledVolume(AudioManager.SoundType.Sound, 0.8f, 0.8f, AudioManager.SoundType.Sound, 0f));
    }

    /// <summary>
    /// The half-width is 7.5 * 1280 / 720 = 13.33, and less half a unit that leaves 12.83, so 12.8
    /// is heard and 12.84 is not, on either side.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(12.8f, true)]
    [InlineData(12.84f, false)] // half a unit inside the visible half-width of 13.33 is still skipped
    [InlineData(-12.84f, false)]
    public void Positional_sounds_need_half_a_unit_inside_the_view(float x, bool inside)
    {
        Assert.Equal(inside, AudioManager.InCamera(x, 0, 0, 0, 7.5f, 1280, 720));
    }
}
