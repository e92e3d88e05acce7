/*
 * Tests sound playback, stored settings and key bindings on a bare engine runtime, without a
 * window or real audio output. Components are built on inactive objects, configured, and then
 * activated, so their startup code sees the test's values. Time passes only when a test steps the
 * runtime, which makes clip lengths and deferred destruction predictable. Settings, managers and
 * the log sink are static, so both classes replace them in the constructor and clear up in
 * Dispose, and share a collection that keeps them from running side by side.
 */
using Parkside.Client.Platform;
using Parkside.Client.Settings;
using Parkside.Engine;
using Parkside.Engine.Audio;
using Parkside.Protocol.Net;
using static Parkside.Client.Settings.AudioManager;

namespace Parkside.Client.Tests;


[Collection(SingletonCollection.Name)]
public sealed class SoundManagerTests : IDisposable
{
    private readonly Runtime _runtime = new();
    private readonly MemoryPrefs _prefs = new();
    private readonly List<string> _log = [];
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the sink that was in place
    /// before the test's own one.
    /// </summary>
    private readonly Action<string>? _oldSink = LogUtil.Sink;

    public SoundManagerTests()
    {
        LogUtil.Sink = _log.Add;
        Setting.Instance = new Setting(_prefs);
    }

    /// <summary>
    /// Destruction is deferred, so one step is needed to carry it out before the next test builds
    /// its manager. The old sink returns last, which keeps messages from the teardown in this
    /// test's log.
    /// </summary>
    public void Dispose()
    {
        foreach (var m in Behaviour.FindObjectsOfType<AudioManager>(includeInactive: true))
            Behaviour.Destroy(m.GameObject);
        _runtime.Step(0.01f);
        LogUtil.Sink = _oldSink;
    }

    /// <summary>
    /// Builds a table row with a silent clip whose sample count is seconds times the default rate.
    /// The length is what matters, since tests tell a restart from a continuation by when the clip
    /// ends.
    /// </summary>
    private static Sound Row(string name, SoundType type, float volume, bool loop = false, double seconds = 0.5) => new()
    {
        soundName = name,
        type = type,
        volume = volume,
        loop = loop,
        clip = AudioClip.FromFloats(name, new float[(int)(seconds * AudioClip.DefaultSampleRate)]),
    };

    /// <summary>
    /// The object is inactive while the manager is added, so its startup waits until the rows and
    /// the silent flag are set. Called without rows, it leaves the list empty and the manager fills
    /// in its default table.
    /// </summary>
    private AudioManager Make(params Sound[] rows)
    {
        var go = new GameObject("Sound", _runtime);
        go.SetActive(false);
        var manager = go.AddComponent<AudioManager>();
        manager.silent = true;
        manager.sounds = [.. rows];
        go.SetActive(true);
        return manager;
    }

    /// <summary>
    /// Works only after activation, when the manager has given the row its source.
    /// </summary>
    private static float VolumeOf(AudioManager m, string name) => m.sounds.First(s => s.soundName == name).source!.Volume;

    [Fact]
    public void Volumes_are_scaled_by_type_from_the_stored_settings_and_follow_slider_changes()
    {
        Setting.Instance.LoadSettingData();
        Setting.Instance.SetupSettingData(sound: 0.25f, music: 0.5f, vibration: false, lockJoystick: false);
        var m = Make(Row("BG_Main", SoundType.Music, 0.8f, loop: true), Row("Click", SoundType.Sound, 0.8f), Row("Win", SoundType.All, 0.8f));

        // Row volume times the setting for its type: music 0.8 * 0.5 = 0.4 and sound 0.8 * 0.25 =
        // 0.2. A row of type All ignores both settings.
        Assert.Equal(0.4f, VolumeOf(m, "BG_Main"), 5);
        Assert.Equal(0.2f, VolumeOf(m, "Click"), 5);
        Assert.Equal(0.8f, VolumeOf(m, "Win"), 5);

        // The change must reach the source at once, without a step. Reading the preference with a
        // fallback of -1 tells a stored zero from a missing key.
        Setting.Instance.SetupMusic(0f);
        Assert.Equal(0f, VolumeOf(m, "BG_Main"));
        Assert.Equal(0.2f, VolumeOf(m, "Click"), 5);
        Assert.Equal(0f, _prefs.GetFloat(nameof(SettingProp.Music), -1f));

        m.SetupSound(new SettingManager.Setting { music = 1f, sound = 1f });
        Assert.Equal(0.8f, VolumeOf(m, "BG_Main"), 5);
        Assert.Equal(0.8f, VolumeOf(m, "Click"), 5);
        Assert.Equal(0.8f, VolumeOf(m, "Win"), 5);
    }

    [Fact]
    public void Continue_play_leaves_running_music_alone_and_plain_play_restarts_it()
    {
        // The music does not loop and lasts 2 s, so whether it still plays after 1.5 + 0.7 = 2.2 s
        // shows if the second Play restarted it.
        var m = Make(Row("BG_Main", SoundType.Music, 0.6f, seconds: 2), Row("Click", SoundType.Sound, 1f, seconds: 0.1));
        var music = m.sounds[0].source!;

        m.Play(SoundName.BG_Main, continuePlay: true);
        _runtime.RunFor(1.5f);
        m.Play(SoundName.BG_Main, continuePlay: true);
        _runtime.RunFor(0.7f);
        Assert.False(music.IsPlaying); // not restarted: it ended at 2 s

        // The music has ended by now, so continuePlay starts it afresh. The plain Play at 1.5 s
        // then resets it; without the reset it would have ended at 2 s, before the check.
        m.Play(SoundName.BG_Main, continuePlay: true);
        _runtime.RunFor(1.5f);
        m.Play(SoundName.BG_Main);
        _runtime.RunFor(0.7f);
        Assert.True(music.IsPlaying); // restarted 0.7 s ago
    }

    [Fact]
    public void A_name_without_a_row_warns_and_plays_nothing()
    {
        var m = Make(Row("Click", SoundType.Sound, 1f));

        // Whoop is a valid enum name with no row here. Play and Stop must each log the warning
        // instead of throwing, hence the count of two.
        m.Play(SoundName.Whoop);
        m.Stop(SoundName.Whoop);

        Assert.Equal(2, _log.Count(l => l.Contains("Cannot find Whoop Audio Clip", StringComparison.Ordinal)));
        Assert.False(m.sounds[0].source!.IsPlaying);
    }

    [Fact]
    public void Stop_all_except_keeps_only_the_named_sound()
    {
        var m = Make(Row("BG_Main", SoundType.Music, 1f, loop: true), Row("BG_Battle", SoundType.Music, 1f, loop: true), Row("Click", SoundType.Sound, 1f, seconds: 3));
        m.Play(SoundName.BG_Main);
        m.Play(SoundName.BG_Battle);
        m.Play(SoundName.Click);

        m.StopAllSoundExc(SoundName.BG_Main);

        // The flags follow the row order: BG_Main keeps playing, while the other music and the
        // click are stopped.
        Assert.Equal([true, false, false], m.sounds.Select(s => s.source!.IsPlaying));
        m.StopAllSound();
        Assert.DoesNotContain(m.sounds, s => s.source!.IsPlaying);
    }

    [Fact]
    public void A_second_manager_is_discarded_and_the_first_keeps_working()
    {
        var first = Make(Row("Click", SoundType.Sound, 1f));
        var second = Make(Row("Click", SoundType.Sound, 1f));
        // The second manager is removed at a step, so the checks have to come after it.
        _runtime.Step(0.01f);

        Assert.Same(first, AudioManager.Instance);
        Assert.True(second.IsDestroyed);
        first.Play(SoundName.Click);
        Assert.True(first.sounds[0].source!.IsPlaying);
    }

    [Fact]
    public void The_default_clips_are_made_beside_the_frames_and_an_early_play_starts_when_its_clip_arrives()
    {
        var m = Make();
        Assert.Equal(30, m.sounds.Count);
        // Asked for before the clips are ready, so the manager has to remember the request and
        // start it later.
        m.Play(SoundName.BG_Opening, continuePlay: true);

        // Clip making runs in real time outside the frames, so the loop keeps stepping the runtime
        // and polls until the clips are ready, for at most 20 seconds of wall-clock time.
        Assert.True(SpinWait.SpinUntil(() =>
        {
            _runtime.Step(0.01f);
            return m.ClipsReady;
        }, TimeSpan.FromSeconds(20)));

        var opening = m.sounds.Single(r => r.soundName == "BG_Opening").source!;
        Assert.True(opening.IsPlaying);
        Assert.DoesNotContain(m.sounds.Where(r => r.soundName != "BG_Opening"), r => r.source!.IsPlaying);
    }

    [Fact]
    public void The_default_table_has_a_clip_for_every_name()
    {
        var table = DefaultTable();

        // Compares names in order as well as content, so a new SoundName needs a table row at the
        // matching position.
        Assert.Equal(Enum.GetNames<SoundName>(), table.Select(r => r.soundName));
        Assert.All(table, r => Assert.True(r.clip!.SampleCount > 0));
        Assert.Equal(3, table.Count(r => r.type == SoundType.Music && r.loop));
    }
}

[Collection(SingletonCollection.Name)]
public sealed class SettingsComponentTests : IDisposable
{
    private readonly Runtime _runtime = new();
    private readonly MemoryPrefs _prefs = new();
    private readonly TempAppData _data = new();
    private readonly ManualInputSource _keys = new();

    public SettingsComponentTests()
    {
        _runtime.Input.Source = _keys;
        Setting.Instance = new Setting(_prefs);
        // This record is static as well, so a fresh one keeps values from an earlier test out.
        SettingManager.Setting.instance = new SettingManager.Setting();
    }

    /// <summary>
    /// The components are destroyed and stepped away before the temporary data folder they may use
    /// is disposed.
    /// </summary>
    public void Dispose()
    {
        foreach (var b in Behaviour.FindObjectsOfType<Behaviour>(includeInactive: true))
            Behaviour.Destroy(b.GameObject);
        _runtime.Step(0.01f);
        _data.Dispose();
    }

    /// <summary>
    /// Adds the component to an inactive object so that configure can set its dependencies before
    /// activation starts it.
    /// </summary>
    private T Make<T>(Action<T> configure)
        where T : Behaviour, new()
    {
        var go = new GameObject(typeof(T).Name, _runtime);
        go.SetActive(false);
        var component = go.AddComponent<T>();
        configure(component);
        go.SetActive(true);
        return component;
    }

    [Fact]
    public void Key_input_loads_the_bindings_once_and_reads_the_bound_keys()
    {
        // Only this binding is stored beforehand. Loading must keep it and write the other seven,
        // which makes eight keys in the preferences.
        _prefs.SetInt("UpKey", (int)KeyCode.W);
        var input = Make<CustomInput>(c => c.prefs = _prefs);
        // The later component has empty preferences; if it were to load them, UpKey would lose its
        // W binding.
        var later = Make<CustomInput>(c => c.prefs = new MemoryPrefs());
        _runtime.Step(0.01f);

        Assert.True(later.IsDestroyed);
        Assert.Equal(8, CustomInput.AllKeys.Count(k => _prefs.HasKey(k.ToString())));
        Assert.Equal((int)KeyCode.W, CustomInput.keyDic[CustomInput.Keys.UpKey]);

        _keys.Press(KeyCode.W);
        _keys.Press(KeyCode.LeftArrow);
        _runtime.Step(0.01f);
        // W is the stored binding and the left arrow comes from the defaults. Adding the right
        // arrow makes -1 + 1 = 0, and an unknown axis name also reads 0.
        Assert.Equal((1, -1), (input.GetAxisRaw("Vertical"), input.GetAxisRaw("Horizontal")));
        _keys.Press(KeyCode.RightArrow);
        _runtime.Step(0.01f);
        Assert.Equal(0, input.GetAxisRaw("Horizontal"));
        Assert.Equal(0, input.GetAxisRaw("Jump"));
    }

    [Fact]
    public void Volumes_chosen_before_a_restart_are_the_ones_heard_after_it_and_the_file_follows_them()
    {
        AudioManager StartRun()
        {
            // A new process: fresh records over the same preferences and data folder.
            Setting.Instance = new Setting(_prefs);
            SettingManager.Setting.instance = new SettingManager.Setting();
            Make<SettingManager>(m => m.appData = _data);
            var sound = Make<AudioManager>(m =>
            {
                m.silent = true;
                m.sounds = [new Sound { soundName = "BG_Main", type = SoundType.Music, volume = 0.5f }, new Sound { soundName = "Click", type = SoundType.Sound, volume = 0.5f }];
            });
            _runtime.Step(0.01f);
            return sound;
        }

        StartRun();
        Setting.Instance.SetupMusic(0f);
        Setting.Instance.SetupSound(0.3f);
        // Ends the first run: its components must be gone before the second run builds new ones,
        // or the old managers would still hold the singleton places.
        foreach (var b in Behaviour.FindObjectsOfType<Behaviour>(includeInactive: true))
            Behaviour.Destroy(b.GameObject);
        _runtime.Step(0.01f);

        var after = StartRun();
        Assert.Equal((0.3f, 0f), (Setting.Instance.sound, Setting.Instance.music));
        // Music gives 0.5 * 0 = 0 and the click 0.5 * 0.3 = 0.15, so the stored settings are
        // applied to new sources. The file must hold the same two settings.
        Assert.Equal([0f, 0.15f], after.sounds.Select(s => s.source!.Volume));
        var file = SettingFileCodec.Decode(File.ReadAllBytes(SavingSettingSystem.FilePath(_data)), out _);
        Assert.Equal((0.3f, 0f), (file!.sound, file.music));
    }

    [Fact]
    public void A_settings_file_that_disagrees_with_the_preferences_is_rewritten_from_them()
    {
        SavingSettingSystem.SaveSettingData(_data, new SettingManager.Setting { sound = 0.2f, music = 1f, vibration = true });
        // Separate Setting objects write to the shared preferences, so the manager can learn these
        // values only by reading them from there. The file saved above differs in sound, music and
        // vibration, which shows which side wins.
        new Setting(_prefs).LoadSettingData();
        new Setting(_prefs).SetupSettingData(0.7f, 0.1f, false, true);
        Make<SettingManager>(m => m.appData = _data);
        _runtime.Step(0.01f);
        var back = SettingFileCodec.Decode(File.ReadAllBytes(SavingSettingSystem.FilePath(_data)), out _);
        Assert.Equal((0.7f, 0.1f, false, true), (back!.sound, back.music, back.vibration, back.lockJoystick));
    }
}
