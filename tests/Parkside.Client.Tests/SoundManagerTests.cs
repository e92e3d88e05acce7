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
    private readonly Action<string>? _oldSink = LogUtil.Sink;

    public SoundManagerTests()
    {
        LogUtil.Sink = _log.Add;
        Setting.Instance = new Setting(_prefs);
    }

    public void Dispose()
    {
        foreach (var m in Behaviour.FindObjectsOfType<AudioManager>(includeInactive: true))
            Behaviour.Destroy(m.GameObject);
        _runtime.Step(0.01f);
        LogUtil.Sink = _oldSink;
    }

    private static Sound Row(string name, SoundType type, float volume, bool loop = false, double seconds = 0.5) => new()
    {
        soundName = name,
        type = type,
        volume = volume,
        loop = loop,
        clip = AudioClip.FromFloats(name, new float[(int)(seconds * AudioClip.DefaultSampleRate)]),
    };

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

    private static float VolumeOf(AudioManager m, string name) => m.sounds.First(s => s.soundName == name).source!.Volume;

    [Fact]
    public void Volumes_are_scaled_by_type_from_the_stored_settings_and_follow_slider_changes()
    {
        Setting.Instance.LoadSettingData();
        Setting.Instance.SetupSettingData(sound: 0.25f, music: 0.5f, vibration: false, lockJoystick: false);
        var m = Make(Row("BG_Main", SoundType.Music, 0.8f, loop: true), Row("Click", SoundType.Sound, 0.8f), Row("Win", SoundType.All, 0.8f));

        Assert.Equal(0.4f, VolumeOf(m, "BG_Main"), 5);
        Assert.Equal(0.2f, VolumeOf(m, "Click"), 5);
        Assert.Equal(0.8f, VolumeOf(m, "Win"), 5);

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
        var m = Make(Row("BG_Main", SoundType.Music, 0.6f, seconds: 2), Row("Click", SoundType.Sound, 1f, seconds: 0.1));
        var music = m.sounds[0].source!;

        m.Play(SoundName.BG_Main, continuePlay: true);
        _runtime.RunFor(1.5f);
        m.Play(SoundName.BG_Main, continuePlay: true);
        _runtime.RunFor(0.7f);
        Assert.False(music.IsPlaying); // not restarted: it ended at 2 s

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

        Assert.Equal([true, false, false], m.sounds.Select(s => s.source!.IsPlaying));
        m.StopAllSound();
        Assert.DoesNotContain(m.sounds, s => s.source!.IsPlaying);
    }

    [Fact]
    public void A_second_manager_is_discarded_and_the_first_keeps_working()
    {
        var first = Make(Row("Click", SoundType.Sound, 1f));
        var second = Make(Row("Click", SoundType.Sound, 1f));
        _runtime.Step(0.01f);

        Assert.Same(first, AudioManager.Instance);
        Assert.True(second.IsDestroyed);
        first.Play(SoundName.Click);
        Assert.True(first.sounds[0].source!.IsPlaying);
    }

    [Fact]
    public void The_default_table_has_a_clip_for_every_name()
    {
        var table = DefaultTable();

        Assert.Equal(Enum.GetNames<SoundName>(), table.Select(r => r.soundName));
        Assert.All(table, r => Assert.True(r.clip!.SampleCount > 0));
        Assert.Equal(3, table.Count(r => r.type == SoundType.Music && r.loop));
    }
}
