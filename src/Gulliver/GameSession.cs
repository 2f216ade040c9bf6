namespace Gulliver;

/// <summary>
/// Limits of this run set on the command line: how many level attempts to play before quitting.
/// An attempt ends when its level is reported completed or failed; the run quits when the
/// attempt's scene would reload.
/// </summary>
public static class GameSession
{
    public static int? LevelsToPlay { get => Shared.LevelsToPlay; set => Shared.LevelsToPlay = value; }
    public static int AttemptsEnded => Shared.AttemptsEnded;

    public static void AttemptEnded() => Shared.AttemptsEnded++;

    private static RunState Shared => GameRun.Current.Session;

    /// <summary>What the statics above stand on, one per run.</summary>
    internal sealed class RunState
    {
        public int? LevelsToPlay;
        public int AttemptsEnded;
    }

    /// <summary>True when the reload should end the run instead.</summary>
    public static bool RunIsOver => LevelsToPlay is { } n && AttemptsEnded >= n;
}
