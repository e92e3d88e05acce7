using Microsoft.Xna.Framework.Audio;

namespace Parkside.Engine.Audio;

/// <summary>
/// Probes the sound device once. On a machine without one every sound call becomes a no-op:
/// OpenAL only tells the truth on the first initialisation, so the answer is cached.
/// </summary>
public static class AudioDevice
{
    private static readonly Lazy<bool> Probe = new(TryInitialise, LazyThreadSafetyMode.ExecutionAndPublication);

    public static bool IsAvailable => !ForceSilent && Probe.Value;

    /// <summary>Treats the machine as having no device (tests that step time by hand want sound state from the clock).</summary>
    public static bool ForceSilent { get; set; }

    /// <summary>Why the device is missing (for the debug log), or null.</summary>
    public static string? FailureReason { get; private set; }

    /// <summary>Global volume over every sound, 0..1.</summary>
    public static float MasterVolume
    {
        get => IsAvailable ? SoundEffect.MasterVolume : _silentMaster;
        set
        {
            _silentMaster = Math.Clamp(value, 0f, 1f);
            if (IsAvailable) SoundEffect.MasterVolume = _silentMaster;
        }
    }

    private static float _silentMaster = 1f;

    private static bool TryInitialise()
    {
        try
        {
            SoundEffect.Initialize();
            // Making a buffer is what fails on a machine with no device.
            using var probe = new SoundEffect(new byte[4], AudioClip.DefaultSampleRate, AudioChannels.Mono);
            return true;
        }
#pragma warning disable CA1031 // any failure here just means "no sound"
        catch (Exception e)
#pragma warning restore CA1031
        {
            FailureReason = $"{e.GetType().Name}: {e.Message}";
            return false;
        }
    }
}
