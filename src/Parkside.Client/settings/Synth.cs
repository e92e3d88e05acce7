namespace Parkside.Client.Settings;

/// <summary>Small additive synthesiser for the game's sounds: tones, filtered noise, envelopes.</summary>
internal static class Synth
{
    public const int Rate = 44100;

    public enum Wave
    {
        Sine,
        Triangle,
        Square,
        Saw,
        Bell,
    }

    public static float[] Buffer(double seconds) => new float[(int)Math.Round(seconds * Rate)];

    public static double Midi(double note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    /// <summary>
    /// Adds a tone gliding from f0 to f1 with a linear attack, an exponential decay (0 = held) and a short
    /// release at its end. With <paramref name="wrap"/> samples past the end continue at the start (loops).
    /// </summary>
    public static void Tone(float[] buf, double start, double duration, double f0, double f1, Wave wave, double amp,
        double attack = 0.005, double decay = 0, bool wrap = false, double vibratoHz = 0, double vibratoCents = 0)
    {
        var n = (int)(duration * Rate);
        var first = (int)(start * Rate);
        var release = Math.Min(0.02, duration * 0.3);
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / Rate;
            var f = f0 * Math.Pow(f1 / f0, t / duration);
            if (vibratoHz > 0)
                f *= Math.Pow(2, vibratoCents / 1200 * Math.Sin(2 * Math.PI * vibratoHz * t));
            phase += f / Rate;
            var env = Envelope(t, duration, attack, decay, release);
            Put(buf, first + i, (float)(Shape(wave, phase) * amp * env), wrap);
        }
    }

    /// <summary>Adds low-passed noise whose cut-off glides from c0 to c1 Hz; <paramref name="highPass"/> keeps the part above instead.</summary>
    public static void Noise(float[] buf, double start, double duration, double amp, double c0, double c1, int seed,
        double attack = 0.002, double decay = 0, bool highPass = false, bool wrap = false)
    {
        var random = new Random(seed);
        var n = (int)(duration * Rate);
        var first = (int)(start * Rate);
        var release = Math.Min(0.02, duration * 0.3);
        double low = 0, low2 = 0;
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / Rate;
            var cutoff = c0 * Math.Pow(c1 / c0, t / duration);
            var a = 1 - Math.Exp(-2 * Math.PI * cutoff / Rate);
            var x = random.NextDouble() * 2 - 1;
            low += a * (x - low);
            low2 += a * (low - low2);
            var y = highPass ? x - low2 : low2;
            Put(buf, first + i, (float)(y * amp * Envelope(t, duration, attack, decay, release)), wrap);
        }
    }

    /// <summary>Scales the buffer to the given peak; one-shots also get a short fade at both ends.</summary>
    public static float[] Finish(float[] buf, double peak, bool oneShot = true)
    {
        var max = 0f;
        foreach (var s in buf)
            max = Math.Max(max, Math.Abs(s));
        var gain = max > 0 ? (float)(peak / max) : 0f;
        var fade = oneShot ? Math.Min(buf.Length / 4, (int)(0.003 * Rate)) : 0;
        for (var i = 0; i < buf.Length; i++)
        {
            var edge = fade == 0 ? 1f : Math.Min(1f, Math.Min(i, buf.Length - 1 - i) / (float)fade);
            buf[i] = Math.Clamp(buf[i] * gain * edge, -1f, 1f);
        }
        return buf;
    }

    private static double Envelope(double t, double duration, double attack, double decay, double release)
    {
        var env = t < attack ? t / attack : 1.0;
        if (decay > 0 && t > attack)
            env *= Math.Exp(-(t - attack) / decay);
        var left = duration - t;
        if (left < release)
            env *= Math.Max(0, left / release);
        return env;
    }

    private static double Shape(Wave wave, double phase)
    {
        var p = phase - Math.Floor(phase);
        var w = 2 * Math.PI * p;
        return wave switch
        {
            Wave.Sine => Math.Sin(w),
            Wave.Triangle => 4 * Math.Abs(p - 0.5) - 1,
            // A few odd harmonics: square-ish without the harsh aliasing of a true square.
            Wave.Square => (Math.Sin(w) + Math.Sin(3 * w) / 3 + Math.Sin(5 * w) / 5 + Math.Sin(7 * w) / 7) * 0.9,
            Wave.Saw => (Math.Sin(w) + Math.Sin(2 * w) / 2 + Math.Sin(3 * w) / 3 + Math.Sin(4 * w) / 4 + Math.Sin(5 * w) / 5) * 0.6,
            Wave.Bell => Math.Sin(w) * 0.8 + Math.Sin(2 * w) * 0.25 + Math.Sin(2 * Math.PI * (phase * 3.01 - Math.Floor(phase * 3.01))) * 0.1,
            _ => 0,
        };
    }

    private static void Put(float[] buf, int index, float value, bool wrap)
    {
        if (wrap)
            buf[((index % buf.Length) + buf.Length) % buf.Length] += value;
        else if (index >= 0 && index < buf.Length)
            buf[index] += value;
    }
}
