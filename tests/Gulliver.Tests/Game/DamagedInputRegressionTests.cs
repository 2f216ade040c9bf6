using System.Text.Json;
using Gulliver.Platform.Services;

namespace Gulliver.Tests.Game;

/// <summary>
/// Input files that crashed the game before (found by tools/Gulliver.Fuzz, kept byte for byte
/// in Corpus/): each must now play, with the damaged data file set aside or ignored, or stop
/// the start with exit code 2 and one plain line.
/// </summary>
public sealed class DamagedInputRegressionTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("gulliver-corpus-");

    public void Dispose() => _dir.Delete(true);

    [Theory]
    [InlineData("prefs-738.bin", "prefs.json", null)] // a 0xFF byte inside a key
    [InlineData("prefs-750.bin", "prefs.json", null)] // a lone surrogate escape in a key
    [InlineData("remoteconfig-733.bin", "remote-config.json", null)] // bytes that are no UTF-8
    [InlineData("remoteconfig-769.bin", "remote-config.json", null)] // a lone surrogate
    [InlineData("config-214.bin", "--config", "config.json: UIManager: the key \"cashPerLevel\" appears twice")]
    [InlineData("config-400.bin", "--config", "config.json: AdsManager.adsGapTime: must be a whole number from 0 to 2147483647, found 4294967296")]
    [InlineData("config-496.bin", "--config", "not valid Unicode")]
    [InlineData("settings-849.bin", "settings.json", "settings.json: AdsManager.AutoInterstitialPlay: must be true or false, found 1")]
    [InlineData("levels-707.bin", "levels.json", "block 3: unknown block kind \"line break\"")] // the name held a line break
    [InlineData("levels-209.bin", "levels.json", "not valid Unicode")]
    [InlineData("config-406.bin", "--config", "config.json: AdsManager.adsGapTime: must be a whole number from 0 to 2147483647, found 1e-400")] // passed the first checks, not the field's reader
    [InlineData("settings-1251.bin", "settings.json", "settings.json: LocalAds.FailFirstLoads: must be a whole number from -2147483648 to 2147483647, found 1.0")]
    [InlineData("config-3088.bin", "--config", "config.json: PlayerController.minMaxScale.max: must be a number from 0.01 to 100, found 4294967296")] // too big for the physics
    public void A_file_that_once_crashed_the_game_now_plays_or_stops_it_with_one_line(string mutant, string file, string? refusal)
    {
        string content = Path.Combine(_dir.FullName, "content"), data = Path.Combine(_dir.FullName, "data");
        Directory.CreateDirectory(content);
        Directory.CreateDirectory(data);
        string shipped = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (var f in Directory.GetFiles(shipped)) File.Copy(f, Path.Combine(content, Path.GetFileName(f)));
        string config = Path.Combine(_dir.FullName, "config.json");
        File.Copy(GameFixture.OfflineConfigPath, config);
        byte[] bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Game", "Corpus", mutant));
        File.WriteAllBytes(file switch
        {
            "--config" => config,
            "settings.json" or "levels.json" => Path.Combine(content, file),
            _ => Path.Combine(data, file),
        }, bytes);

        var err = new StringWriter();
        int code = ErrorStream.Capture(err, () => Program.Run(new GameOptions
        {
            DataDir = data, ContentDir = content, ConfigPath = config, Headless = true, Frames = 240, Autoplay = true,
            Clock = new FixedClock(new DateTime(2026, 12, 23, 10, 0, 0, DateTimeKind.Utc)), Vibration = new RecordingVibration(),
        }));

        var said = err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith('[')).ToList();
        if (refusal != null)
        {
            Assert.Equal(2, code);
            Assert.Contains(refusal, Assert.Single(said));
            Assert.Empty(Directory.GetFileSystemEntries(data));
            return;
        }
        Assert.Equal(0, code);
        Assert.Empty(said);
        string log = File.ReadAllText(Path.Combine(data, "gulliver.log"));
        if (file == "prefs.json")
        {
            Assert.Single(Directory.GetFiles(data, "prefs.json.corrupt-*"));
            using var prefs = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, "prefs.json")));
            Assert.Equal(JsonValueKind.Object, prefs.RootElement.ValueKind);
        }
        else Assert.Contains("remote values left empty", log);
    }
}
