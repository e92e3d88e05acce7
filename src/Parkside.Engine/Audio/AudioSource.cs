/*
 * Keeps sound settings on a component and passes them to an AudioPlayer that is created on first
 * need. Until then the setters only fill the fields; afterwards they update both field and player.
 * Play and PlayOneShot create the player, while Stop and IsPlaying leave it absent. Awake can
 * start the clip, application pauses are passed on, and OnDestroy disposes the player.
 */
namespace Parkside.Engine.Audio;

/// <summary>
/// An <see cref="AudioPlayer"/> as a component. Without a sound device its playing state
/// follows the runtime's unscaled clock, so stepped tests see clips start and end.
/// </summary>
public sealed class AudioSource : Behaviour
{
    /// <summary>
    /// A player shared by two components would let one stop or dispose the other's sound.
    /// </summary>
    [NotCloned]
    private AudioPlayer? _player;

    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private int _priority = 128;

    /// <summary>
    /// The clock is read through a lambda, so Runtime is looked up when the player asks for the
    /// time, not when it is created.
    /// </summary>
    public AudioPlayer Player => _player ??= new AudioPlayer(_clip, () => Runtime.Clock.UnscaledTimeAsDouble)
    {
        Volume = _volume, Pitch = _pitch, Loop = _loop, Priority = _priority,
    };

    public bool PlayOnAwake { get; set; }

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            _clip = value;
            // The player stops its current sound when given a different clip; the same clip
            // changes nothing.
            if (_player is not null) _player.Clip = value;
        }
    }

    public float Volume
    {
        get => _player?.Volume ?? _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_player is not null) _player.Volume = value;
        }
    }

    public float Pitch
    {
        get => _player?.Pitch ?? _pitch;
        set
        {
            // Stored unclamped, whereas the player limits it to 0.5..2: a pitch of 3 reads back as
            // 3 before the player exists and as 2 afterwards.
            _pitch = value;
            if (_player is not null) _player.Pitch = value;
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_player is not null) _player.Loop = value;
        }
    }

    public int Priority
    {
        get => _priority;
        set
        {
            _priority = value;
            if (_player is not null) _player.Priority = value;
        }
    }

    public bool IsPlaying => _player?.IsPlaying ?? false;

    public void Play() => Player.Play();

    public void Stop() => _player?.Stop();

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f) => Player.PlayOneShot(clip, volumeScale);

    protected internal override void Awake()
    {
        base.Awake();
        if (PlayOnAwake) Play();
    }

    protected internal override void OnApplicationPause(bool paused)
    {
        base.OnApplicationPause(paused);
        // Resume acts only on a paused device sound, so one that was stopped before the pause
        // stays stopped.
        if (paused) _player?.Pause();
        else _player?.Resume();
    }

    protected internal override void OnDestroy()
    {
        _player?.Dispose();
        _player = null;
        base.OnDestroy();
    }
}
