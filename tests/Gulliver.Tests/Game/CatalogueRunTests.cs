using Gulliver.AddOns;
using Gulliver.Content;
using Gulliver.Course;

namespace Gulliver.Tests.Game;

/// <summary>The shipped courses as a player meets them: every kind in use, every level beatable.</summary>
public class CatalogueRunTests
{
    private static LevelsData_SO Shipped() =>
        LevelCatalogue.Load(Path.Combine(AppContext.BaseDirectory, "content", "levels.json"), BlockLibrary.Has);

    public static TheoryData<int> LevelNumbers()
    {
        var data = new TheoryData<int>();
        for (int n = 1; n <= Shipped().levels.Length; n++) data.Add(n);
        return data;
    }

    [Fact]
    public void Catalogue_holds_twenty_levels_and_uses_every_kind_of_block()
    {
        var levels = Shipped().levels;
        Assert.True(levels.Length >= 20, $"only {levels.Length} levels");
        var used = levels.SelectMany(l => l.blockTypes).ToHashSet();
        var missing = Enum.GetValues<BlockType>().Where(k => k is not (BlockType.Starting or BlockType.Ending) && !used.Contains(k)).ToList();
        Assert.True(missing.Count == 0, "never used: " + string.Join(", ", missing));
    }

    [Theory]
    [MemberData(nameof(LevelNumbers))]
    public void Autoplay_completes_the_level(int levelNumber)
    {
        using var game = new GameFixture(store => store.SetInt(PrefKeys.UserLevel, levelNumber), autoplay: true);
        Assert.Equal(["level_completed"], PlayUntilTheAttemptEnds(game));
        Assert.Equal(levelNumber + 1, Prefs.UserLev);
    }

    [Theory]
    [InlineData("Seesaw_L1")]
    [InlineData("Seesaw_L2")]
    public void A_seesaw_right_after_a_wall_is_still_climbed(string seesaw)
    {
        // the wall leaves the runner's height frozen; the seesaw has to free it
        using var game = GameFixture.WithLevels([["Wall_1", seesaw]], autoplay: true);
        Assert.Equal(["level_completed"], PlayUntilTheAttemptEnds(game));
    }

    private static List<string> PlayUntilTheAttemptEnds(GameFixture game)
    {
        // a player who plays well is never told which way to go
        int hinted = 0;
        game.Engine.FrameEnded += () =>
        {
            if (game.Engine.Scene.FindFirst<Gulliver.UI.StuckHint>() is { Showing: true }) hinted++;
        };
        // three minutes of game time is far more than any course needs
        for (int frame = 0; frame < 180 * 60; frame += 30)
        {
            game.Frames(30);
            if (game.AnalyticsLines.Any(l => l.Contains("\"level_completed\"") || l.Contains("\"level_failed\""))) break;
        }
        Assert.Equal(0, hinted);
        return game.EventNames().Where(n => n is "level_completed" or "level_failed").ToList();
    }
}
