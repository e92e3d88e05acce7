namespace Parkside.Engine.Audio;

public enum Wave
{
    Sine,
    Square,
    Triangle,
    Saw,
}

/// <summary>
/// Small PCM building blocks (mono float samples in -1..1 at 44 100 Hz) for synthesised
/// clicks, pops, explosions and music loops. Shapers work in place and return their input.
/// </summary>
public static class Synth
{
    public const int SampleRate = AudioClip.DefaultSampleRate;

    public static int SamplesFor(double seconds) => Math.Max(0, (int)Math.Round(seconds * SampleRate));

    public static float[] Silence(double seconds) => new float[SamplesFor(seconds)];

    public static float[] Tone(double hz, double seconds, Wave wave = Wave.Sine, float amplitude = 0.5f) =>
        Sweep(hz, hz, seconds, wave, amplitude);

    /// <summary>A tone gliding from one frequency to another with continuous phase (whoops, laser pews).</summary>
    public static float[] Sweep(double fromHz, double toHz, double seconds, Wave wave = Wave.Sine, float amplitude = 0.5f)
    {
        var s = new float[SamplesFor(seconds)];
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = s.Length > 1 ? (double)i / (s.Length - 1) : 0;
            double hz = fromHz + (toHz - fromHz) * t;
            s[i] = amplitude * Oscillate(wave, phase);
            phase += hz / SampleRate;
            phase -= Math.Floor(phase);
        }
        return s;
    }

    /// <summary>One period of <paramref name="wave"/> over phase 0..1.</summary>
    public static float Oscillate(Wave wave, double phase) => wave switch
    {
        Wave.Sine => (float)Math.Sin(phase * 2 * Math.PI),
        Wave.Square => phase < 0.5 ? 1f : -1f,
        Wave.Triangle => (float)(phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase),
        Wave.Saw => (float)(2 * phase - 1),
        _ => 0f,
    };

    /// <summary>White noise, repeatable for a given seed.</summary>
    public static float[] Noise(double seconds, float amplitude = 0.5f, int seed = 1)
    {
        var rng = new Random(seed);
        var s = new float[SamplesFor(seconds)];
        for (int i = 0; i < s.Length; i++) s[i] = amplitude * (float)(rng.NextDouble() * 2 - 1);
        return s;
    }

    /// <summary>Attack–decay–sustain–release; the release ends the buffer.</summary>
    public static float[] Envelope(float[] s, double attack, double decay, float sustain, double release)
    {
        ArgumentNullException.ThrowIfNull(s);
        int a = SamplesFor(attack), d = SamplesFor(decay), r = Math.Min(SamplesFor(release), s.Length);
        int releaseStart = s.Length - r;
        for (int i = 0; i < s.Length; i++)
        {
            float g;
            if (i < a) g = (float)i / a;
            else if (i < a + d) g = 1f - (1f - sustain) * (i - a) / d;
            else g = sustain;
            if (i >= releaseStart && r > 0) g *= 1f - (float)(i - releaseStart) / r;
            s[i] *= g;
        }
        return s;
    }

    /// <summary>Exponential decay with the given half-life: the shape of clicks, pops and bangs.</summary>
    public static float[] Decay(float[] s, double halfLife)
    {
        ArgumentNullException.ThrowIfNull(s);
        double k = Math.Pow(0.5, 1.0 / Math.Max(1, halfLife * SampleRate));
        double g = 1;
        for (int i = 0; i < s.Length; i++, g *= k) s[i] *= (float)g;
        return s;
    }

    /// <summary>Short linear fades at both ends, so a clip or loop starts and ends without a click.</summary>
    public static float[] Fade(float[] s, double fadeIn, double fadeOut)
    {
        ArgumentNullException.ThrowIfNull(s);
        int fi = Math.Min(SamplesFor(fadeIn), s.Length), fo = Math.Min(SamplesFor(fadeOut), s.Length);
        for (int i = 0; i < fi; i++) s[i] *= (float)i / fi;
        for (int i = 0; i < fo; i++) s[s.Length - 1 - i] *= (float)i / fo;
        return s;
    }

    /// <summary>One-pole low-pass: turns noise into rumble.</summary>
    public static float[] LowPass(float[] s, double cutoffHz)
    {
        ArgumentNullException.ThrowIfNull(s);
        double rc = 1.0 / (2 * Math.PI * cutoffHz), dt = 1.0 / SampleRate;
        float alpha = (float)(dt / (rc + dt));
        float y = 0;
        for (int i = 0; i < s.Length; i++) s[i] = y += alpha * (s[i] - y);
        return s;
    }

    public static float[] Gain(float[] s, float gain)
    {
        ArgumentNullException.ThrowIfNull(s);
        for (int i = 0; i < s.Length; i++) s[i] *= gain;
        return s;
    }

    /// <summary>Scales so the loudest sample reaches <paramref name="peak"/>; silence stays silent.</summary>
    public static float[] Normalize(float[] s, float peak = 0.9f)
    {
        ArgumentNullException.ThrowIfNull(s);
        float max = 0;
        foreach (var v in s) max = Math.Max(max, Math.Abs(v));
        return max > 0 ? Gain(s, peak / max) : s;
    }

    /// <summary>Sums layers; the result is as long as the longest.</summary>
    public static float[] Mix(params float[][] layers)
    {
        ArgumentNullException.ThrowIfNull(layers);
        var outp = new float[layers.Length == 0 ? 0 : layers.Max(l => l.Length)];
        foreach (var l in layers) AddAt(outp, l, 0);
        return outp;
    }

    public static float[] Concat(params float[][] parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        var outp = new float[parts.Sum(p => p.Length)];
        int at = 0;
        foreach (var p in parts)
        {
            p.CopyTo(outp, at);
            at += p.Length;
        }
        return outp;
    }

    /// <summary>Adds <paramref name="source"/> into <paramref name="target"/> at a time; what runs past the end is cut.</summary>
    public static void AddAt(float[] target, float[] source, double atSeconds, float gain = 1f)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(source);
        int start = SamplesFor(atSeconds);
        int n = Math.Min(source.Length, target.Length - start);
        for (int i = 0; i < n; i++) target[start + i] += source[i] * gain;
    }

    /// <summary>Equal-tempered frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static double NoteHz(int midiNote) => 440.0 * Math.Pow(2, (midiNote - 69) / 12.0);

    /// <summary>
    /// Lays notes end to end at a tempo: each (note, beats) is voiced by <paramref name="voice"/>
    /// (frequency, seconds → samples); a note of null is a rest. The result is exactly the
    /// summed length, so it loops in time; voices may ring into the next note.
    /// </summary>
    public static float[] Sequence(double bpm, IEnumerable<(int? Note, double Beats)> notes, Func<double, double, float[]> voice)
    {
        ArgumentNullException.ThrowIfNull(notes);
        ArgumentNullException.ThrowIfNull(voice);
        var list = notes.ToList();
        double beat = 60.0 / bpm;
        var outp = new float[SamplesFor(list.Sum(n => n.Beats) * beat)];
        double at = 0;
        foreach (var (note, beats) in list)
        {
            if (note is int n) AddAt(outp, voice(NoteHz(n), beats * beat), at);
            at += beats * beat;
        }
        return outp;
    }

    public static short[] ToPcm16(float[] s)
    {
        ArgumentNullException.ThrowIfNull(s);
        var outp = new short[s.Length];
        for (int i = 0; i < s.Length; i++) outp[i] = (short)Math.Round(Math.Clamp(s[i], -1f, 1f) * short.MaxValue);
        return outp;
    }
}
