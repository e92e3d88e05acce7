/*
 * Holds the synthesized sound clips to their rules: one row per SoundName in enum order, sane
 * levels, bounded lengths and loops without a seam. The theories take their cases from Names, so a
 * new enum value is tested without further work here. Each case synthesizes its clip afresh, and
 * the samples are judged as plain floats without any audio device.
 */
using Parkside.Client.Settings;
using SoundName = Parkside.Client.Settings.AudioManager.SoundName;
using SoundType = Parkside.Client.Settings.AudioManager.SoundType;

namespace Parkside.Client.Tests;

public class SoundRecipeTests
{
    public static TheoryData<SoundName> Names() => new(Enum.GetValues<SoundName>());

    [Fact]
    public void All_thirty_names_have_a_row()
    {
        // The count is pinned, so adding a name fails here until the number is raised too.
        Assert.Equal(30, Enum.GetValues<SoundName>().Length);
        // Compares order as well as content, because the seam test finds a row by using the enum
        // value as an index into Rows.
        Assert.Equal(Enum.GetValues<SoundName>(), SoundRecipes.Rows.Select(r => r.Name));
        Assert.Equal([SoundName.BG_Battle, SoundName.BG_Opening, SoundName.BG_Main],
            SoundRecipes.Rows.Where(r => r.Type == SoundType.Music && r.Loop).Select(r => r.Name));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Clip_is_audible_finite_and_within_full_scale(SoundName name)
    {
        var samples = SoundRecipes.Synthesize(name);

        Assert.Equal(SoundRecipes.LengthOf(name), samples.Length);
        Assert.All(samples, s => Assert.True(float.IsFinite(s) && s is >= -1f and <= 1f));
        var peak = samples.Max(Math.Abs);
        // The peak alone would pass a clip with one spike in near silence, so the average energy
        // has to clear a floor as well.
        var rms = Math.Sqrt(samples.Average(s => (double)s * s));
        Assert.InRange(peak, 0.3f, 0.95f);
        Assert.True(rms > 0.01, $"rms {rms}");
        var mean = samples.Average(s => (double)s);
        // A mean far from zero would be a constant offset, which uses up headroom without being
        // heard.
        Assert.InRange(mean, -0.05, 0.05);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void One_shots_start_and_end_silent_and_loops_join_without_a_seam(SoundName name)
    {
        var row = SoundRecipes.Rows[(int)name];
        var s = SoundRecipes.Synthesize(name);
        if (!row.Loop)
        {
            Assert.True(Math.Abs(s[0]) < 0.01f && Math.Abs(s[^1]) < 0.01f);
            // At 44100 samples a second this allows 2205 to 88200 samples, both ends included.
            Assert.InRange(s.Length, 0.05 * 44100, 2.0 * 44100);
            return;
        }
        Assert.InRange(s.Length, 5 * 44100, 10 * 44100);
        // The jump across the loop point is no bigger than all but the sharpest 1 % of steps inside the clip.
        var steps = new float[s.Length - 1];
        for (var i = 1; i < s.Length; i++)
            steps[i - 1] = Math.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        // A five-second clip has 220500 samples and so 220499 steps, which puts the limit at
        // sorted index 218294.
        var p99 = steps[(int)(steps.Length * 0.99)];
        Assert.True(Math.Abs(s[0] - s[^1]) <= p99, $"seam {Math.Abs(s[0] - s[^1])} > {p99}");
    }

    [Fact]
    public void Clips_are_the_same_on_every_call()
    {
        Assert.Equal(SoundRecipes.Synthesize(SoundName.BombExplode), SoundRecipes.Synthesize(SoundName.BombExplode));
    }

    [Fact]
    public void Pcm16_conversion_keeps_full_scale_in_range()
    {
        // Half scale is 16383.5 and must round up to 16384, and -1 maps to -32767, so the scale is
        // symmetric and -32768 is not produced for it.
        Assert.Equal(new short[] { 0, 32767, -32767, 16384 }, SoundRecipes.ToPcm16([0f, 1f, -1f, 0.5f]));
    }
}
