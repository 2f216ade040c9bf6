using Gulliver.Platform.Audio;

namespace Gulliver.Sound;

/// <summary>
/// The game's sound effects, built in code at start-up: no recorded files, nothing to license.
/// Each is a few layers of oscillators and filtered noise; the comments say what it should
/// sound like. Every clip is normalised to its own peak so the mix levels live in one table
/// (<see cref="Level"/>) instead of in each recipe.
/// </summary>
public static class SoundSet
{
    public static readonly int Count = Enum.GetValues<Sfx>().Length;

    public static SoundClip[] Build()
    {
        var clips = new SoundClip[Count];
        for (int i = 0; i < Count; i++) clips[i] = Build((Sfx)i);
        return clips;
    }

    /// <summary>Which sounds keep playing while the game itself stands still (a panel's buttons).</summary>
    public static bool IsInterface(Sfx s) => s <= Sfx.SplashEnd;

    /// <summary>Sounds that loop while their cause lasts.</summary>
    public static bool Loops(Sfx s) => s is Sfx.SizeTone or Sfx.FanAir or Sfx.PlankCreak;

    /// <summary>The mix: how loud each sound plays, before the effects and master volumes.</summary>
    public static float Level(Sfx s) => s switch
    {
        Sfx.Click => 0.45f,
        Sfx.ToggleOn or Sfx.ToggleOff => 0.45f,
        Sfx.PanelOpen or Sfx.PanelClose => 0.35f,
        Sfx.SplashEnd => 0.5f,
        Sfx.StartWhoosh => 0.55f,
        Sfx.SizeTone => 0.14f,
        Sfx.Footstep => 0.2f,
        Sfx.WallThud => 0.75f,
        Sfx.WallBreak => 0.95f,
        Sfx.FanAir => 0.4f,
        Sfx.PlankCreak => 0.45f,
        Sfx.CoinTick => 0.55f,
        Sfx.Fanfare => 0.7f,
        Sfx.FailSting => 0.65f,
        _ => 0.6f,
    };

    /// <summary>Shortest time between two plays of a sound, so a contact reported every physics step sounds once.</summary>
    public static float Cooldown(Sfx s) => s switch
    {
        Sfx.WallThud => 0.5f,
        Sfx.DoorPush => 0.8f,
        Sfx.DoorSwing => 1.5f,
        Sfx.TruckHit => 0.8f,
        Sfx.FencePull => 0.35f,
        Sfx.StairStep => 0.16f,
        Sfx.Spikes => 0.22f,
        Sfx.CrowdBump => 0.14f,
        Sfx.KnockDown => 0.06f,
        Sfx.Boost => 0.3f,
        Sfx.CoinTick => 0.03f,
        _ => 0.05f,
    };

    public static SoundClip Build(Sfx s)
    {
        string name = s.ToString();
        Synth x;
        switch (s)
        {
            case Sfx.Click:
                // a short dry tick, like a light switch
                x = new Synth(0.05f, 11).Noise(0, 0.006f, 0.8f, Adsr.Pluck(0.005f), 0, 2500)
                    .Tone(Wave.Sine, 1900, 1500, 0, 0.035f, 0.6f, Adsr.Pluck(0.03f));
                break;
            case Sfx.ToggleOn:
                // two blips going up: on
                x = new Synth(0.16f).Tone(Wave.Triangle, 660, 660, 0, 0.06f, 0.8f, Adsr.Pluck(0.055f))
                    .Tone(Wave.Triangle, 990, 990, 0.07f, 0.08f, 0.8f, Adsr.Pluck(0.075f));
                break;
            case Sfx.ToggleOff:
                // the same two blips going down, a little lower and duller: off
                x = new Synth(0.16f).Tone(Wave.Triangle, 784, 784, 0, 0.06f, 0.8f, Adsr.Pluck(0.055f))
                    .Tone(Wave.Triangle, 523, 523, 0.07f, 0.08f, 0.8f, Adsr.Pluck(0.075f)).LowPass(2500);
                break;
            case Sfx.PanelOpen:
                // an upward swish with a soft tone riding it
                x = new Synth(0.22f, 12).Tone(Wave.Triangle, 320, 900, 0, 0.2f, 0.6f, new Adsr(0.03f, 0.1f, 0.5f, 0.06f))
                    .Noise(0, 0.2f, 0.35f, new Adsr(0.08f, 0.05f, 0.4f, 0.07f), 4000, 800);
                break;
            case Sfx.PanelClose:
                x = new Synth(0.2f, 13).Tone(Wave.Triangle, 900, 300, 0, 0.18f, 0.6f, new Adsr(0.01f, 0.1f, 0.4f, 0.06f))
                    .Noise(0, 0.16f, 0.3f, new Adsr(0.01f, 0.05f, 0.4f, 0.08f), 3000, 600);
                break;
            case Sfx.SplashEnd:
                // a bright open chime: C major, struck and ringing out
                x = new Synth(1.1f);
                x.Tone(Wave.Sine, Synth.Note(3), Synth.Note(3), 0, 1.1f, 0.5f, Adsr.Pluck(1.05f))
                    .Tone(Wave.Sine, Synth.Note(7), Synth.Note(7), 0.04f, 1.0f, 0.4f, Adsr.Pluck(0.95f))
                    .Tone(Wave.Sine, Synth.Note(10), Synth.Note(10), 0.08f, 0.95f, 0.4f, Adsr.Pluck(0.9f))
                    .Tone(Wave.Sine, Synth.Note(15), Synth.Note(15), 0.12f, 0.9f, 0.25f, Adsr.Pluck(0.85f));
                break;
            case Sfx.StartWhoosh:
                // air rushing past as the runner sets off, with a rising hum under it
                x = new Synth(0.5f, 14).Noise(0, 0.5f, 0.9f, new Adsr(0.18f, 0.1f, 0.6f, 0.22f), 2500, 300)
                    .Tone(Wave.Sine, 180, 520, 0, 0.45f, 0.35f, new Adsr(0.12f, 0.1f, 0.6f, 0.2f));
                break;
            case Sfx.SizeTone:
                // a soft round hum; the mixer's pitch follows the size. 0.1 s holds whole cycles of 440 and 880 Hz, so it loops cleanly
                x = new Synth(0.1f);
                for (int i = 0; i < x.Length; i++)
                {
                    float t = i / (float)Synth.Rate;
                    x.Samples[i] = 0.8f * MathF.Sin(MathF.Tau * 440f * t) + 0.2f * MathF.Sin(MathF.Tau * 880f * t);
                }
                return x.Normalise(0.9f).ToClip(name);
            case Sfx.Footstep:
                // a soft padded thump; the size sets its pitch and weight when it plays
                x = new Synth(0.09f, 15).Tone(Wave.Sine, 140, 60, 0, 0.08f, 0.9f, Adsr.Pluck(0.075f))
                    .Noise(0, 0.04f, 0.4f, Adsr.Pluck(0.035f), 900);
                break;
            case Sfx.WallThud:
                // dull and heavy: a body against bricks that do not give
                x = new Synth(0.32f, 16).Tone(Wave.Sine, 95, 42, 0, 0.3f, 1f, Adsr.Pluck(0.28f))
                    .Noise(0, 0.12f, 0.5f, Adsr.Pluck(0.1f), 450);
                break;
            case Sfx.WallBreak:
                x = WallBreak();
                break;
            case Sfx.DoorPush:
                // a wooden knock as the shoulder meets the door
                x = new Synth(0.16f, 17).Tone(Wave.Triangle, 190, 140, 0, 0.14f, 0.9f, Adsr.Pluck(0.12f))
                    .Noise(0, 0.07f, 0.45f, Adsr.Pluck(0.06f), 1400, 100);
                break;
            case Sfx.DoorSwing:
                x = Creak(0.8f, 78f, 20f, 1.6f, 18);
                x.Noise(0, 0.8f, 0.25f, new Adsr(0.2f, 0.2f, 0.5f, 0.3f), 700, 150);
                break;
            case Sfx.FanAir:
                x = FanAir();
                return x.HighPass(25).Normalise(0.9f).ToLoopClip(name, 0.1f);
            case Sfx.Boost:
                // a rising zap and a rush of air: speed
                x = new Synth(0.42f, 19).Tone(Wave.Saw, 180, 1300, 0, 0.38f, 0.5f, new Adsr(0.02f, 0.1f, 0.7f, 0.1f), 3000)
                    .Tone(Wave.Square, 90, 650, 0, 0.38f, 0.2f, new Adsr(0.02f, 0.1f, 0.6f, 0.1f), 1500)
                    .Noise(0.05f, 0.35f, 0.4f, new Adsr(0.1f, 0.1f, 0.5f, 0.15f), 5000, 1500);
                break;
            case Sfx.FencePull:
                x = FenceRattle();
                break;
            case Sfx.TruckHit:
                // a heavy metal clang: a low boom under inharmonic ringing panels
                x = new Synth(0.7f, 21).Tone(Wave.Sine, 70, 38, 0, 0.5f, 1f, Adsr.Pluck(0.45f))
                    .Tone(Wave.Square, 210, 200, 0, 0.3f, 0.25f, Adsr.Pluck(0.28f), 1600)
                    .Tone(Wave.Sine, 331, 329, 0, 0.65f, 0.3f, Adsr.Pluck(0.6f))
                    .Tone(Wave.Sine, 547, 540, 0, 0.55f, 0.22f, Adsr.Pluck(0.5f))
                    .Tone(Wave.Sine, 873, 870, 0, 0.4f, 0.15f, Adsr.Pluck(0.38f))
                    .Noise(0, 0.18f, 0.6f, Adsr.Pluck(0.16f), 2500);
                break;
            case Sfx.PlankCreak:
                // the board groaning under too much weight: a slow low creak that loops
                x = Creak(0.81f, 62f, 14f, 1f / 0.8f, 22);
                return x.HighPass(25).Normalise(0.9f).ToLoopClip(name, 0.01f);
            case Sfx.PlankCrack:
                x = PlankCrack();
                break;
            case Sfx.StairStep:
                // a lighter, brighter step on a hard riser
                x = new Synth(0.07f, 23).Tone(Wave.Sine, 230, 110, 0, 0.06f, 0.8f, Adsr.Pluck(0.055f))
                    .Noise(0, 0.03f, 0.4f, Adsr.Pluck(0.028f), 2200, 200);
                break;
            case Sfx.Spikes:
                // small metal pricks: two high pings and a scratch
                x = new Synth(0.12f, 24).Tone(Wave.Sine, 2480, 2400, 0, 0.1f, 0.5f, Adsr.Pluck(0.09f))
                    .Tone(Wave.Sine, 3390, 3300, 0.012f, 0.08f, 0.35f, Adsr.Pluck(0.07f))
                    .Noise(0, 0.02f, 0.5f, Adsr.Pluck(0.018f), 0, 4000);
                break;
            case Sfx.CrowdBump:
                // a soft body bump, a muffled "oof"; pitched by the runner's size when played
                x = new Synth(0.14f, 25).Tone(Wave.Sine, 190, 120, 0, 0.12f, 0.8f, new Adsr(0.005f, 0.1f, 0.1f, 0.02f))
                    .Tone(Wave.Triangle, 380, 260, 0, 0.1f, 0.25f, Adsr.Pluck(0.09f), 1200)
                    .Noise(0, 0.06f, 0.3f, Adsr.Pluck(0.05f), 700);
                break;
            case Sfx.KnockDown:
                // a falling cry and the thud of landing on the ground
                x = new Synth(0.55f, 26).Tone(Wave.Saw, 420, 160, 0, 0.32f, 0.35f, new Adsr(0.01f, 0.1f, 0.7f, 0.08f), 1400)
                    .Tone(Wave.Sine, 110, 50, 0.3f, 0.24f, 0.9f, Adsr.Pluck(0.22f))
                    .Noise(0.3f, 0.1f, 0.4f, Adsr.Pluck(0.09f), 600);
                break;
            case Sfx.Fanfare:
                // a short bright brass call: C, E, G and a held high C
                x = new Synth(0.95f);
                float[] steps = [3, 7, 10, 15];
                for (int n = 0; n < 4; n++)
                {
                    float at = n * 0.11f, len = n == 3 ? 0.6f : 0.13f;
                    x.Tone(Wave.Saw, Synth.Note((int)steps[n]), Synth.Note((int)steps[n]), at, len, 0.5f, new Adsr(0.015f, 0.08f, 0.7f, 0.08f), 2800);
                    x.Tone(Wave.Square, Synth.Note((int)steps[n] - 12), Synth.Note((int)steps[n] - 12), at, len, 0.15f, new Adsr(0.015f, 0.08f, 0.6f, 0.08f), 1500);
                }
                break;
            case Sfx.ConfettiPop:
                x = ConfettiPop();
                break;
            case Sfx.ChestOpen:
                // the lid creaks up and a sparkle of chimes spills out
                x = new Synth(0.75f, 28).Tone(Wave.Triangle, 170, 290, 0, 0.22f, 0.5f, new Adsr(0.02f, 0.1f, 0.6f, 0.06f), 1500)
                    .Noise(0, 0.2f, 0.2f, new Adsr(0.02f, 0.1f, 0.4f, 0.05f), 900, 200);
                float[] chime = [15, 19, 22, 27];
                for (int n = 0; n < chime.Length; n++)
                    x.Tone(Wave.Sine, Synth.Note((int)chime[n]), Synth.Note((int)chime[n]), 0.18f + n * 0.06f, 0.45f, 0.35f, Adsr.Pluck(0.42f));
                break;
            case Sfx.CoinTick:
                // the classic coin: a quick high B and a ringing E above it
                x = new Synth(0.14f).Tone(Wave.Square, 1976, 1976, 0, 0.04f, 0.5f, new Adsr(0.001f, 0.02f, 0.7f, 0.005f), 6000)
                    .Tone(Wave.Square, 2637, 2637, 0.035f, 0.1f, 0.5f, Adsr.Pluck(0.1f), 6000);
                break;
            case Sfx.FailSting:
                // a sad trombone: four notes sliding down, the last one wobbling away
                x = new Synth(1.3f);
                int[] fall = [-2, -3, -4];
                for (int n = 0; n < fall.Length; n++)
                    x.Tone(Wave.Saw, Synth.Note(fall[n]), Synth.Note(fall[n]) * 0.985f, n * 0.24f, 0.23f, 0.5f, new Adsr(0.02f, 0.05f, 0.8f, 0.05f), 1300);
                Wobble(x, 0.72f, 0.55f, Synth.Note(-5), 5.5f);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(s), s, "no recipe for this sound");
        }
        return Normalised(x, name);
    }

    private static SoundClip Normalised(Synth x, string name) => x.HighPass(25).Normalise(0.9f).ToClip(name);

    // bricks: a crunching burst, a low thump, then a rattle of smaller pieces landing and dying away
    private static Synth WallBreak()
    {
        var x = new Synth(1.3f, 31).Noise(0, 0.45f, 1f, Adsr.Pluck(0.42f), 3200, 80)
            .Tone(Wave.Sine, 85, 38, 0, 0.35f, 1f, Adsr.Pluck(0.33f))
            .Noise(0, 0.08f, 0.6f, Adsr.Pluck(0.07f), 0, 1500);
        uint r = 77;
        float at = 0.08f;
        for (int n = 0; n < 16; n++)
        {
            // pieces land in a scatter, thinning out as the pile settles
            at += 0.015f + Next(ref r) * (0.03f + n * 0.006f);
            float gain = 0.55f * (1f - n / 18f);
            float len = 0.02f + Next(ref r) * 0.03f;
            x.Noise(at, len, gain, Adsr.Pluck(len * 0.9f), 1200 + Next(ref r) * 2500, 250);
            x.Tone(Wave.Triangle, 300 + Next(ref r) * 500, 200, at, len * 1.5f, gain * 0.4f, Adsr.Pluck(len * 1.4f));
        }
        return x;
    }

    // wood under strain: a buzzing saw whose pitch wanders slowly, filtered dark
    private static Synth Creak(float seconds, float hz, float depth, float wobbleHz, uint seed)
    {
        var x = new Synth(seconds, seed);
        var s = x.Samples;
        double phase = 0;
        float lp = 0, a = Synth.LowPassCoefficient(1100);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            float f = hz + depth * MathF.Sin(MathF.Tau * wobbleHz * t);
            phase += f / Synth.Rate;
            phase -= Math.Floor(phase);
            // a narrow pulse is the stick-slip of wood fibres
            float pulse = phase < 0.12 ? 1f : -0.14f;
            float swell = 0.55f + 0.45f * MathF.Sin(MathF.Tau * wobbleHz * t - 1f);
            lp += a * (pulse * swell - lp);
            s[i] = lp;
        }
        return x;
    }

    // a steady wind from below with the soft chop of the blades
    private static Synth FanAir()
    {
        var x = new Synth(1.1f, 32).Noise(0, 1.1f, 1f, new Adsr(0.001f, 0f, 1f, 0.001f), 1500, 180);
        var s = x.Samples;
        for (int i = 0; i < s.Length; i++) s[i] *= 0.75f + 0.25f * MathF.Sin(MathF.Tau * 8f * i / Synth.Rate);
        return x;
    }

    // chain-link shaken: a few quick metallic rattles
    private static Synth FenceRattle()
    {
        var x = new Synth(0.4f, 33);
        for (int n = 0; n < 5; n++)
        {
            float at = n * 0.055f;
            x.Tone(Wave.Square, 910 + n * 37, 880, at, 0.09f, 0.25f, Adsr.Pluck(0.08f), 4000)
                .Tone(Wave.Sine, 1370 + n * 51, 1340, at, 0.12f, 0.25f, Adsr.Pluck(0.11f))
                .Noise(at, 0.03f, 0.35f, Adsr.Pluck(0.028f), 0, 3000);
        }
        return x;
    }

    // a sharp snap, a splintering tail, and the board dropping away
    private static Synth PlankCrack()
    {
        var x = new Synth(0.8f, 34).Noise(0, 0.03f, 1f, Adsr.Pluck(0.028f), 0, 900)
            .Tone(Wave.Sine, 160, 50, 0, 0.3f, 0.8f, Adsr.Pluck(0.28f))
            .Noise(0.25f, 0.5f, 0.35f, new Adsr(0.15f, 0.1f, 0.5f, 0.2f), 900, 150);
        uint r = 91;
        for (int n = 0; n < 7; n++)
        {
            float at = 0.03f + n * 0.025f + Next(ref r) * 0.02f;
            x.Noise(at, 0.015f, 0.6f * (1f - n / 8f), Adsr.Pluck(0.014f), 0, 1500 + Next(ref r) * 2000);
        }
        return x;
    }

    // a paper-bag pop and a sprinkle of bright sparkles
    private static Synth ConfettiPop()
    {
        var x = new Synth(0.6f, 35).Tone(Wave.Sine, 700, 140, 0, 0.04f, 1f, Adsr.Pluck(0.038f))
            .Noise(0, 0.06f, 0.8f, Adsr.Pluck(0.055f), 0, 1800);
        uint r = 5;
        for (int n = 0; n < 9; n++)
        {
            float at = 0.05f + Next(ref r) * 0.4f;
            float hz = 3000 + Next(ref r) * 2500;
            x.Tone(Wave.Sine, hz, hz, at, 0.09f, 0.18f, Adsr.Pluck(0.085f));
        }
        return x;
    }

    private static void Wobble(Synth x, float start, float length, float hz, float vibratoHz)
    {
        var s = x.Samples;
        int first = (int)(start * Synth.Rate), count = Math.Min(s.Length - first, (int)(length * Synth.Rate));
        double phase = 0;
        float lp = 0, a = Synth.LowPassCoefficient(1300);
        var env = new Adsr(0.02f, 0.05f, 0.8f, 0.2f);
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)Synth.Rate;
            float f = hz * (1f + 0.03f * MathF.Sin(MathF.Tau * vibratoHz * t)) * (1f - 0.05f * t / length);
            phase += f / Synth.Rate;
            phase -= Math.Floor(phase);
            lp += a * (Synth.Oscillator(Wave.Saw, (float)phase) - lp);
            s[first + i] += lp * 0.5f * env.At(t, length);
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
