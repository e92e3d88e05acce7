using System.Diagnostics;
using Microsoft.Xna.Framework.Audio;

namespace Parkside.Engine.Audio;

/// <summary>
/// Plays one clip with volume, pitch and loop. Without a sound device it keeps the same
/// playing/stopped state from the clip's length, so callers that ask "is it playing?" behave alike.
/// </summary>
public sealed class AudioPlayer : IDisposable
{
    private static readonly Stopwatch RealClock = Stopwatch.StartNew();
    private readonly Func<double> _clock;
    private readonly bool _silent;
    private SoundEffectInstance? _instance;
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private bool _playing;
    private double _startedAt;

    /// <param name="clock">Seconds, used for the state without a device; real time when null.</param>
    /// <param name="silent">Never touch the device (tests, headless runs).</param>
    public AudioPlayer(AudioClip? clip = null, Func<double>? clock = null, bool silent = false)
    {
        _clip = clip;
        _clock = clock ?? DefaultClock ?? (() => RealClock.Elapsed.TotalSeconds);
        _silent = silent || !AudioDevice.IsAvailable;
        Name = clip?.Name ?? "";
    }

    /// <summary>Clock for players made without one (seconds); real time when null.</summary>
    public static Func<double>? DefaultClock { get; set; }

    public string Name { get; set; }
    public int Priority { get; set; } = 128;
    public bool IsSilent => _silent;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            DropInstance();
            _clip = value;
        }
    }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_instance is { IsDisposed: false }) _instance.Volume = _volume;
        }
    }

    /// <summary>Playback rate: 1 normal, 2 an octave up, 0.5 an octave down (device limit ±1 octave).</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = Math.Clamp(value, 0.5f, 2f);
            if (_instance is { IsDisposed: false }) _instance.Pitch = DevicePitch(_pitch);
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            // OpenAL cannot change looping on a source that plays; it takes effect on the next Play.
            if (_instance is { IsDisposed: false } && _instance.State == SoundState.Stopped) _instance.IsLooped = value;
        }
    }

    public bool IsPlaying
    {
        get
        {
            if (!_playing || _clip is null) return false;
            if (_instance is { IsDisposed: false })
            {
                var state = _instance.State;
                if (state == SoundState.Stopped) _playing = false;
                return state == SoundState.Playing;
            }
            if (_loop) return true;
            return _playing = _clock() - _startedAt < _clip.Length / _pitch;
        }
    }

    /// <summary>Starts the clip from the beginning (restarting it if it plays).</summary>
    public void Play()
    {
        if (_clip is null) return;
        _playing = true;
        _startedAt = _clock();
        if (_silent) return;
        var fx = _clip.Effect;
        if (fx is null) return;
        try
        {
            if (_instance is null || _instance.IsDisposed) _instance = fx.CreateInstance();
            else _instance.Stop();
            _instance.IsLooped = _loop;
            _instance.Volume = _volume;
            _instance.Pitch = DevicePitch(_pitch);
            _instance.Play();
        }
        catch (InstancePlayLimitException)
        {
            // Too many voices at once: this one is dropped rather than crashing the frame.
        }
    }

    public void Stop()
    {
        _playing = false;
        if (_instance is { IsDisposed: false }) _instance.Stop();
    }

    public void Pause()
    {
        if (_instance is { IsDisposed: false } && _instance.State == SoundState.Playing) _instance.Pause();
    }

    public void Resume()
    {
        if (_instance is not { IsDisposed: false } || _instance.State != SoundState.Paused) return;
        _instance.Resume();
        _playing = true;
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever this player plays, at this player's volume and pitch.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (_silent) return;
        FireAndForget(clip, _volume * volumeScale, _pitch, 0f);
    }

    /// <summary>
    /// Plays a clip once at a world point. The game is 2D: the point only pans the sound
    /// when <see cref="ListenerPanWidth"/> is set; it is otherwise a plain one-shot.
    /// </summary>
    public static void PlayClipAtPoint(AudioClip clip, float x, float y, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!AudioDevice.IsAvailable) return;
        float pan = ListenerPanWidth > 0 ? Math.Clamp((x - ListenerX) / ListenerPanWidth, -1f, 1f) * 0.6f : 0f;
        FireAndForget(clip, volume, 1f, pan);
    }

    /// <summary>Horizontal listener position for <see cref="PlayClipAtPoint"/> (usually the camera x).</summary>
    public static float ListenerX { get; set; }

    /// <summary>Distance from the listener at which a point sound is fully to one side; 0 turns panning off.</summary>
    public static float ListenerPanWidth { get; set; }

    private static void FireAndForget(AudioClip clip, float volume, float pitch, float pan)
    {
        var fx = clip.Effect;
        if (fx is null) return;
        try
        {
            fx.Play(Math.Clamp(volume, 0f, 1f), DevicePitch(pitch), pan);
        }
        catch (InstancePlayLimitException)
        {
        }
    }

    /// <summary>MonoGame's pitch is in octaves (-1..1); ours is a rate.</summary>
    internal static float DevicePitch(float rate) => Math.Clamp(MathF.Log2(rate), -1f, 1f);

    private void DropInstance()
    {
        _instance?.Dispose();
        _instance = null;
    }

    public void Dispose() => DropInstance();
}
