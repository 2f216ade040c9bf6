namespace Gulliver.Tests.Game;

public class CommandLineTests
{
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--bogus")]
    [InlineData("--seed", "x")]
    public void Bad_arguments_get_one_line_and_exit_code_two(params string[] args)
    {
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        int code;
        try { code = Program.Main(args); }
        finally { Console.SetError(old); }
        Assert.Equal(2, code);
        var lines = err.ToString().Trim().Split('\n');
        Assert.Single(lines);
        Assert.StartsWith("gulliver: ", lines[0]);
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
            Assert.Contains(lines, l => l.Contains("level_start") && l.Contains("\"level_number\":1"));
        }
        finally { dir.Delete(true); }
    }
}
