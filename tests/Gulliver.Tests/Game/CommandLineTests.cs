/*
 * Runs the game's command line inside the test process and checks what a player sees: the exit
 * code, the error lines and the files left in the data folder. The failing cases go through
 * CommandLine.Launch, which captures the error stream, and expect code 2 with exactly one line.
 * The successful case calls Program.Main directly, since it needs only the exit code and the
 * files.
 */
namespace Gulliver.Tests.Game;

public class CommandLineTests
{
    /// <summary>
    /// The number rows probe both sides of each range: 2147483648 is one more than an int holds,
    /// and 99999999999999999999 is too large for a long. A null first value means the wording is
    /// left open, and only the prefix, the single line and the exit code are checked.
    /// </summary>
    [Theory]
    [InlineData("--frames needs a whole number from 1 to 9223372036854775807", "--frames", "0")]
    [InlineData("--frames needs a whole number from 1 to 9223372036854775807", "--frames", "many")]
    [InlineData("--frames needs a whole number from 1 to 9223372036854775807", "--frames", "99999999999999999999")]
    [InlineData("--level needs a whole number from 1 to 2147483647", "--level", "abc")]
    [InlineData("--level needs a whole number from 1 to 2147483647", "--level", "2147483648")]
    [InlineData("--level needs a whole number from 1 to 2147483647", "--level", "-5")]
    [InlineData("--levels needs a whole number from 1 to 2147483647", "--levels", "1.5")]
    [InlineData("--seed needs a whole number from -2147483648 to 2147483647", "--seed", "x")]
    [InlineData("--data-dir needs a folder name", "--data-dir", "")]
    [InlineData("--data-dir needs a folder name", "--data-dir", " ")]
    [InlineData("--screenshot needs a window, so it cannot go with --headless", "--headless", "--screenshot", "shot.png")]
    [InlineData(null, "--bogus")]
    public void Bad_arguments_get_one_plain_line_and_exit_code_two(string? says, params string[] args)
    {
        var (code, lines) = CommandLine.Launch(args);
        Assert.Equal(2, code);
        var line = Assert.Single(lines);
        Assert.StartsWith("gulliver: ", line);
        if (says != null) Assert.Equal($"gulliver: {says} (try --help)", line);
        Assert.DoesNotContain("System.", line); // the parser's .NET type names are no words for a player
    }

    /// <summary>
    /// The two rows fail differently: the first folder exists but takes no new files, while the
    /// second path is already taken by a plain file.
    /// </summary>
    [Theory]
    [InlineData("/proc/self", "files cannot be created in it")]
    [InlineData("a-file", "cannot be created")]
    public void A_data_folder_that_cannot_hold_files_gets_one_line_and_exit_code_two(string folder, string why)
    {
        if (folder.StartsWith('/') && !Directory.Exists(folder)) return; // no /proc on this system
        var dir = Directory.CreateTempSubdirectory("gulliver-data-");
        try
        {
            // A relative name is moved into the temporary folder and created as a file, so no
            // folder can be made at that path.
            if (!folder.StartsWith('/'))
            {
                folder = Path.Combine(dir.FullName, folder);
                File.WriteAllText(folder, "not a folder");
            }
            var (code, lines) = CommandLine.Launch(["--headless", "--frames", "2", "--data-dir", folder, "--config", GameFixture.OfflineConfigPath]);
            Assert.Equal(2, code);
            Assert.Contains(why, Assert.Single(lines));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void Headless_run_leaves_prefs_and_a_level_start_line()
    {
        var dir = Directory.CreateTempSubdirectory("gulliver-data-");
        try
        {
            int code = Program.Main(["--headless", "--frames", "120", "--data-dir", dir.FullName, "--config", GameFixture.OfflineConfigPath]);
            Assert.Equal(0, code);
            Assert.True(File.Exists(Path.Combine(dir.FullName, "prefs.json")));
            var lines = File.ReadAllLines(Path.Combine(dir.FullName, "analytics.jsonl"));
            // Both texts must stand on the same line. The data folder starts empty, so there is no
            // saved progress and the first level played is number 1.
            Assert.Contains(lines, l => l.Contains("level_start") && l.Contains("\"level_number\":1"));
        }
        finally { dir.Delete(true); }
    }
}
