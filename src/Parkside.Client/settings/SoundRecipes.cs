/*
 * Turns a sound name into samples by running a small hand-tuned recipe over the shared
 * synthesiser. A private table maps the name to its play settings, its length in seconds and a
 * function that builds the clip. Catalogue rows and sample counts come from the table alone,
 * without synthesising, while asking for a clip runs the function. A recipe allocates a buffer,
 * mixes tones and noise into it by addition, then has it scaled in place to a chosen peak. Effects
 * work in seconds; the three music pieces go through a nested helper that works in beats. Noise
 * seeds are fixed, so a clip comes out the same on each call.
 */
using static Parkside.Client.Settings.AudioManager;
using static Parkside.Client.Settings.Synth;

namespace Parkside.Client.Settings;

/// <summary>One row of the default sound table: how a name sounds and how it is played.</summary>
public sealed record SoundRecipe(SoundName Name, SoundType Type, bool Loop, float Volume, float Pitch, int Priority, int Length);

/// <summary>
/// Every sound of the game synthesised in code: 44 100 Hz mono floats in [-1, 1]. The music loops
/// are whole bars whose note tails wrap to the start, so they repeat without a seam.
/// </summary>
public static class SoundRecipes
{
    public const int SampleRate = Rate;

    /// <summary>
    /// Four bars of four beats. The music recipes hard-code that 4 by 4 layout, so raising this
    /// alone would leave silence at the end of the loop, and lowering it would fold later bars onto
    /// the first ones.
    /// </summary>
    private const int LoopBeats = 16;

    /// <summary>
    /// Seconds must equal the length the recipe allocates for itself, because LengthOf reads only
    /// this number: HPLose has 0.35 here and again in HpLose. Volume is passed on in the row and is
    /// not applied to the samples. The table has to stay above Rows, since static initialisers run
    /// in textual order and Rows looks up each SoundName here; a name without an entry would make
    /// the type fail to initialise.
    /// </summary>
    private static readonly Dictionary<SoundName, (double Seconds, SoundType Type, bool Loop, float Volume, Func<float[]> Make)> Table = new()
    {
        [SoundName.BG_Battle] = (Beats(150), SoundType.Music, true, 0.6f, Battle),
        [SoundName.BG_Opening] = (Beats(105), SoundType.Music, true, 0.7f, Opening),
        [SoundName.BG_Main] = (Beats(120), SoundType.Music, true, 0.6f, MainTheme),
        [SoundName.BombExplode] = (1.2, SoundType.Sound, false, 0.9f, Explosion),
        [SoundName.BombSpawn] = (0.25, SoundType.Sound, false, 0.7f, BombSpawn),
        [SoundName.Click] = (0.06, SoundType.Sound, false, 0.8f, () => Click(0.06, 1300, 1100, Wave.Sine, 0.012)),
        [SoundName.Click1] = (0.07, SoundType.Sound, false, 0.8f, () => Click(0.07, 900, 850, Wave.Triangle, 0.015)),
        [SoundName.Click2] = (0.08, SoundType.Sound, false, 0.8f, Click2),
        [SoundName.Click3] = (0.1, SoundType.Sound, false, 0.8f, () => Click(0.1, 880, 1320, Wave.Sine, 0.03)),
        [SoundName.Click4] = (0.08, SoundType.Sound, false, 0.8f, Click4),
        [SoundName.Click5] = (0.07, SoundType.Sound, false, 0.7f, () => Click(0.07, 1000, 1000, Wave.Square, 0.012)),
        [SoundName.Click6] = (0.09, SoundType.Sound, false, 0.8f, () => Click(0.09, 400, 900, Wave.Sine, 0.025)),
        [SoundName.ClickAccept] = (0.3, SoundType.Sound, false, 0.8f, () => Notes(0.3, Wave.Bell, 0.12, (0, 84), (0.09, 91))),
        [SoundName.FindMatch] = (1.0, SoundType.Sound, false, 0.6f, () => Notes(1.0, Wave.Bell, 0.18, (0, 72), (0.25, 76), (0.5, 79), (0.75, 76))),
        [SoundName.FoundMatch] = (0.7, SoundType.Sound, false, 0.8f, () => Notes(0.7, Wave.Square, 0.2, (0, 72), (0.1, 76), (0.2, 79), (0.3, 84))),
        [SoundName.HPLose] = (0.35, SoundType.Sound, false, 0.8f, HpLose),
        [SoundName.Lose] = (1.6, SoundType.Sound, false, 0.8f, () => Notes(1.6, Wave.Triangle, 0.35, (0, 67), (0.3, 65), (0.6, 64), (0.9, 60))),
        [SoundName.LoseSound] = (0.8, SoundType.Sound, false, 0.8f, LoseSound),
        [SoundName.NegativeClick] = (0.12, SoundType.Sound, false, 0.8f, () => Click(0.12, 300, 200, Wave.Square, 0.04)),
        [SoundName.NegativeClick1] = (0.15, SoundType.Sound, false, 0.8f, () => Notes(0.15, Wave.Square, 0.03, (0, 55), (0.06, 50))),
        [SoundName.NegativeClick2] = (0.2, SoundType.Sound, false, 0.8f, () => Click(0.2, 220, 110, Wave.Triangle, 0.06)),
        [SoundName.PickupItemShining] = (0.6, SoundType.Sound, false, 0.7f, () => Notes(0.6, Wave.Bell, 0.12, (0, 88), (0.06, 91), (0.12, 96), (0.18, 100), (0.24, 103))),
        [SoundName.PopupFloat] = (0.35, SoundType.Sound, false, 0.6f, PopupFloat),
        [SoundName.PopupGreat] = (0.6, SoundType.Sound, false, 0.8f, () => Notes(0.6, Wave.Bell, 0.25, (0, 72), (0.04, 76), (0.08, 79), (0.12, 84))),
        [SoundName.PushBomb] = (0.25, SoundType.Sound, false, 0.8f, PushBomb),
        [SoundName.SuccessfulAlert] = (0.5, SoundType.Sound, false, 0.8f, () => Notes(0.5, Wave.Bell, 0.15, (0, 81), (0.12, 88))),
        [SoundName.SuccessfulAlert1] = (0.7, SoundType.Sound, false, 0.8f, () => Notes(0.7, Wave.Bell, 0.18, (0, 76), (0.12, 81), (0.24, 88))),
        [SoundName.TimeCounting] = (0.15, SoundType.Sound, false, 0.7f, TimeTick),
        [SoundName.Whoop] = (0.4, SoundType.Sound, false, 0.7f, () => Click(0.4, 300, 1200, Wave.Sine, 0.15)),
        [SoundName.Win] = (1.8, SoundType.Sound, false, 0.8f, () => Notes(1.8, Wave.Square, 0.4, (0, 72), (0.15, 76), (0.3, 79), (0.45, 84), (0.75, 84))),
    };

    /// <summary>The default table rows, in name order.</summary>
    public static IReadOnlyList<SoundRecipe> Rows { get; } = Enum.GetValues<SoundName>()
        .Select(n => new SoundRecipe(n, Table[n].Type, Table[n].Loop, Table[n].Volume, 1f, n <= SoundName.BG_Main ? 0 : 128, LengthOf(n)))
        .ToList();

    /// <summary>Sample count of a name's clip.</summary>
    public static int LengthOf(SoundName name) => (int)Math.Round(Table[name].Seconds * Rate);

    /// <summary>The clip of a name, made fresh on each call.</summary>
    public static float[] Synthesize(SoundName name) => Table[name].Make();

    /// <summary>The clip as 16-bit samples, for players that take PCM16.</summary>
    public static short[] ToPcm16(float[] samples) =>
        samples.Select(s => (short)Math.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue)).ToArray();

    /// <summary>
    /// Length in seconds of a loop at this tempo, by the same formula that sizes Loop.Buf: 16 *
    /// 60.0 / 150 = 6.4 s, or 282,240 samples. The 60.0 keeps the division out of integers.
    /// </summary>
    private static double Beats(int bpm) => LoopBeats * 60.0 / bpm;

    /// <summary>
    /// The decay is a time constant in seconds, not a length: with 0.012 the tone is down to about
    /// 1% near the end of a 0.06 s clip.
    /// </summary>
    private static float[] Click(double seconds, double f0, double f1, Wave wave, double decay)
    {
        var b = Buffer(seconds);
        Tone(b, 0, seconds, f0, f1, wave, 1, 0.002, decay);
        Noise(b, 0, Math.Min(0.01, seconds), 0.15, 6000, 3000, 5);
        // Finish rescales whatever was mixed to this peak, so the amplitudes above set only the
        // balance between layers, not the loudness.
        return Finish(b, 0.5);
    }

    private static float[] Click2()
    {
        var b = Buffer(0.08);
        Tone(b, 0, 0.04, 1500, 1500, Wave.Sine, 1, 0.002, 0.01);
        // Starts 5 ms before the first tick ends, and 0.035 + 0.045 lands exactly on the 0.08 s
        // clip end.
        Tone(b, 0.035, 0.045, 2000, 2000, Wave.Sine, 0.8, 0.002, 0.01);
        return Finish(b, 0.5);
    }

    private static float[] Click4()
    {
        var b = Buffer(0.08);
        Tone(b, 0, 0.08, 620, 560, Wave.Sine, 1, 0.001, 0.012);
        Tone(b, 0, 0.03, 1550, 1500, Wave.Triangle, 0.3, 0.001, 0.006);
        return Finish(b, 0.5);
    }

    /// <summary>
    /// A note rings from its At to the end of the clip, so later notes sound over the tails of
    /// earlier ones. In ClickAccept the second note starts at 0.09 and gets 0.21 s. An At at or
    /// past the clip length adds nothing, because the tone then has no samples.
    /// </summary>
    private static float[] Notes(double seconds, Wave wave, double decay, params (double At, double Midi)[] notes)
    {
        var b = Buffer(seconds);
        foreach (var (at, midi) in notes)
        {
            // Note 69 is 440 Hz and twelve steps double it, so 84 gives about 1046.5 Hz. Passing f
            // as both start and end keeps the pitch steady.
            var f = Synth.Midi(midi);
            Tone(b, at, seconds - at, f, f, wave, 1, 0.005, decay);
        }
        return Finish(b, 0.6);
    }

    private static float[] Explosion()
    {
        var b = Buffer(1.2);
        Noise(b, 0, 1.2, 1, 3500, 150, 11, 0.003, 0.28);
        Tone(b, 0, 0.6, 95, 32, Wave.Sine, 0.9, 0.003, 0.18);
        // A short burst of the high part of the noise sharpens the onset. Its seed differs from
        // the rumble's, since equal seeds would draw the same random sequence for both layers.
        Noise(b, 0, 0.08, 0.5, 9000, 4000, 12, 0.001, 0.02, highPass: true);
        return Finish(b, 0.9);
    }

    private static float[] BombSpawn()
    {
        var b = Buffer(0.25);
        Tone(b, 0, 0.25, 280, 620, Wave.Sine, 1, 0.004, 0.07);
        Tone(b, 0, 0.02, 1800, 1800, Wave.Triangle, 0.2, 0.001, 0.005);
        return Finish(b, 0.6);
    }

    private static float[] HpLose()
    {
        var b = Buffer(0.35);
        Tone(b, 0, 0.35, 440, 200, Wave.Square, 0.8, 0.003, 0.1);
        Noise(b, 0, 0.12, 0.4, 2500, 800, 21, 0.002, 0.04);
        return Finish(b, 0.6);
    }

    private static float[] LoseSound()
    {
        var b = Buffer(0.8);
        // Decay 0 holds the note at full level until its 20 ms release, which ends at 0.38 s and
        // leaves a short gap. The second note picks up at 370 Hz, where this glide stops.
        Tone(b, 0, 0.38, 392, 370, Wave.Triangle, 1, 0.01, 0, vibratoHz: 6, vibratoCents: 25);
        Tone(b, 0.4, 0.4, 370, 300, Wave.Triangle, 1, 0.01, 0.25, vibratoHz: 6, vibratoCents: 30);
        return Finish(b, 0.6);
    }

    private static float[] PopupFloat()
    {
        var b = Buffer(0.35);
        // The 0.12 s attack makes the noise swell while its cut-off opens upwards, instead of
        // starting with a hit.
        Noise(b, 0, 0.35, 0.6, 600, 4000, 31, 0.12, 0.12);
        Tone(b, 0, 0.35, 500, 900, Wave.Sine, 0.5, 0.08, 0.12);
        return Finish(b, 0.5);
    }

    private static float[] PushBomb()
    {
        var b = Buffer(0.25);
        Noise(b, 0, 0.2, 0.7, 1200, 5000, 41, 0.03, 0.06);
        Tone(b, 0, 0.25, 160, 70, Wave.Sine, 1, 0.002, 0.06);
        return Finish(b, 0.7);
    }

    private static float[] TimeTick()
    {
        var b = Buffer(0.15);
        Tone(b, 0, 0.15, 1900, 1700, Wave.Sine, 1, 0.001, 0.015);
        Tone(b, 0, 0.15, 950, 900, Wave.Triangle, 0.4, 0.001, 0.02);
        return Finish(b, 0.5);
    }

    /// <summary>
    /// Holds one piece while it is composed. Positions are beats counted from 0, and anything past
    /// beat 16 is added at the start of the buffer. Each music recipe creates its own instance, so
    /// calls share no samples.
    /// </summary>
    private sealed class Loop(int bpm)
    {
        public readonly double Beat = 60.0 / bpm;
        public readonly float[] Buf = Buffer(LoopBeats * 60.0 / bpm);

        /// <summary>
        /// Start and length are in beats, but attack and decay are in seconds and do not follow the
        /// tempo. A note at beat 15.5 lasting 1.5 beats ends at 17, so its last beat sounds over
        /// the opening beat.
        /// </summary>
        public void Note(double beat, double beats, double midi, Wave wave, double amp, double attack = 0.005, double decay = 0)
        {
            var f = Synth.Midi(midi);
            Tone(Buf, beat * Beat, beats * Beat, f, f, wave, amp, attack, decay, wrap: true);
        }

        public void Kick(double beat, double amp) => Tone(Buf, beat * Beat, 0.22, 130, 42, Wave.Sine, amp, 0.002, 0.07, wrap: true);

        /// <summary>
        /// The caller gives each hit its own seed so that the noise varies from hit to hit.
        /// </summary>
        public void Snare(double beat, double amp, int seed)
        {
            Noise(Buf, beat * Beat, 0.16, amp, 7000, 3000, seed, 0.001, 0.045, wrap: true);
            Tone(Buf, beat * Beat, 0.1, 200, 170, Wave.Sine, amp * 0.5, 0.001, 0.03, wrap: true);
        }

        public void Hat(double beat, double amp, int seed) =>
            Noise(Buf, beat * Beat, 0.05, amp, 3000, 3000, seed, 0.001, 0.012, highPass: true, wrap: true);
    }

    // Gentle C major: pads, a soft bass and a bell arpeggio.
    private static float[] Opening()
    {
        // The tempo must match the Beats(105) of this piece's table entry, or LengthOf would
        // disagree with the clip.
        var m = new Loop(105);
        int[][] chords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]];
        for (var bar = 0; bar < 4; bar++)
        {
            var chord = chords[bar];
            foreach (var note in chord)
                m.Note(bar * 4, 4, note, Wave.Triangle, 0.1, attack: 0.35);
            m.Note(bar * 4, 2, chord[0] - 24, Wave.Sine, 0.25, attack: 0.02, decay: 0.9);
            // 17 below the root is seven semitones above the bass note before it: for root 60 the
            // bass goes from 36 to 43.
            m.Note(bar * 4 + 2, 2, chord[0] - 17, Wave.Sine, 0.2, attack: 0.02, decay: 0.9);
            // Indexes into the chord, one per half beat. The notes last 1.5 beats, so up to three
            // overlap, and the fifth step jumps an extra octave: 67 + 12 + 12 = 91 in the first
            // bar.
            int[] arp = [0, 1, 2, 1, 2, 0, 1, 2];
            for (var i = 0; i < 8; i++)
                m.Note(bar * 4 + i * 0.5, 1.5, chord[arp[i]] + 12 + (i == 4 ? 12 : 0), Wave.Bell, 0.09, decay: 0.3);
        }
        // The one-shot fade is off because fading both ends to zero would leave an audible dip at
        // each repeat.
        return Finish(m.Buf, 0.6, oneShot: false);
    }

    // Bouncy F major for the world and the lobby.
    private static float[] MainTheme()
    {
        var m = new Loop(120);
        int[][] chords = [[53, 57, 60], [50, 53, 57], [46, 50, 53], [48, 52, 55]];
        double[] melody = [72, 74, 76, 72, 77, 76, 74, 72, 69, 70, 72, 74, 72, 70, 69, 67];
        for (var bar = 0; bar < 4; bar++)
        {
            var chord = chords[bar];
            for (var beat = 0; beat < 4; beat++)
            {
                var at = bar * 4 + beat;
                // Alternates the root an octave down with the note seven semitones above it: 41,
                // 48, 41, 48 in the first bar.
                m.Note(at, 0.9, chord[0] - 12 + (beat % 2 == 1 ? 7 : 0), Wave.Triangle, 0.3, decay: 0.18);
                foreach (var note in chord)
                    m.Note(at + 0.5, 0.4, note + 12, Wave.Triangle, 0.06, decay: 0.08);
                m.Hat(at + 0.5, 0.05, 100 + at);
                if (beat % 2 == 0)
                    m.Kick(at, 0.35);
                // The last beat of a bar holds its melody note; the others split into the note and
                // a neighbour, 2 up on even beats and 3 down on odd ones. The first bar plays 72
                // 74, 74 71, 76 78, 72.
                m.Note(at, beat == 3 ? 1 : 0.5, melody[bar * 4 + beat], Wave.Square, 0.09, decay: 0.25);
                if (beat != 3)
                    m.Note(at + 0.5, 0.5, melody[bar * 4 + beat] + (beat % 2 == 0 ? 2 : -3), Wave.Square, 0.07, decay: 0.2);
            }
        }
        return Finish(m.Buf, 0.6, oneShot: false);
    }

    // Driving A minor for the Sapper match.
    private static float[] Battle()
    {
        var m = new Loop(150);
        int[] roots = [45, 41, 43, 40];
        double[] lead = [69, 72, 76, 74, 72, 71, 72, 74, 76, 79, 77, 76, 74, 72, 71, 68];
        for (var bar = 0; bar < 4; bar++)
        {
            for (var beat = 0; beat < 4; beat++)
            {
                var at = bar * 4 + beat;
                m.Kick(at, 0.45);
                // Odd beats counted from 0, the second and fourth of the bar. Snare seeds run from
                // 201 to 215 and hat seeds from 300 to 315, so no two hits share a noise sequence.
                if (beat % 2 == 1)
                    m.Snare(at, 0.3, 200 + at);
                m.Hat(at + 0.5, 0.06, 300 + at);
                m.Note(at, 0.45, roots[bar], Wave.Saw, 0.22, decay: 0.12);
                // The bass answers an octave higher on the half beat. At 0.45 beats long, each
                // note stops just before the next begins.
                m.Note(at + 0.5, 0.45, roots[bar] + 12, Wave.Saw, 0.16, decay: 0.1);
                m.Note(at, 1, lead[bar * 4 + beat], Wave.Square, 0.08, decay: 0.35);
            }
        }
        return Finish(m.Buf, 0.65, oneShot: false);
    }
}
