/*
 * Checks sound made from code and the players that play it. Synth returns plain float samples,
 * which the tests measure by length, peak and sign changes before AudioClip wraps them. Play state
 * is tested with a clock held in a local variable, so time moves only when the test assigns it.
 * One test uses whatever audio device there is, and another switches static settings that it has
 * to put back.
 */
using Parkside.Engine.Audio;

namespace Parkside.Engine.Tests;

public class GfxAudioTests
{
    private static int ZeroCrossings(float[] s)
    {
        int n = 0;
        // Zero counts as positive, so a wave touching zero from above adds nothing; a full period
        // gives two changes.
        for (int i = 1; i < s.Length; i++) if ((s[i - 1] < 0) != (s[i] < 0)) n++;
        return n;
    }

    [Theory]
    [InlineData(Wave.Sine)]
    [InlineData(Wave.Square)]
    [InlineData(Wave.Triangle)]
    [InlineData(Wave.Saw)]
    public void Tone_has_its_frequency_length_and_amplitude(Wave wave)
    {
        var s = Synth.Tone(440, 1.0, wave, 0.5f);
        Assert.Equal(44100, s.Length);
        // One second at 440 Hz has about 880 sign changes, and the margin of 4 allows for the ends
        // and rounding.
        Assert.InRange(ZeroCrossings(s), 876, 884);
        Assert.InRange(s.Max(), 0.45f, 0.5001f);
        Assert.InRange(s.Min(), -0.5001f, -0.45f);
    }

    [Fact]
    public void Shapers_and_mixing_keep_lengths_and_bounds()
    {
        var click = Synth.Decay(Synth.Noise(0.1, 1f, seed: 3), halfLife: 0.01);
        // 0.1 s is ten half-lives of 0.01 s, which leaves about 1/1024 of the noise.
        Assert.True(Math.Abs(click[^1]) < 0.01f, "decayed to near silence");
        Assert.Equal(Synth.Noise(0.1, 1f, seed: 3)[10], Synth.Noise(0.1, 1f, seed: 3)[10]);

        var env = Synth.Envelope(Synth.Tone(200, 1, Wave.Square, 1f), attack: 0.1, decay: 0.1, sustain: 0.5f, release: 0.2);
        Assert.Equal(0f, env[0]);
        // A square wave of amplitude 1 shows the envelope directly. At 0.5 s attack and decay are
        // over and the release, from 0.8 s, has not begun, so the level is the sustain of 0.5.
        Assert.InRange(Math.Abs(env[Synth.SamplesFor(0.5)]), 0.49f, 0.51f);
        Assert.InRange(Math.Abs(env[^1]), 0f, 0.001f);

        var mix = Synth.Mix(Synth.Tone(100, 0.5, amplitude: 0.8f), Synth.Tone(100, 1.0, amplitude: 0.8f));
        Assert.Equal(44100, mix.Length);
        // The two equal tones add up to 1.6 while both sound, so mixing does not limit the sum;
        // ToPcm16 does, at plus and minus 32767.
        Assert.InRange(mix.Max(), 1.5f, 1.61f);
        var pcm = Synth.ToPcm16(mix);
        Assert.Equal(short.MaxValue, pcm.Max());
        Assert.Equal(-short.MaxValue, pcm.Min());

        Assert.Equal(Synth.SamplesFor(0.75), Synth.Concat(Synth.Silence(0.25), Synth.Silence(0.5)).Length);
        Assert.Equal(0.9f, Synth.Normalize(Synth.Tone(50, 0.1, amplitude: 0.1f)).Max(), 3);
        // Silence has no peak to scale by, so it must come back as zeros and not as the result of
        // a division by zero.
        Assert.All(Synth.Normalize(Synth.Silence(0.1)), v => Assert.Equal(0f, v));
    }

    [Fact]
    public void Sequence_places_notes_on_the_beat_and_loops_to_the_exact_length()
    {
        // At 120 beats a minute a beat lasts 0.5 s, so the four beats make 2 s. Each tone fills
        // half its slot: the first sounds until 0.25 s, the rest runs from 0.5 to 1 s, and the
        // last note sounds from 1 to 1.5 s.
        var loop = Synth.Sequence(120, [(69, 1), (null, 1), (81, 2)], (hz, sec) => Synth.Tone(hz, sec * 0.5, amplitude: 0.3f));
        Assert.Equal(Synth.SamplesFor(2.0), loop.Length);
        Assert.Equal(0f, loop[Synth.SamplesFor(0.75)]); // rest
        Assert.InRange(ZeroCrossings(loop[..Synth.SamplesFor(0.25)]), 218, 222);
        Assert.InRange(ZeroCrossings(loop[Synth.SamplesFor(1.0)..Synth.SamplesFor(1.5)]), 878, 882);
        Assert.Equal(440.0, Synth.NoteHz(69), 6);
        Assert.Equal(880.0, Synth.NoteHz(81), 6);
    }

    [Fact]
    public void Silent_player_keeps_play_state_from_clip_length_and_never_throws()
    {
        double now = 0;
        var clip = AudioClip.FromFloats("pop", Synth.Tone(300, 0.5));
        Assert.Equal(0.5, clip.Length, 6);
        // The volume of 3 is limited to 1, while the pitch of 2 is kept and halves the playing
        // time.
        using var player = new AudioPlayer(clip, () => now, silent: true) { Volume = 3f, Pitch = 2f };
        Assert.Equal(1f, player.Volume);
        Assert.False(player.IsPlaying);
        player.Play();
        Assert.True(player.IsPlaying);
        now = 0.3; // double speed: the half-second clip lasts 0.25 s
        Assert.False(player.IsPlaying);

        // With looping on, the clip's length no longer ends playback; only Stop does.
        player.Loop = true;
        player.Play();
        now = 100;
        Assert.True(player.IsPlaying);
        player.PlayOneShot(clip);
        player.Stop();
        Assert.False(player.IsPlaying);

        player.Clip = null;
        player.Play();
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void Device_player_works_or_falls_back_without_throwing()
    {
        // Whatever this machine has (a null device under ./test, or nothing), every call is safe.
        _ = AudioDevice.IsAvailable;
        var clip = AudioClip.FromPcm("beep", Synth.ToPcm16(Synth.Tone(440, 0.05)));
        // Looping keeps IsPlaying true however slowly the test runs, though the clip is just 0.05
        // s long.
        using var player = new AudioPlayer(clip) { Loop = true, Pitch = 0.5f, Volume = 0.2f };
        player.Play();
        Assert.True(player.IsPlaying);
        player.Pause();
        player.Resume();
        player.PlayOneShot(clip, 0.5f);
        AudioPlayer.PlayClipAtPoint(clip, 3, 4, 0.5f);
        player.Stop();
        Assert.False(player.IsPlaying);
        clip.Dispose();
    }

    [Fact]
    public void Forced_silence_makes_every_player_follow_the_default_clock()
    {
        double now = 10;
        // Set before the player is made, and reset in the finally block, because both settings are
        // static and would otherwise reach later tests.
        AudioDevice.ForceSilent = true;
        AudioPlayer.DefaultClock = () => now;
        try
        {
            Assert.False(AudioDevice.IsAvailable);
            using var player = new AudioPlayer(AudioClip.FromFloats("click", Synth.Tone(1000, 0.1)));
            Assert.True(player.IsSilent);
            player.Play();
            now = 10.05;
            Assert.True(player.IsPlaying);
            now = 10.2;
            Assert.False(player.IsPlaying);
        }
        finally
        {
            AudioDevice.ForceSilent = false;
            AudioPlayer.DefaultClock = null;
        }
    }

    /// <summary>
    /// The device takes pitch in octaves, the base-2 logarithm of the rate, kept within -1 and 1:
    /// rate 0.5 gives -1, and rate 4 would give 2 but stops at 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(0.5f, -1f)]
    [InlineData(4f, 1f)]
    public void Pitch_rate_maps_to_device_octaves(float rate, float octaves) =>
        Assert.Equal(octaves, AudioPlayer.DevicePitch(rate), 5);
}
