namespace Gulliver.Platform;

/// <summary>Runs tweens in game time. (Being built out.)</summary>
public sealed class TweenRunner
{
    private readonly GameClock _clock;
    internal TweenRunner(GameClock clock) => _clock = clock;
    internal void Run() { _ = _clock; }
    internal void KillOrphans() { }
}
