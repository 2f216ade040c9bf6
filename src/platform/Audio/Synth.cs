namespace Gulliver.Platform.Audio;

public enum Wave { Sine, Square, Triangle, Saw }

/// <summary>
/// Attack, decay, sustain level and release, in seconds. A note of a given length holds its
/// sustain until the release has to begin, so the sound ends exactly at the note's end.
/// </summary>
public readonly record struct Adsr(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>A hit: instant attack, then an exponential-looking fall to nothing.</summary>
    public static Adsr Pluck(float decay) => new(0.002f, decay, 0f, 0.005f);
    public static Adsr Pad(float attack, float release) => new(attack, 0f, 1f, release);

    /// <summary>The envelope's level at time t of a note lasting <paramref name="length"/> seconds.</summary>
    public float At(float t, float length)
    {
        if (t < 0f || t >= length) return 0f;
        float releaseStart = MathF.Max(0f, length - Release);
        float level;
        if (t < Attack) level = t / Attack;
        else if (t < Attack + Decay) level = 1f - (1f - Sustain) * Curve((t - Attack) / Decay);
        else level = Sustain;
        if (t >= releaseStart && Release > 0f)
        {
            // release from wherever the note has got to, never jumping up to the sustain
            float from = t < Attack ? level : LevelBeforeRelease(releaseStart);
            return MathF.Min(level, from) * (1f - (t - releaseStart) / Release);
        }
        return level;
    }

    private float LevelBeforeRelease(float at)
    {
        if (at < Attack) return at / Attack;
        if (at < Attack + Decay) return 1f - (1f - Sustain) * Curve((at - Attack) / Decay);
        return Sustain;
    }

    // a decay that falls fast first, as struck things do
    private static float Curve(float x) => 1f - (1f - x) * (1f - x);
}

/// <summary>
/// Builds sounds from code into a float buffer: oscillators with pitch sweeps, noise, envelopes,
/// one-pole filters, then one conversion to 16-bit. Every source is added into the buffer, so a
/// sound is a sum of layers. Noise comes from the synthesiser's own seeded generator, so the
/// same code builds the same sound every time.
/// </summary>
public sealed class Synth
{
    public const int Rate = AudioFormat.SampleRate;
    private readonly float[] _buffer;
    private uint _noise;

    public Synth(float seconds, uint seed = 1)
    {
        _buffer = new float[Math.Max(1, (int)MathF.Ceiling(seconds * Rate))];
        _noise = seed == 0 ? 1u : seed;
    }

    public int Length => _buffer.Length;
    public Span<float> Samples => _buffer;

    /// <summary>A tone whose pitch glides exponentially from <paramref name="fromHz"/> to <paramref name="toHz"/>.</summary>
    public Synth Tone(Wave wave, float fromHz, float toHz, float start, float length, float gain, Adsr env, float lowPassHz = 0f)
    {
        int first = Math.Max(0, (int)(start * Rate));
        int count = Math.Min(_buffer.Length - first, (int)(length * Rate));
        double phase = 0;
        float lp = 0f, a = LowPassCoefficient(lowPassHz);
        double ratio = fromHz > 0 && toHz > 0 ? Math.Log(toHz / fromHz) : 0;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)Rate;
            double hz = ratio == 0 ? fromHz : fromHz * Math.Exp(ratio * (t / length));
            phase += hz / Rate;
            phase -= Math.Floor(phase);
            float s = Oscillator(wave, (float)phase);
            if (a > 0f) s = lp += a * (s - lp);
            _buffer[first + i] += s * gain * env.At(t, length);
        }
        return this;
    }

    /// <summary>White noise through an optional low pass and high pass, shaped by an envelope.</summary>
    public Synth Noise(float start, float length, float gain, Adsr env, float lowPassHz = 0f, float highPassHz = 0f)
    {
        int first = Math.Max(0, (int)(start * Rate));
        int count = Math.Min(_buffer.Length - first, (int)(length * Rate));
        float a = LowPassCoefficient(lowPassHz), h = LowPassCoefficient(highPassHz);
        float lp = 0f, hpLow = 0f;
        for (int i = 0; i < count; i++)
        {
            float s = NextNoise();
            if (a > 0f) s = lp += a * (s - lp);
            if (h > 0f)
            {
                hpLow += h * (s - hpLow);
                s -= hpLow;
            }
            _buffer[first + i] += s * gain * env.At(i / (float)Rate, length);
        }
        return this;
    }

    /// <summary>A one-pole low pass over the whole buffer so far.</summary>
    public Synth LowPass(float hz)
    {
        float a = LowPassCoefficient(hz), y = 0f;
        for (int i = 0; i < _buffer.Length; i++) _buffer[i] = y += a * (_buffer[i] - y);
        return this;
    }

    /// <summary>A one-pole high pass over the whole buffer so far: takes the rumble and any offset out.</summary>
    public Synth HighPass(float hz)
    {
        float a = LowPassCoefficient(hz), low = 0f;
        for (int i = 0; i < _buffer.Length; i++)
        {
            low += a * (_buffer[i] - low);
            _buffer[i] -= low;
        }
        return this;
    }

    /// <summary>Adds another buffer's samples in at a time, scaled.</summary>
    public Synth Mix(ReadOnlySpan<float> other, float start, float gain)
    {
        int first = Math.Max(0, (int)(start * Rate));
        int count = Math.Min(_buffer.Length - first, other.Length);
        for (int i = 0; i < count; i++) _buffer[first + i] += other[i] * gain;
        return this;
    }

    /// <summary>The peak made to <paramref name="peak"/> of full scale (a silent buffer stays silent).</summary>
    public Synth Normalise(float peak)
    {
        float max = 0f;
        for (int i = 0; i < _buffer.Length; i++) max = MathF.Max(max, MathF.Abs(_buffer[i]));
        if (max <= 0f) return this;
        float k = peak / max;
        for (int i = 0; i < _buffer.Length; i++) _buffer[i] *= k;
        return this;
    }

    /// <summary>The 16-bit clip, with anything past full scale clamped rather than wrapped.</summary>
    public SoundClip ToClip(string name) => new(name, ToPcm16(_buffer));

    /// <summary>
    /// A clip that loops without a seam: the last <paramref name="crossfadeSeconds"/> of the
    /// buffer are faded into its start, and the clip ends where that tail began.
    /// </summary>
    public SoundClip ToLoopClip(string name, float crossfadeSeconds)
    {
        int fade = Math.Clamp((int)(crossfadeSeconds * Rate), 1, _buffer.Length / 2);
        int length = _buffer.Length - fade;
        var looped = new float[length];
        Array.Copy(_buffer, looped, length);
        for (int i = 0; i < fade; i++)
        {
            float k = i / (float)fade;
            looped[i] = _buffer[i] * k + _buffer[length + i] * (1f - k);
        }
        return new SoundClip(name, ToPcm16(looped));
    }

    public static short[] ToPcm16(ReadOnlySpan<float> samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) pcm[i] = ToPcm16(samples[i]);
        return pcm;
    }

    public static short ToPcm16(float s)
    {
        float v = s * 32767f;
        if (v >= 32767f) return short.MaxValue;
        if (v <= -32768f) return short.MinValue;
        return (short)MathF.Round(v);
    }

    public static float Oscillator(Wave wave, float phase) => wave switch
    {
        Wave.Sine => MathF.Sin(phase * MathF.Tau),
        Wave.Square => phase < 0.5f ? 1f : -1f,
        Wave.Triangle => phase < 0.5f ? 4f * phase - 1f : 3f - 4f * phase,
        _ => 2f * phase - 1f,
    };

    /// <summary>The one-pole smoothing factor for a corner frequency; 0 means no filter.</summary>
    public static float LowPassCoefficient(float hz)
    {
        if (hz <= 0f) return 0f;
        return 1f - MathF.Exp(-MathF.Tau * MathF.Min(hz, Rate * 0.45f) / Rate);
    }

    private float NextNoise()
    {
        // xorshift32: cheap, seeded, the same on every machine
        _noise ^= _noise << 13;
        _noise ^= _noise >> 17;
        _noise ^= _noise << 5;
        return (_noise / (float)uint.MaxValue) * 2f - 1f;
    }

    /// <summary>The frequency of a note given as semitones from A4 (440 Hz).</summary>
    public static float Note(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);
}
