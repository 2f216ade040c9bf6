using Gulliver.Platform.Audio;

namespace Gulliver.Sound;

/// <summary>
/// The background music, composed and played in code: 32 bars at 120 beats a minute (64 s)
/// of drums, bass, chords and a melody in C major, then the same 64 s again. Four sections
/// (a light intro, the tune, a bridge on other chords, the tune varied) keep it from repeating
/// sooner; the melody is drawn from the chords by a seeded generator, so it is the same tune
/// on every machine. Notes that ring past the end are folded back onto the start, which makes
/// the loop point seamless. The finish jingle is a short fanfare in the same key.
/// </summary>
public static class MusicTrack
{
    public const float Bpm = 120f;
    public const int Bars = 32;
    public const float BeatSeconds = 60f / Bpm;
    public const float BarSeconds = 4 * BeatSeconds;
    public const float LoopSeconds = Bars * BarSeconds;
    private const float Tail = 2f;

    // chord roots as semitones from A4, and their quality
    private static readonly (int root, bool minor)[] Verse = [(-9, false), (-2, false), (0, true), (-4, false)];   // C G Am F
    private static readonly (int root, bool minor)[] Bridge = [(-4, false), (-2, false), (-5, true), (0, true)];   // F G Em Am

    public static SoundClip BuildLoop()
    {
        int loopLength = (int)(LoopSeconds * Synth.Rate);
        var x = new Synth(LoopSeconds + Tail, 101);
        uint rng = 2024;
        for (int bar = 0; bar < Bars; bar++)
        {
            int section = bar / 8;
            var chords = section == 2 ? Bridge : Verse;
            var (root, minor) = chords[bar % 4];
            float t0 = bar * BarSeconds;
            bool fill = bar % 8 == 7;
            Drums(x, t0, section, fill);
            Bass(x, t0, root, section);
            Chord(x, t0, root, minor, section);
            if (section > 0) Melody(x, t0, root, minor, ref rng, section, bar % 8 == 7);
        }
        // fold what rings past the loop's end back onto its start
        var s = x.Samples;
        for (int i = loopLength; i < s.Length; i++) s[i - loopLength] += s[i];
        var loop = new Synth(LoopSeconds);
        s[..loopLength].CopyTo(loop.Samples);
        return loop.Normalise(0.85f).ToClip("Music");
    }

    public static SoundClip BuildJingle()
    {
        var x = new Synth(2f, 7);
        int[] tune = [3, 7, 10, 15, 10, 15];
        float[] at = [0, 0.15f, 0.3f, 0.45f, 0.75f, 0.9f];
        float[] len = [0.14f, 0.14f, 0.14f, 0.28f, 0.14f, 1.0f];
        for (int n = 0; n < tune.Length; n++)
        {
            float f = Synth.Note(tune[n]);
            x.Tone(Wave.Square, f, f, at[n], len[n], 0.3f, new Adsr(0.01f, 0.08f, 0.6f, 0.1f), 3500)
             .Tone(Wave.Triangle, f * 2, f * 2, at[n], len[n], 0.12f, new Adsr(0.01f, 0.08f, 0.5f, 0.1f));
        }
        // a held C major chord and a snare roll into a cymbal
        foreach (int n in new[] { -9, -5, -2, 3 })
            x.Tone(Wave.Triangle, Synth.Note(n), Synth.Note(n), 0.9f, 1.1f, 0.14f, new Adsr(0.05f, 0.2f, 0.7f, 0.6f));
        for (int n = 0; n < 8; n++) x.Noise(n * 0.1f, 0.08f, 0.18f + n * 0.02f, Adsr.Pluck(0.07f), 6000, 1200);
        x.Noise(0.9f, 1.05f, 0.3f, Adsr.Pluck(1f), 0, 5000);
        x.Tone(Wave.Sine, 130, 45, 0.9f, 0.3f, 0.8f, Adsr.Pluck(0.28f));
        return x.HighPass(25).Normalise(0.85f).ToClip("FinishJingle");
    }

    private static void Drums(Synth x, float t0, int section, bool fill)
    {
        float step = BeatSeconds / 4; // sixteenths
        for (int i = 0; i < 16; i++)
        {
            float t = t0 + i * step;
            bool kick = i == 0 || i == 8 || (section != 0 && (i == 10 || i == 7 && section == 3));
            if (kick) x.Tone(Wave.Sine, 150, 45, t, 0.22f, 0.9f, Adsr.Pluck(0.21f));
            bool snare = i == 4 || i == 12 || (fill && i >= 13);
            if (snare && section > 0 || snare && i == 12)
            {
                x.Noise(t, 0.14f, fill && i >= 13 ? 0.35f : 0.45f, Adsr.Pluck(0.13f), 7000, 1200);
                x.Tone(Wave.Triangle, 210, 170, t, 0.07f, 0.3f, Adsr.Pluck(0.065f));
            }
            if (i % 2 == 0 || section == 3) x.Noise(t, 0.035f, i % 4 == 2 ? 0.16f : 0.09f, Adsr.Pluck(0.033f), 0, 7500);
        }
    }

    private static void Bass(Synth x, float t0, int root, int section)
    {
        float f = Synth.Note(root - 24);
        float eighth = BeatSeconds / 2;
        for (int i = 0; i < 8; i++)
        {
            // an octave jump on the off-beats once the tune is in
            float hz = section > 0 && i % 2 == 1 ? f * 2 : f;
            x.Tone(Wave.Saw, hz, hz, t0 + i * eighth, eighth * 0.9f, 0.32f, new Adsr(0.004f, 0.12f, 0.45f, 0.03f), 650);
        }
    }

    private static void Chord(Synth x, float t0, int root, bool minor, int section)
    {
        int third = minor ? 3 : 4;
        int[] notes = [root, root + third, root + 7];
        float gain = section == 0 ? 0.1f : 0.08f;
        // soft off-beat stabs: two to a beat
        for (int beat = 0; beat < 4; beat++)
        {
            float t = t0 + beat * BeatSeconds + BeatSeconds / 2;
            foreach (int n in notes)
            {
                float hz = Synth.Note(n - 12);
                x.Tone(Wave.Triangle, hz, hz, t, BeatSeconds * 0.45f, gain, new Adsr(0.01f, 0.1f, 0.5f, 0.06f));
            }
        }
        foreach (int n in notes)
        {
            float hz = Synth.Note(n - 12);
            x.Tone(Wave.Sine, hz, hz, t0, BarSeconds, gain * 0.6f, Adsr.Pad(0.2f, 0.3f));
        }
    }

    private static void Melody(Synth x, float t0, int root, bool minor, ref uint rng, int section, bool lastOfPhrase)
    {
        int third = minor ? 3 : 4;
        // chord tones and the scale notes between them, an octave above the chords
        int[] tones = [root, root + 2, root + third, root + 7, root + 9, root + 12];
        float eighth = BeatSeconds / 2;
        int slot = 0;
        while (slot < 8)
        {
            int length = lastOfPhrase && slot >= 4 ? 8 - slot : 1 + (int)(Next(ref rng) * 2.999f);
            length = Math.Min(length, 8 - slot);
            bool rest = slot > 0 && Next(ref rng) < 0.18f;
            if (!rest)
            {
                int pick = lastOfPhrase && slot >= 4 ? 0 : (int)(Next(ref rng) * tones.Length * 0.999f);
                int note = tones[pick] + (section == 2 ? 0 : 12) - 12;
                float hz = Synth.Note(note);
                x.Tone(Wave.Square, hz, hz, t0 + slot * eighth, length * eighth * 0.9f, 0.13f, new Adsr(0.008f, 0.1f, 0.55f, 0.05f), 2600);
                x.Tone(Wave.Sine, hz * 2, hz * 2, t0 + slot * eighth, length * eighth * 0.9f, 0.05f, new Adsr(0.008f, 0.1f, 0.4f, 0.05f));
            }
            slot += length;
        }
    }

    private static float Next(ref uint r)
    {
        r ^= r << 13;
        r ^= r >> 17;
        r ^= r << 5;
        return r / (float)uint.MaxValue;
    }
}
