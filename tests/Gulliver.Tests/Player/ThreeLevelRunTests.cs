/*
 * Runs the program's entry point once, headless and on autoplay for three levels, and judges the
 * run by its exit code and by the saved preferences and analytics log it leaves in a temporary
 * folder.
 */
using System.Text.Json;

namespace Gulliver.Tests.Player;

public class ThreeLevelRunTests
{
    [Fact]
    public void Autoplay_plays_three_levels_on_a_fresh_data_folder()
    {
        var dir = Directory.CreateTempSubdirectory("gulliver-run-");
        try
        {
            int code = Program.Main(["--headless", "--autoplay", "--levels", "3", "--data-dir", dir.FullName, "--config", GameFixture.OfflineConfigPath]);
            Assert.Equal(0, code);

            using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir.FullName, "prefs.json")));
            // UserLevel is the level to play next: the run starts at 1, so completing 1, 2 and 3
            // leaves 4.
            Assert.Equal(4, prefs.RootElement.GetProperty("UserLevel").GetInt32());
            Assert.Equal(3 * 50, prefs.RootElement.GetProperty("UserCash").GetInt32());

            // The log holds one JSON object per line and is shared by several services, so lines
            // are narrowed to one service before events are counted by name.
            var events = File.ReadAllLines(Path.Combine(dir.FullName, "analytics.jsonl"))
                .Select(l => JsonDocument.Parse(l).RootElement)
                .Where(e => e.GetProperty("service").GetString() == "events")
                .ToList();
            var starts = events.Where(e => e.GetProperty("event").GetString() == "level_start").ToList();
            var done = events.Where(e => e.GetProperty("event").GetString() == "level_completed").ToList();
            Assert.Equal(3, starts.Count);
            Assert.Equal(3, done.Count);
            Assert.Equal(new[] { 1, 2, 3 }, done.Select(e => e.GetProperty("params").GetProperty("level_number").GetInt32()));
            Assert.All(done, e => Assert.True(e.GetProperty("params").GetProperty("time_taken").GetInt32() > 0));
        }
        finally { dir.Delete(true); }
    }
}
