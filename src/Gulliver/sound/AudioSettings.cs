namespace Gulliver.Sound;

/// <summary>The "Audio" section of the settings: volumes from 0 (silent) to 1 (full).</summary>
public sealed class AudioSettings
{
    public float master = 0.9f;
    public float effects = 1f;
    public float music = 0.55f;

    public string? Problem()
    {
        if (!Volume(master)) return "master must be a volume from 0 to 1";
        if (!Volume(effects)) return "effects must be a volume from 0 to 1";
        if (!Volume(music)) return "music must be a volume from 0 to 1";
        return null;
    }

    private static bool Volume(float v) => v >= 0f && v <= 1f;
}
