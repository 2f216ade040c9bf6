namespace Gulliver;

/// <summary>
/// Limits of this run set on the command line: how many level attempts to play before quitting.
/// An attempt ends when its level is reported completed or failed; the run quits when the
/// attempt's scene would reload.
/// </summary>
public static class GameSession
{
    public static int? LevelsToPlay { get; set; }
    public static int AttemptsEnded { get; private set; }

    public static void AttemptEnded() => AttemptsEnded++;

    /// <summary>True when the reload should end the run instead.</summary>
    public static bool RunIsOver => LevelsToPlay is { } n && AttemptsEnded >= n;

    internal static void Reset(int? levelsToPlay)
    {
        LevelsToPlay = levelsToPlay;
        AttemptsEnded = 0;
    }
}
