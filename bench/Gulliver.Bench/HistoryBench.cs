using Gulliver.Course;
using Gulliver.Persistence;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Physics;
using Gulliver.Player;

namespace Gulliver.Bench;

/// <summary>
/// Whether a level plays the same after other levels as it does when a game starts on it: the
/// catalogue played in one run from a chosen level on, beside each level played first in a run
/// of its own, with the same seed and the built-in player. A level is measured from the first
/// press to its completion, in game time, with a fingerprint of every body's pose and velocity
/// over those frames: the same run gives the same time and the same fingerprint. The compared
/// runs open past the cold-start splash, so the built-in player presses as long after the load
/// in each; a new game through its splash presses 241 frames later, off the physics steps'
/// rhythm of 6 frames, which is other input, and is shown beside for what it moves.
/// </summary>
public static class HistoryBench
{
    /// <summary>One attempt: frames from the press to the end, how it ended, and the fingerprint.</summary>
    public readonly record struct Attempt(int Level, long Frames, bool Completed, ulong Hash)
    {
        public double Seconds => Frames / 60.0;
    }

    /// <summary>First catalogue level of the chained run (from 1).</summary>
    public static int ChainFrom = 1;

    public static IEnumerable<Row> Measure()
    {
        int levelCount = BenchGame.ShippedCatalogue().levels.Length;
        var chained = Play(ChainFrom, levelCount - ChainFrom + 1, pastSplash: true);
        var fresh = new Attempt[levelCount];
        var splashed = new Attempt[levelCount];
        Parallel.For(0, 2 * levelCount, new ParallelOptions { MaxDegreeOfParallelism = 4 }, k =>
        {
            int i = k / 2;
            if (k % 2 == 0) fresh[i] = Play(i + 1, 1, pastSplash: true)[0];
            else splashed[i] = Play(i + 1, 1, pastSplash: false)[0];
        });

        var rows = new List<Row>();
        int same = 0;
        var lines = new List<string>();
        var splashLines = new List<string>();
        foreach (var c in chained)
        {
            var f = fresh[c.Level - 1];
            var s = splashed[c.Level - 1];
            bool equal = c.Frames == f.Frames && c.Hash == f.Hash && c.Completed == f.Completed;
            if (equal) same++;
            lines.Add($"{c.Level}: {Describe(c)} / {Describe(f)}{(equal ? "" : c.Frames == f.Frames ? " (same time, another run)" : $" ({c.Seconds - f.Seconds:+0.00;-0.00} s)")}");
            splashLines.Add($"{c.Level}: {Describe(s)}{(s.Frames == c.Frames ? "" : $" ({s.Seconds - c.Seconds:+0.00;-0.00} s)")}");
        }
        Console.Error.WriteLine($"press to end per level, chained from {ChainFrom} / a new game started on it past the splash: " + string.Join(", ", lines));
        Console.Error.WriteLine("press to end per level, a new game started on it through the splash (against chained): " + string.Join(", ", splashLines));
        rows.Add(new Row($"levels that play the same chained from level {ChainFrom} as in a new game started on them (time and every body)", same, "levels", $"{chained.Count}", same == chained.Count));
        rows.Add(Row.Info("  largest difference of a level's time, chained against a new game", chained.Max(c => Math.Abs(c.Seconds - fresh[c.Level - 1].Seconds)), "s"));
        rows.Add(Row.Info("  largest difference, chained against a new game through its splash (pressed 241 frames later)", chained.Max(c => Math.Abs(c.Seconds - splashed[c.Level - 1].Seconds)), "s"));
        return rows;
    }

    private static string Describe(Attempt a) => $"{a.Seconds:F2}{(a.Completed ? "" : " not completed")}";

    /// <summary>Plays <paramref name="attempts"/> level attempts under autoplay from catalogue level <paramref name="from"/>.</summary>
    /// <param name="pastSplash">The real clock stands past the cold-start splash's window before the first frame, game time untouched, so the game opens as a chained level does.</param>
    public static List<Attempt> Play(int from, int attempts, bool pastSplash)
    {
        using var run = BenchGame.Start(autoplay: true, levels: attempts, startLevel: from);
        var engine = run.Engine;
        if (pastSplash) engine.Time.AdvanceRealTimeOnly(UI.UIManager.SplashWindowSeconds);
        var bodies = new List<Rigidbody>();
        var result = new List<Attempt>(attempts);
        LevelManager? current = null;
        int levelBefore = 0, index = -1, endedBefore = 0;
        long frames = 0, limit = (long)attempts * 180 * 60, pressedAt = -1;
        ulong hash = 0;
        bool open = false;
        while (!engine.QuitRequested && frames < limit && result.Count < attempts)
        {
            engine.RunFrame(HeadlessHost.FrameTime);
            frames++;
            if (LevelManager.instance != current)
            {
                current = LevelManager.instance;
                levelBefore = Prefs.UserLev;
                endedBefore = GameSession.AttemptsEnded;
                pressedAt = -1;
                open = current != null;
            }
            if (current == null || !open) continue;
            index = current.CurrentLevelIndex;
            if (pressedAt < 0)
            {
                if (!PlayerController.GameStarted) continue;
                pressedAt = frames;
                hash = StateHash.Seed;
            }
            hash = StateHash.MixBodies(hash, engine.Scene, bodies);
            bool completed = Prefs.UserLev > levelBefore;
            if (GameSession.AttemptsEnded > endedBefore || engine.QuitRequested)
            {
                result.Add(new Attempt(index + 1, frames - pressedAt, completed, hash));
                open = false;
            }
        }
        return result;
    }
}
