using System.Numerics;
using Gulliver.Platform.Audio;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Rendering;

namespace Gulliver.Sound;

/// <summary>
/// The game's sound for one run: the sound set and the music, built once at boot, and the
/// rules that sit between game events and the mixer: how often a sound may repeat, loops that
/// last while their cause does, where a sound is in the view, the music's fade-in after the
/// splash and its duck under the finish jingle. Everything here runs on the game thread and
/// only posts commands to the mixer.
/// </summary>
public sealed class GameAudio : IDisposable
{
    private const float MusicFadeSeconds = 1.5f;
    private const float DuckLevel = 0.25f;
    // a sound this far from the camera (the runner is about this far) plays at full level; twice as far, half as loud
    private const float NearDistance = 20f;
    private const float LoopHoldSeconds = 0.12f;

    private readonly Engine _engine;
    private readonly Task<SoundClip[]> _effects;
    private SoundClip[]? _clips;
    private readonly Task<(SoundClip loop, SoundClip jingle)> _music;
    private readonly float[] _lastPlayed;
    private readonly int[] _loopVoice;
    private readonly float[] _loopHeldUntil;
    private readonly float[] _loopGain;
    private readonly bool _waitForBuild;
    private int _musicVoice;
    private bool _musicWanted, _fadedIn;
    private float _musicLevel, _sentMusicLevel = -1f;
    private float _duckUntil;
    // the Sound switch's own off chirp plays on the buses it mutes, so they wait for it
    private float _offChirpUntil = float.NegativeInfinity;
    private int _ticksLeft;
    private float _nextTick, _tickInterval;

    public GameAudio(Engine engine, AudioSystem system, AudioSettings volumes, bool muted)
    {
        _engine = engine;
        System = system;
        // built on worker threads while the splash shows, so the window opens without waiting for them
        _effects = Task.Run(SoundSet.Build);
        _music = Task.Run(() => (MusicTrack.BuildLoop(), MusicTrack.BuildJingle()));
        _waitForBuild = system.Reproducible;
        _lastPlayed = new float[SoundSet.Count];
        Array.Fill(_lastPlayed, float.NegativeInfinity);
        _loopVoice = new int[SoundSet.Count];
        _loopHeldUntil = new float[SoundSet.Count];
        _loopGain = new float[SoundSet.Count];
        Muted = muted;
        Mixer.MasterGain = volumes.master;
        Mixer.SetBusGain(AudioBus.Effects, volumes.effects);
        Mixer.SetBusGain(AudioBus.Interface, volumes.effects);
        Mixer.SetBusGain(AudioBus.Music, volumes.music);
        SetSwitches(true, true);
    }

    public AudioSystem System { get; }
    public Mixer Mixer => System.Mixer;
    /// <summary>All sound off for this run (the command line's --mute); the stored switches stay as they are.</summary>
    public bool Muted { get; }
    /// <summary>The built sound set (waits for it).</summary>
    public SoundClip Clip(Sfx s) => (_clips ??= _effects.Result)[(int)s];
    public bool MusicPlaying => _musicVoice != 0;
    private float Now => _engine.Time.RealtimeSinceStartup;

    /// <summary>The player's Sound and Music switches.</summary>
    public void SetSwitches(bool sound, bool music)
    {
        Mixer.SetMuted(AudioBus.Effects, Muted || !sound);
        Mixer.SetMuted(AudioBus.Interface, Muted || (!sound && Now >= _offChirpUntil));
        Mixer.SetMuted(AudioBus.Music, Muted || !music);
    }

    /// <summary>
    /// The confirmation that Sound is now off: the interface stays open just long enough for this
    /// one chirp, since a switch that turns sound off in silence reads as a switch that did nothing.
    /// </summary>
    public void PlaySoundOffChirp()
    {
        if (Play(Sfx.ToggleOff) != 0) _offChirpUntil = Now + _clips![(int)Sfx.ToggleOff].Seconds;
    }

    /// <summary>Plays a sound unless it played too recently; with a place, panned and attenuated by where it is in the view.</summary>
    public int Play(Sfx s, Vector3? at = null, float pitch = 1f, float gain = 1f)
    {
        int i = (int)s;
        float now = Now;
        if (now - _lastPlayed[i] < SoundSet.Cooldown(s) || !EffectsReady()) return 0;
        _lastPlayed[i] = now;
        float pan = 0f, distanceGain = 1f;
        if (at is { } p) Place(p, out pan, out distanceGain);
        var bus = SoundSet.IsInterface(s) ? AudioBus.Interface : AudioBus.Effects;
        return Mixer.Play(_clips![i], bus, SoundSet.Level(s) * gain * distanceGain, pan, pitch);
    }

    /// <summary>Keeps a looping sound going for a moment longer; it fades out once nobody holds it.</summary>
    public void Hold(Sfx s, Vector3? at = null, float pitch = 1f, float gain = 1f)
    {
        int i = (int)s;
        if (!EffectsReady()) return;
        _loopHeldUntil[i] = Now + LoopHoldSeconds;
        float pan = 0f, distanceGain = 1f;
        if (at is { } p) Place(p, out pan, out distanceGain);
        float level = SoundSet.Level(s) * gain * distanceGain;
        if (_loopVoice[i] == 0)
        {
            _loopVoice[i] = Mixer.Play(_clips![i], AudioBus.Effects, 0f, pan, pitch, loop: true);
            _loopGain[i] = -1f;
        }
        // a held loop is told its level only when it moved, so a stay callback every step sends almost nothing
        if (MathF.Abs(level - _loopGain[i]) > 0.02f)
        {
            Mixer.SetGain(_loopVoice[i], level);
            _loopGain[i] = level;
        }
    }

    /// <summary>Sets a held loop's pitch (the size tone follows the size).</summary>
    public void LoopPitch(Sfx s, float pitch)
    {
        int v = _loopVoice[(int)s];
        if (v != 0) Mixer.SetPitch(v, pitch);
    }

    public void StopLoops()
    {
        for (int i = 0; i < _loopVoice.Length; i++) StopLoop(i);
        _ticksLeft = 0;
    }

    private void StopLoop(int i)
    {
        if (_loopVoice[i] == 0) return;
        Mixer.Stop(_loopVoice[i], 0.15f);
        _loopVoice[i] = 0;
    }

    /// <summary>One coin tick per coin, spread evenly over the count-up.</summary>
    public void CountUp(int coins, float seconds, float delay = 0f)
    {
        _ticksLeft = Math.Max(0, coins);
        _tickInterval = coins > 1 ? seconds / (coins - 1) : 0f;
        _nextTick = Now + delay;
    }

    /// <summary>The music fades in from here on (after the splash).</summary>
    public void StartMusic() => _musicWanted = true;

    /// <summary>The finish jingle over the music, which ducks under it.</summary>
    public void PlayJingle()
    {
        if (!MusicReady()) return;
        var jingle = _music.Result.jingle;
        Mixer.Play(jingle, AudioBus.Music, 1f);
        _duckUntil = Now + jingle.Seconds;
    }

    private bool EffectsReady()
    {
        if (_clips != null) return true;
        if (!_effects.IsCompleted && !_waitForBuild) return false; // a sound asked for this early is skipped
        _clips = _effects.Result;
        return true;
    }

    private bool MusicReady()
    {
        if (_music.IsCompleted) return true;
        if (!_waitForBuild) return false;
        // a run that is mixed by the clock waits here once, so every run hears the sound start on the same frame
        _music.Wait();
        return true;
    }

    /// <summary>Once a frame: loops nobody holds any more stop, coin ticks fall due, the music fades.</summary>
    public void Tick(float realDelta)
    {
        float now = Now;
        for (int i = 0; i < _loopVoice.Length; i++)
            if (_loopVoice[i] != 0 && now > _loopHeldUntil[i]) StopLoop(i);

        if (_ticksLeft > 0 && now >= _nextTick)
        {
            _lastPlayed[(int)Sfx.CoinTick] = float.NegativeInfinity;
            // each coin a touch higher than the one before: the pile is growing
            Play(Sfx.CoinTick, pitch: 1f + 0.02f * (10 - Math.Min(10, _ticksLeft)));
            _ticksLeft--;
            _nextTick += _tickInterval;
        }

        if (!_musicWanted) return;
        if (_musicVoice == 0)
        {
            if (!MusicReady()) return;
            _musicVoice = Mixer.Play(_music.Result.loop, AudioBus.Music, 0f, loop: true);
            _musicLevel = 0f;
        }
        float target = now < _duckUntil ? DuckLevel : 1f;
        // in slowly after the splash, back quickly after a duck, down quicker still under the jingle
        float step = realDelta / (_fadedIn ? MusicFadeSeconds / 3f : MusicFadeSeconds);
        _musicLevel = _musicLevel < target ? MathF.Min(target, _musicLevel + step) : MathF.Max(target, _musicLevel - step * 3f);
        if (_musicLevel >= 1f) _fadedIn = true;
        if (MathF.Abs(_musicLevel - _sentMusicLevel) > 0.005f || (_musicLevel == target && _sentMusicLevel != target))
        {
            Mixer.SetGain(_musicVoice, _musicLevel);
            _sentMusicLevel = _musicLevel;
        }
    }

    private void Place(Vector3 at, out float pan, out float gain)
    {
        var camera = Camera.FindMain(_engine.Scene);
        pan = 0f;
        gain = 1f;
        if (camera == null) return;
        var v = camera.WorldToViewportPoint(at);
        // behind the camera a sound is heard from its side, never from the middle of the view
        float x = v.Z > 0f ? (v.X - 0.5f) * 2f : MathF.Sign(camera.WorldToCameraSpace(at).X);
        pan = Math.Clamp(x * 0.8f, -0.8f, 0.8f);
        float d = Vector3.Distance(at, camera.Transform.Position);
        gain = d <= NearDistance ? 1f : MathF.Max(0.08f, NearDistance / d);
    }

    public void Dispose() => System.Dispose();
}
