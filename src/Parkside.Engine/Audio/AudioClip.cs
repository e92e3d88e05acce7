/*
 * Holds a sound's samples in memory and builds the MonoGame SoundEffect from them only when Effect
 * is first read with a device available. Both factories end in the private constructor, FromFloats
 * after converting through Synth. AudioPlayer reads Effect to play and Length to time clips
 * without a device.
 */
using Microsoft.Xna.Framework.Audio;

namespace Parkside.Engine.Audio;

/// <summary>Mono 16-bit PCM, turned into a device buffer on first use (never when there is no device).</summary>
public sealed class AudioClip : IDisposable
{
    public const int DefaultSampleRate = 44100;

    /// <summary>
    /// FromPcm keeps the caller's array without copying it, so changes made before the buffer is
    /// built would be heard.
    /// </summary>
    private readonly short[] _samples;
    private SoundEffect? _effect;
    /// <summary>
    /// Limits building to one attempt: after a failure, or once a built effect is disposed, Effect
    /// stays null.
    /// </summary>
    private bool _effectTried;

    private AudioClip(string name, short[] samples, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        Name = name;
        _samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public ReadOnlySpan<short> Samples => _samples;
    public int SampleCount => _samples.Length;
    /// <summary>
    /// Seconds: 22050 samples at 44100 give 0.5.
    /// </summary>
    public double Length => (double)_samples.Length / SampleRate;

    public static AudioClip FromPcm(string name, short[] samples, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        return new AudioClip(name, samples, sampleRate);
    }

    /// <summary>Samples in -1..1; anything outside is clipped.</summary>
    public static AudioClip FromFloats(string name, float[] samples, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        return new AudioClip(name, Synth.ToPcm16(samples), sampleRate);
    }

    internal SoundEffect? Effect
    {
        get
        {
            // A missing device does not count as an attempt, so the effect can still be built
            // after ForceSilent is turned off.
            if (_effectTried || !AudioDevice.IsAvailable) return _effect;
            _effectTried = true;
            try
            {
                var bytes = new byte[_samples.Length * 2];
                // BlockCopy counts bytes, hence two per sample.
                Buffer.BlockCopy(_samples, 0, bytes, 0, bytes.Length);
                _effect = new SoundEffect(bytes, SampleRate, AudioChannels.Mono) { Name = Name };
            }
#pragma warning disable CA1031 // a clip that cannot be made plays as silence
            catch (Exception)
#pragma warning restore CA1031
            {
                _effect = null;
            }
            return _effect;
        }
    }

    public void Dispose()
    {
        _effect?.Dispose();
        _effect = null;
    }
}
