namespace Gulliver.Platform.Audio;

/// <summary>A built sound: mono 16-bit samples at the mixer's rate, read-only once made.</summary>
public sealed class SoundClip
{
    public SoundClip(string name, short[] samples)
    {
        Name = name;
        Samples = samples;
    }

    public string Name { get; }
    public short[] Samples { get; }
    public int Length => Samples.Length;
    public float Seconds => Samples.Length / (float)AudioFormat.SampleRate;

    public override string ToString() => $"{Name} ({Seconds:0.000} s)";
}

/// <summary>The one output format of the game's audio: 16-bit stereo at 44.1 kHz.</summary>
public static class AudioFormat
{
    public const int SampleRate = 44100;
    public const int Channels = 2;
}
