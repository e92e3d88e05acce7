using Microsoft.Xna.Framework;
using Parkside.Client.Platform;
using Parkside.Client.UI;
using Parkside.Engine;
using Parkside.Engine.Audio;
using Parkside.Engine.Graphics;

namespace Parkside.Client.Settings;

/// <summary>
/// The run-long sound manager: one player per named sound, volumes scaled by the music and
/// sound settings. Play a sound with <c>AudioManager.Instance?.Play(SoundName.Click)</c>.
/// </summary>
public partial class AudioManager : SingletonDontDestroy<AudioManager>
{
    /// <summary>One row of the sound table.</summary>
    public sealed class Sound
    {
        public string soundName = "";
        public AudioClip? clip;
        public float volume = 1f;
        public float pitch = 1f;
        public bool loop;
        public int priority = 128;
        public SoundType type = SoundType.Sound;

        [NotCloned]
        public AudioPlayer? source;
    }

    /// <summary>The table; by default every name with its synthesised clip.</summary>
    public List<Sound> sounds = [];

    /// <summary>Players never touch the device (tests, headless runs).</summary>
    public bool silent;

    /// <summary>The settings record whose volumes apply; the run's record when left empty.</summary>
    [NotCloned]
    public Setting? setting;

    /// <summary>A row for every name, with the synthesised clips.</summary>
    public static List<Sound> DefaultTable()
    {
        var rows = DefaultRows();
        foreach (var row in rows) row.clip = Synthesize(row.soundName);
        return rows;
    }

    /// <summary>A row for every name, clips still to come.</summary>
    public static List<Sound> DefaultRows() =>
        SoundRecipes.Rows.Select(r => new Sound
        {
            soundName = r.Name.ToString(),
            volume = r.Volume,
            pitch = r.Pitch,
            loop = r.Loop,
            priority = r.Priority,
            type = r.Type,
        }).ToList();

    private static AudioClip Synthesize(string name) =>
        AudioClip.FromFloats(name, SoundRecipes.Synthesize(Enum.Parse<SoundName>(name)), SoundRecipes.SampleRate);

    // Rows asked to play before their clip was made; they start when it arrives.
    [NotCloned]
    private readonly HashSet<Sound> _waiting = [];

    /// <summary>True once every row has its clip.</summary>
    public bool ClipsReady => sounds.All(r => r.clip is not null);

    protected override void OnCreate()
    {
        base.OnCreate();
        if (IsDuplicate) return;
        if (sounds.Count == 0)
        {
            // Synthesis takes most of a second: it runs beside the first frames, not before them,
            // except the sign-in music that the login scene starts a second in.
            sounds = DefaultRows();
            var first = sounds.First(r => r.soundName == nameof(SoundName.BG_Opening));
            first.clip = Synthesize(first.soundName);
            var runtime = Runtime;
            var names = sounds.Where(r => r.clip is null).Select(r => r.soundName).ToArray();
            Task.Run(() =>
            {
                foreach (var name in names)
                {
                    var clip = Synthesize(name);
                    runtime.Post(() => Receive(name, clip));
                }
            });
        }
        foreach (var row in sounds)
        {
            row.source = new AudioPlayer(row.clip, () => Runtime.Clock.UnscaledTimeAsDouble, silent)
            {
                Name = row.soundName,
                Pitch = row.pitch,
                Volume = row.volume,
                Loop = row.loop,
                Priority = row.priority,
            };
        }
        setting ??= Setting.Instance;
        setting.LoadSettingData();
        ApplyVolumes(setting);
        setting.VolumesChanged += ApplyVolumes;
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        if (setting is not null) setting.VolumesChanged -= ApplyVolumes;
        foreach (var row in sounds)
        {
            row.source?.Stop();
            row.source?.Dispose();
        }
        instance = null;
    }

    private void Receive(string name, AudioClip clip)
    {
        if (IsDestroyed) return;
        var row = sounds.FirstOrDefault(r => r.soundName == name && r.clip is null);
        if (row?.source is null) return;
        row.clip = clip;
        row.source.Clip = clip;
        if (_waiting.Remove(row)) row.source.Play();
    }

    private void ApplyVolumes(Setting s)
    {
        SetupSound(SoundType.Music, s.music);
        SetupSound(SoundType.Sound, s.sound);
    }

    /// <summary>Every player of exactly <paramref name="type"/> gets its row's volume × <paramref name="value"/>; rows of type All keep theirs.</summary>
    public void SetupSound(SoundType type, float value)
    {
        foreach (var row in sounds)
        {
            if (row.source is null) continue;
            row.source.Volume = ScaledVolume(row.type, row.volume, row.source.Volume, type, value);
        }
    }

    /// <summary>Applies the file-backed settings' volumes.</summary>
    public void SetupSound(SettingManager.Setting fileSetting)
    {
        SetupSound(SoundType.Music, fileSetting.music);
        SetupSound(SoundType.Sound, fileSetting.sound);
    }

    /// <summary>The row for a name, or null (with the warning) when the table has none.</summary>
    public Sound? Find(SoundName name)
    {
        var key = name.ToString();
        foreach (var row in sounds)
        {
            if (row.soundName == key) return row;
        }
        ClientLog.Warn("Cannot find " + key + " Audio Clip");
        return null;
    }

    /// <summary>
    /// Plays a name: with <paramref name="continuePlay"/> it is left alone when already playing (music);
    /// with <paramref name="playOneShot"/> it overlays once more; otherwise it restarts.
    /// </summary>
    public void Play(SoundName name, bool continuePlay = false, bool playOneShot = false)
    {
        var row = Find(name);
        if (row?.source is not { } player) return;
        if (row.clip is null)
        {
            if (!playOneShot) _waiting.Add(row);
            return;
        }
        if (continuePlay)
        {
            if (!player.IsPlaying) player.Play();
        }
        else if (playOneShot && row.clip is not null)
        {
            player.PlayOneShot(row.clip);
        }
        else
        {
            player.Play();
        }
    }

    /// <summary>Plays a name at a world point; skipped when <paramref name="playInsideCamera"/> and the point is off screen.</summary>
    public void PlayAtPos(SoundName name, Vector3 position, bool playInsideCamera = true, bool continuePlay = false)
    {
        if (playInsideCamera && !InCamera(position)) return;
        var row = Find(name);
        if (row?.source is not { } player) return;
        if (continuePlay)
        {
            if (!player.IsPlaying) player.Play();
            return;
        }
        if (row.clip is not null && !player.IsSilent)
            AudioPlayer.PlayClipAtPoint(row.clip, position.X, position.Y, player.Volume);
    }

    /// <summary>True when the point is inside the main camera's view, with the half-unit margin.</summary>
    public bool InCamera(Vector3 position)
    {
        var view = RenderSystem.For(Runtime).View;
        return InCamera(position.X, position.Y, view.CameraPosition.X, view.CameraPosition.Y, view.OrthographicSize, view.Width, view.Height);
    }

    public void Stop(SoundName name)
    {
        var row = Find(name);
        if (row is null) return;
        _waiting.Remove(row);
        row.source?.Stop();
    }

    public void StopAllSound()
    {
        _waiting.Clear();
        foreach (var row in sounds) row.source?.Stop();
    }

    /// <summary>Stops every sound but <paramref name="name"/>.</summary>
    public void StopAllSoundExc(SoundName name)
    {
        var keep = name.ToString();
        _waiting.RemoveWhere(r => r.soundName != keep);
        foreach (var row in sounds)
        {
            if (row.soundName != keep) row.source?.Stop();
        }
    }

    /// <summary>Plays <paramref name="name"/> when a manager exists; the usual call from buttons.</summary>
    public static void PlayIfAny(SoundName name, bool continuePlay = false, bool playOneShot = false) =>
        Instance?.Play(name, continuePlay, playOneShot);
}
