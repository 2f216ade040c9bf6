using Gulliver.Persistence;
using Gulliver.Platform.Scenes;
using Gulliver.Player;
using Gulliver.UI;

namespace Gulliver.Sound;

/// <summary>
/// The sounds that come from watching the game rather than from one event: the player's
/// switches, the music after the splash, the start whoosh, footsteps paced by the runner's
/// speed and weighted by its size, and the hum that follows the size while it moves.
/// </summary>
public sealed class SoundDirector : Component
{
    // the hum is told its pitch and level at most this often, so steering never floods the mixer
    private const int ToneEveryFrames = 3;
    private bool _wasStarted;
    private float _stepPhase, _lastSize = -1f, _toneLevel;
    private int _toneFrames;

    private static GameAudio? Audio => Sounds.Audio;

    protected override void LateUpdate()
    {
        var audio = Audio;
        if (audio == null) return;
        audio.SetSwitches(Prefs.SoundsToggle, Prefs.MusicToggle);
        if (UIManager.inst == null || !UIManager.DisplayingSplashScreen) audio.StartMusic();
        audio.Tick(Time.UnscaledDeltaTime);

        if (PlayerController.Instance == null) return;
        bool started = PlayerController.GameStarted;
        if (started && !_wasStarted) audio.Play(Sfx.StartWhoosh);
        _wasStarted = started;
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        Footsteps(audio, dt);
        SizeTone(audio, dt);
    }

    private void Footsteps(GameAudio audio, float dt)
    {
        if (!PlayerController.CanMove) return;
        var body = PlayerController.Rigidbody;
        var v = body.Velocity;
        float speed = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
        // in the air (a fan, a fall) there is nothing to step on
        if (MathF.Abs(v.Y) > 1.5f || speed < 0.5f) return;
        float size = PlayerController.SliderValue;
        float stride = 0.7f + 0.9f * size;
        _stepPhase += speed * dt / stride;
        if (_stepPhase < 1f) return;
        _stepPhase -= MathF.Floor(_stepPhase);
        audio.Play(Sfx.Footstep, body.Position, Sounds.BodyPitch(size), 0.55f + 0.6f * size);
    }

    private void SizeTone(GameAudio audio, float dt)
    {
        float size = PlayerController.SliderValue;
        bool steering = PlayerController.CanScale && PlayerController.GameStarted;
        float moving = _lastSize < 0f ? 0f : MathF.Abs(size - _lastSize) / dt;
        _lastSize = size;
        float want = steering ? Math.Clamp(moving * 1.5f, 0f, 1f) : 0f;
        _toneLevel += (want - _toneLevel) * MathF.Min(1f, dt * 10f);
        if (++_toneFrames < ToneEveryFrames) return;
        _toneFrames = 0;
        if (_toneLevel < 0.02f) return; // let the hold lapse: the loop fades away
        // small sounds high, big sounds low, over an octave and a half
        audio.Hold(Sfx.SizeTone, PlayerController.Rigidbody.Position, 1f, _toneLevel);
        audio.LoopPitch(Sfx.SizeTone, MathF.Pow(2f, (0.5f - size) * 1.5f));
    }

    protected override void OnDestroy() => Audio?.StopLoops();
}
