/*
 * Runs the whole program for 300 frames and reads its analytics file back, to check that one
 * session opens after launch and closes at quit. RunAndCheckSessions serves both the headless and
 * the window run. The window test has a class of its own, so that it alone joins the one-window
 * collection.
 */
using System.Text.Json;
using Gulliver.Tests.Platform.Rendering;

namespace Gulliver.Tests.Game;

public class SessionTests
{
    private static List<string> EventLines(string dataDir)
    {
        var names = new List<string>();
        foreach (var line in File.ReadAllLines(Path.Combine(dataDir, "analytics.jsonl")))
        {
            using var doc = JsonDocument.Parse(line);
            // Other services write to the same file, so their lines are passed over and the order
            // of the rest is kept.
            if (doc.RootElement.GetProperty("service").GetString() == "events")
                names.Add(doc.RootElement.GetProperty("event").GetString()!);
        }
        return names;
    }

    private static void RunAndCheckSessions(params string[] hostArgs)
    {
        var dir = Directory.CreateTempSubdirectory("gulliver-session-");
        try
        {
            // No host argument means a window. The new, empty data folder makes this a first
            // launch, which launch_first_time depends on.
            int code = Program.Main([.. hostArgs, "--frames", "300", "--data-dir", dir.FullName, "--config", GameFixture.OfflineConfigPath]);
            Assert.Equal(0, code);
            var names = EventLines(dir.FullName);
            // as a phone does it: the first frame's own events, then the focus that opens the session
            Assert.Equal(new[] { "launch_first_time", "level_start", "session_start" }, names.Take(3));
            Assert.Equal("session_end", names[^1]);
            // The checks on both ends would let a second session in between pass; these two would
            // not.
            Assert.Single(names, "session_start");
            Assert.Single(names, "session_end");
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void A_headless_run_opens_a_session_at_launch_and_closes_it_at_quit() => RunAndCheckSessions("--headless");

    // A window is one per process.
    [Collection(OneWindow.Name)]
    public class InAWindow
    {
        [WindowFact]
        [Trait("Category", "Window")]
        public void A_window_run_opens_a_session_at_launch_and_closes_it_at_quit() => RunAndCheckSessions();
    }
}
