/*
 * Checks generated sound by measuring the samples: pitch from sign changes, note length from the
 * first and last audible sample, and range from the converted 16-bit values. The tone tests render
 * through Synth, whose float buffer may go past full scale until ToClip turns it into 16-bit
 * samples. The later tests check the finished effects for length and loudness, and the looping
 * clips for the step from the last sample back to the first.
 */
using Gulliver.Platform.Audio;
using Gulliver.Sound;

namespace Gulliver.Tests.Platform.Audio;

public class SynthTests
{
    private static int SignChanges(ReadOnlySpan<float> s)
    {
        // Zero counts as positive, so a sample of exactly 0 between a positive and a negative one
        // adds one crossing, not two.
        int n = 0;
        for (int i = 1; i < s.Length; i++) if ((s[i - 1] < 0) != (s[i] < 0)) n++;
        return n;
    }

    [Theory]
    [InlineData(Wave.Sine, 440f)]
    [InlineData(Wave.Square, 1000f)]
    [InlineData(Wave.Triangle, 220f)]
    [InlineData(Wave.Saw, 330f)]
    public void A_tone_crosses_zero_twice_per_cycle_of_its_frequency(Wave wave, float hz)
    {
        var x = new Synth(1f).Tone(wave, hz, hz, 0, 1f, 0.5f, new Adsr(0f, 0f, 1f, 0f));
        // The tone lasts one second, so 440 Hz should give 880 changes; the margin of 2 allows for
        // the ends.
        Assert.InRange(SignChanges(x.Samples), 2 * hz - 2, 2 * hz + 2);
    }

    [Fact]
    public void A_sweep_ends_at_its_target_pitch()
    {
        var x = new Synth(1f).Tone(Wave.Sine, 200, 800, 0, 1f, 0.5f, new Adsr(0f, 0f, 1f, 0f));
        // the last tenth of a second: close to 800 Hz (the glide is exponential, so ~780 on average there)
        int from = (int)(0.9f * Synth.Rate);
        // Two sign changes make a cycle: 150 changes in this tenth of a second would be 75 cycles,
        // or 750 Hz.
        float measured = SignChanges(x.Samples[from..]) / 2f / 0.1f;
        Assert.InRange(measured, 740f, 800f);
    }

    [Theory]
    [InlineData(0.25f, 0.01f, 0.05f)]
    [InlineData(0.6f, 0.1f, 0.2f)]
    public void A_note_sounds_for_its_length_and_not_a_sample_longer(float length, float attack, float release)
    {
        var x = new Synth(1f).Tone(Wave.Sine, 300, 300, 0.1f, length, 0.8f, new Adsr(attack, 0.05f, 0.6f, release));
        var s = x.Samples;
        // -1 marks that no audible sample was found, which fails the range checks below.
        int last = -1, first = -1;
        for (int i = 0; i < s.Length; i++)
            if (MathF.Abs(s[i]) > 1e-4f) { if (first < 0) first = i; last = i; }
        Assert.InRange(first / (float)Synth.Rate, 0.1f, 0.1f + 0.001f);
        Assert.InRange(last / (float)Synth.Rate, 0.1f + length - 0.004f, 0.1f + length);
        // the attack is a ramp: a millisecond in it is still quiet
        Assert.True(MathF.Abs(s[first + 44]) < 0.8f * 0.2f);
    }

    [Fact]
    public void Overdriven_samples_clamp_at_full_scale_instead_of_wrapping()
    {
        var x = new Synth(0.1f).Tone(Wave.Sine, 100, 100, 0, 0.1f, 4f, new Adsr(0f, 0f, 1f, 0f));
        var pcm = x.ToClip("loud").Samples;
        for (int i = 0; i < pcm.Length; i++)
        {
            // The float buffer is not clamped, so it tells which case applies. A small value may
            // become 0 in 16 bits, and the last branch lets that pass but not a flipped sign.
            float f = x.Samples[i];
            if (f >= 1f) Assert.Equal(short.MaxValue, pcm[i]);
            else if (f <= -1f) Assert.Equal(short.MinValue, pcm[i]);
            else Assert.Equal(MathF.Sign(f), Math.Sign((int)pcm[i]) == 0 ? MathF.Sign(f) : Math.Sign((int)pcm[i]));
        }
    }

    [Fact]
    public void Every_sound_of_the_set_is_short_audible_and_within_range()
    {
        var clips = SoundSet.Build();
        Assert.Equal(Enum.GetValues<Sfx>().Length, clips.Length);
        foreach (var clip in clips)
        {
            Assert.InRange(clip.Seconds, 0.04f, 1.4f);
            int peak = 0;
            foreach (short s in clip.Samples) peak = Math.Max(peak, Math.Abs((int)s));
            Assert.True(peak > 20000, $"{clip} peaks at {peak}");
        }
    }

    [Fact]
    public void The_music_runs_over_a_minute_before_repeating_and_loops_without_a_seam()
    {
        var music = MusicTrack.BuildLoop();
        var s = music.Samples;
        Assert.True(music.Seconds >= 60f, $"{music.Seconds} s");

        // no section repeats sample for sample: the loop is the only repetition
        int bar = (int)(MusicTrack.BarSeconds * Synth.Rate);
        // For 4 this compares bars 0 to 3 with bars 4 to 7; for 16 the track must hold at least 32
        // bars or AsSpan throws.
        foreach (int bars in new[] { 4, 8, 16 })
            Assert.False(s.AsSpan(0, bars * bar).SequenceEqual(s.AsSpan(bars * bar, bars * bar)), $"repeats after {bars} bars");

        // the step from the last sample to the first is an ordinary step of the music
        var steps = new int[s.Length - 1];
        for (int i = 1; i < s.Length; i++) steps[i - 1] = Math.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        // A click at the loop point would be a jump larger than nearly all steps inside the track.
        int seam = Math.Abs(s[0] - s[^1]);
        Assert.True(seam <= steps[(int)(steps.Length * 0.99)], $"seam step {seam}, 99th percentile {steps[(int)(steps.Length * 0.99)]}");
    }

    [Fact]
    public void A_loop_clip_made_from_noise_continues_across_its_end()
    {
        var x = new Synth(0.5f, 3).Noise(0, 0.5f, 1f, new Adsr(0f, 0f, 1f, 0f), 800);
        // Copied before ToLoopClip runs, so the comparison holds even if that call changes the
        // buffer.
        var buffer = x.Samples.ToArray();
        var clip = x.ToLoopClip("air", 0.05f);
        // the last sample of the loop is followed by what followed it in the source
        int length = clip.Length;
        Assert.Equal(Synth.ToPcm16(buffer[length]), clip.Samples[0]);
        Assert.Equal(Synth.ToPcm16(buffer[length - 1]), clip.Samples[^1]);
    }
}
