using System.Numerics;

namespace Gulliver.Sound;

/// <summary>
/// Where game code asks for sound: one short call at the moment something happens. Silent when
/// the run has no audio (most tests, a headless run without --audio-out).
/// </summary>
public static class Sounds
{
    internal static GameAudio? Audio { get => GameRun.Current.Audio; set => GameRun.Current.Audio = value; }

    public static void Play(Sfx s) => Audio?.Play(s);
    public static void Play(Sfx s, Vector3 at, float pitch = 1f, float gain = 1f) => Audio?.Play(s, at, pitch, gain);
    /// <summary>A looping sound that lasts while this is called every step.</summary>
    public static void Hold(Sfx s, Vector3 at, float gain = 1f) => Audio?.Hold(s, at, 1f, gain);
    public static void CountUp(int coins, float seconds, float delay = 0f) => Audio?.CountUp(coins, seconds, delay);
    public static void FinishJingle() => Audio?.PlayJingle();
    public static void Click() => Audio?.Play(Sfx.Click);
    /// <summary>The Sound switch's off chirp, heard although the switch has just muted its bus.</summary>
    public static void SoundOffChirp() => Audio?.PlaySoundOffChirp();
    /// <summary>Pitch for a sound made by the runner's body: a big runner sounds deeper.</summary>
    public static float BodyPitch(float size) => 1.3f - 0.6f * Math.Clamp(size, 0f, 1f);
}
