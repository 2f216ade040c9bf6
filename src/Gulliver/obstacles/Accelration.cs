using Gulliver.Platform.Hosting;
using Gulliver.Platform.Physics;
using Gulliver.Platform.Scenes;
using Gulliver.Player;
using Gulliver.Sound;

namespace Gulliver.Obstacles;

/// <summary>
/// A boost pad: the character's drive rises by <see cref="accelerationFactor"/>, holds, then
/// falls back to normal. A second pad taken during a boost builds on the factor reached so far.
/// </summary>
public sealed class Accelration : Component
{
    /// <summary>How much a boost adds to the drive's factor; tuned within 1..5.</summary>
    public float accelerationFactor = 1.5f;
    public float peakTime = 0.4f;
    public float testDelay = 1.5f;
    public float decTime = 1f;
    public float t;

    // one character, one boost factor: whichever pad boosted last owns the tweens that drive it
    private static Accelration? _booster { get => GameRun.Current.Booster; set => GameRun.Current.Booster = value; }

    private static readonly Func<float> GetFactor = static () => PlayerController._accelFactor;
    private static readonly Action<float> SetFactor = static v => PlayerController._accelFactor = v;

    private Action? _onStep, _onPeak;

    protected override void Awake()
    {
        _onStep = LogStep;
        _onPeak = FallBack;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag != "Player") return;
        AcceleratePlayer();
    }

    public void AcceleratePlayer()
    {
        // an earlier boost stops where it stands, its fall back to 1 never comes
        if (_booster != null && !_booster.IsDestroyed) Engine.Tweens.Kill(_booster);
        _booster = this;
        Sounds.Play(Sfx.Boost, Transform.Position);
        float from = PlayerController._accelFactor;
        // the pad itself is the tweens' target, so a boost dies with the scene that started it
        Engine.Tweens.To(GetFactor, SetFactor, from + accelerationFactor, peakTime, this)
            .OnUpdate(_onStep!)
            .OnComplete(_onPeak!);
    }

    private void FallBack()
    {
        Engine.Tweens.To(GetFactor, SetFactor, 1f, decTime, this)
            .SetDelay(testDelay)
            .OnUpdate(_onStep!);
    }

    private void LogStep()
    {
        // the number alone, formatted in the log's own buffer: this runs every frame of a boost
        App.Log.Info(string.Empty, accelerationFactor - t);
        t = PlayerController._accelFactor;
    }

    protected override void OnDestroy()
    {
        // a reload mid-boost must not hand the rest of the boost to the next attempt's runner
        if (_booster != this) return;
        Engine.Tweens.Kill(this);
        _booster = null;
        PlayerController._accelFactor = 1f;
    }
}
