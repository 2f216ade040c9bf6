/*
 * Checks three audio pieces by the numbers they produce: voices mixed into stereo, a ring that
 * feeds the device, and a WAV file read while it is being written. The mixer tests mostly play
 * flat or ramp-shaped clips, so a sample value tells which voices sound or how far a clip has
 * played. A mixer keeps its voices between Render calls, so the order of Play, Render and the bus
 * commands matters. The ring and the writer are fed in chunks of 735 frames, a sixtieth of a
 * second at 44100 Hz.
 */
using Gulliver.Platform.Audio;

namespace Gulliver.Tests.Platform.Audio;

public class MixerTests
{
    private static SoundClip Constant(short value, int length = 44100) => new("dc" + value, Enumerable.Repeat(value, length).ToArray());

    /// <summary>
    /// Returns interleaved stereo: frame i has its left sample at 2 * i and its right at 2 * i + 1.
    /// A later call goes on from where the last one left the mixer.
    /// </summary>
    private static short[] Render(Mixer mixer, int frames)
    {
        var output = new short[frames * 2];
        mixer.Render(output);
        return output;
    }

    [Fact]
    public void A_voice_panned_hard_left_is_silent_on_the_right()
    {
        var mixer = new Mixer();
        mixer.Play(Constant(8000), AudioBus.Effects, pan: -1f);
        var output = Render(mixer, 100);
        Assert.All(Enumerable.Range(0, 100), i => Assert.Equal(0, output[2 * i + 1]));
        Assert.True(output[0] > 8000, "the centre is unity, so full left is louder than the sample");
    }

    [Fact]
    public void Past_the_voice_limit_the_oldest_voice_gives_way()
    {
        var mixer = new Mixer(voices: 4);
        for (short k = 1; k <= 5; k++) mixer.Play(Constant((short)(k * 100)), AudioBus.Effects, loop: true);
        var output = Render(mixer, 10);
        Assert.Equal(4, mixer.ActiveVoices);
        // Index 18 is the left sample of frame 9, the last one rendered. The sum 1400 means voices
        // 2 to 5 are sounding; with voice 1 kept and 5 refused it would be 1000.
        Assert.Equal(200 + 300 + 400 + 500, output[18]);
    }

    [Fact]
    public void Music_is_never_stolen_while_an_effect_could_give_way()
    {
        var mixer = new Mixer(voices: 2);
        mixer.Play(Constant(1000), AudioBus.Music, loop: true);
        mixer.Play(Constant(100), AudioBus.Effects, loop: true);
        mixer.Play(Constant(10), AudioBus.Effects, loop: true);
        var output = Render(mixer, 10);
        // 1010 is the music plus the newest effect: the effect of 100 gave way although the music
        // voice is older.
        Assert.Equal(1010, output[18]);
    }

    [Theory]
    [InlineData(100)]
    [InlineData(250)]
    [InlineData(500)]
    public void Output_is_the_same_however_it_is_cut_into_blocks(int block)
    {
        var ramp = new SoundClip("ramp", Enumerable.Range(0, 30000).Select(i => (short)(i % 2000 * 10 - 10000)).ToArray());
        short[] Run(int size)
        {
            var mixer = new Mixer();
            var all = new short[20000 * 2];
            int v = 0;
            for (int done = 0; done < 20000; done += size)
            {
                // v stays 0 until Play returns its handle, so the voice starts once, at frame
                // 5000.
                if (done >= 5000 && v == 0) v = mixer.Play(ramp, AudioBus.Effects, 0.7f, 0.3f, 1.37f, loop: true);
                // Runs again in every later block, so small blocks repeat the command more often;
                // equal output needs a repeated value to change nothing.
                if (done >= 8000) mixer.SetPitch(v, 0.61f);
                if (done >= 12000) mixer.SetGain(v, 0.2f);
                if (done >= 16000) mixer.SetMuted(AudioBus.Effects, true);
                int n = Math.Min(size, 20000 - done);
                mixer.Render(all.AsSpan(done * 2, n * 2));
            }
            return all;
        }
        // the commands fall on the same samples when the blocks divide those points
        Assert.Equal(Run(1000), Run(block));
    }

    [Fact]
    public void A_paused_bus_fades_out_and_resumes_where_it_stopped()
    {
        var mixer = new Mixer();
        var ramp = new SoundClip("ramp", Enumerable.Range(0, 40000).Select(i => (short)(i / 2)).ToArray());
        mixer.Play(ramp, AudioBus.Music);
        Render(mixer, 1000);
        mixer.SetPaused(AudioBus.Music, true);
        Render(mixer, 1000); // the fade
        var held = Render(mixer, 1000);
        Assert.All(held, s => Assert.Equal(0, s));
        mixer.SetPaused(AudioBus.Music, false);
        var resumed = Render(mixer, 1000);
        // 1000 samples played, about 350 of fade, 1000 again: sample ~2350 (value ~1175), where
        // playing on through the pause would have reached sample 4000 (value 2000)
        int last = resumed[^2];
        Assert.InRange(last, 1100, 1300);
        Assert.True(resumed[2 * 999] > resumed[2 * 500], "playing forward again");
    }

    [Fact]
    public void Thirty_two_full_scale_voices_are_squashed_but_never_wrap()
    {
        var mixer = new Mixer();
        var sine = new Synth(0.2f).Tone(Wave.Sine, 220, 220, 0, 0.2f, 1f, new Adsr(0f, 0f, 1f, 0f)).ToClip("sine");
        for (int i = 0; i < 32; i++) mixer.Play(sine, AudioBus.Effects);
        var output = Render(mixer, 8000);
        for (int i = 0; i < 8000; i++)
        {
            // Held as an int because Math.Abs throws on a short of -32768. A wrapped sum would
            // flip its sign, so the mix must agree in sign with the clip wherever the clip is
            // clear of zero.
            int src = sine.Samples[i];
            if (Math.Abs(src) > 200) Assert.Equal(Math.Sign(src), Math.Sign((int)output[2 * i]));
        }
        Assert.Contains(output, s => s > 32000);
    }

    [Fact]
    public void A_muted_bus_goes_quiet_within_ten_milliseconds_and_others_play_on()
    {
        var mixer = new Mixer();
        mixer.Play(Constant(5000), AudioBus.Effects, loop: true);
        mixer.Play(Constant(700), AudioBus.Music, loop: true);
        Render(mixer, 100);
        mixer.SetMuted(AudioBus.Effects, true);
        var output = Render(mixer, 441);
        Assert.Equal(700, output[^2]);
    }
}

public class SampleRingTests
{
    [Fact]
    public void The_device_side_waits_for_a_cushion_then_plays_everything_in_order()
    {
        var ring = new SampleRing(4096, cushionFrames: 1000);
        var chunk = new short[735 * 2];
        var heard = new List<short>();
        var buffer = new short[512 * 2];
        short next = 1;
        for (int frame = 0; frame < 20; frame++)
        {
            // Ends at 29400, within a short, so no value wraps and 0 can only mean silence.
            for (int i = 0; i < chunk.Length; i++) chunk[i] = next++;
            ring.Write(chunk);
            // The first write leaves 735 frames, under the cushion of 1000, so this read gives
            // silence; the second brings 1470 and sound begins.
            ring.Read(buffer);
            heard.AddRange(buffer);
        }
        // silence until the cushion is there, then every sample once, in order
        var played = heard.SkipWhile(s => s == 0).ToList();
        Assert.True(heard.Count - played.Count >= 512 * 2, "the first buffer waits for the cushion");
        Assert.Equal(Enumerable.Range(1, played.Count).Select(i => (short)i), played);
    }
}

public class WavWriterTests
{
    [Fact]
    public void A_sound_file_still_being_written_already_says_how_much_it_holds_to_the_last_second()
    {
        string path = Path.Combine(Path.GetTempPath(), $"gulliver-wav-{Guid.NewGuid():N}.wav");
        try
        {
            using (var wav = new WavWriter(path))
            {
                var frame = new short[735 * 2];
                for (int i = 0; i < 90; i++) wav.Write(frame); // 1.5 s
                // The writer still has the file open for writing, so this handle must share write
                // access to be allowed in.
                using var peek = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                var header = new byte[44];
                peek.ReadExactly(header);
                // Byte 40 of a 44-byte PCM WAV header holds the size of the data chunk.
                uint dataBytes = BitConverter.ToUInt32(header, 40);
                Assert.Equal(60u * 735 * 4, dataBytes); // the first whole second, as if the run were killed here
            }
            // Read only after the using block has closed the writer, so the count now covers the
            // last half second as well.
            var all = WavWriter.Read(path, out int channels, out int rate);
            Assert.Equal((2, 44100, 90 * 735 * 2), (channels, rate, all.Length));
        }
        finally { File.Delete(path); }
    }
}
