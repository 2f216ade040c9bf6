namespace Gulliver.Platform.Time;

/// <summary>
/// The game's clocks. Real time follows the host (wall clock, or 1/60 s per frame headless);
/// game time is real time capped per frame and multiplied by <see cref="TimeScale"/>.
/// </summary>
public sealed class GameClock : ITimeSource
{
    public const float PhysicsStep = 0.02f;

    private float _deltaTime, _frameDelta;
    private double _time, _fixedTime, _realtime, _levelLoadTime;

    /// <summary>Longest frame counted in game time; a stall beyond it is simply lost.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Upper bound on physics steps per frame, so a slow frame never snowballs.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;

    public float TimeScale { get; set; } = 1f;
    public float FixedDeltaTime => PhysicsStep;

    /// <summary>Scaled frame time; the physics step inside a physics callback.</summary>
    public float DeltaTime => InPhysicsStep ? PhysicsStep : _deltaTime;
    public float UnscaledDeltaTime { get; private set; }
    public float GameTime => (float)(InPhysicsStep ? _fixedTime : _time);
    public double GameTimeExact => _time;
    double ITimeSource.Seconds => _time;
    public float RealtimeSinceStartup => (float)_realtime;
    public float TimeSinceLevelLoad => (float)(_time - _levelLoadTime);
    public long FrameCount { get; private set; }
    public bool InPhysicsStep { get; internal set; }
    internal double Accumulator;

    internal void Advance(float realDelta)
    {
        if (realDelta < 0) realDelta = 0;
        UnscaledDeltaTime = realDelta;
        _realtime += realDelta;
        _frameDelta = MathF.Min(realDelta, MaximumDeltaTime) * MathF.Max(TimeScale, 0f);
        _deltaTime = _frameDelta;
        _time += _frameDelta;
        Accumulator += _frameDelta;
        FrameCount++;
    }

    /// <summary>A frame of real time only, game time held: what passes under a cover.</summary>
    internal void AdvanceRealTimeOnly(float realDelta)
    {
        float scale = TimeScale;
        TimeScale = 0f;
        Advance(realDelta);
        TimeScale = scale;
    }

    /// <summary>Takes one physics step from the backlog, or returns false when none is due.</summary>
    internal bool TryTakeStep(int stepsSoFar)
    {
        if (Accumulator + 1e-9 < PhysicsStep) return false;
        if (stepsSoFar >= MaxStepsPerFrame)
        {
            // drop the backlog instead of catching up over the next frames
            Accumulator %= PhysicsStep;
            return false;
        }
        Accumulator -= PhysicsStep;
        _fixedTime += PhysicsStep;
        return true;
    }

    /// <summary>
    /// A level's physics steps are counted from its load: a backlog left by the level before
    /// would put every step of this one at another moment of its frames, and so play it
    /// differently after each different level.
    /// </summary>
    internal void MarkLevelLoaded()
    {
        _levelLoadTime = _time;
        _fixedTime = _time;
        Accumulator = 0;
    }
}
