/*
 * Checks how a level starts, ends and is stored, by way of LevelManager, the saved level number
 * and the events sent. Level numbers count from one while catalogue ids count from zero, and ids
 * wrap round past the end of the catalogue. The tests drive the steps directly, without playing
 * the course, and cover stored numbers at both ends of the int range.
 */
using Gulliver.Course;
using Gulliver.Persistence;

namespace Gulliver.Tests.Game;

public class LevelLifecycleTests
{
    [Fact]
    public void Fresh_install_starts_level_one_from_entry_zero()
    {
        using var g = new GameFixture();
        g.Frames(1);
        Assert.NotNull(g.Engine.Scene.FindWithTag("Level"));
        Assert.Equal("Level_0", g.Engine.Scene.FindWithTag("Level")!.Name);
        Assert.Equal("{\"id\":0,\"level_number\":1}", g.RawParams("level_start").Single());
    }

    [Fact]
    public void Completion_reports_whole_seconds_pays_cash_and_advances_the_level()
    {
        using var g = new GameFixture();
        g.Frames(192); // 3.2 s after the load
        LevelManager.instance!.LevelPlayStarted();
        g.Frames(2874 - 192); // 47.9 s
        LevelManager.instance.LevelCompleted();

        // Play lasted 47.9 - 3.2 = 44.7 seconds and is reported as 44: the fraction is dropped,
        // not rounded, and the time before LevelPlayStarted doesn't count.
        Assert.Equal("{\"id\":0,\"level_number\":1,\"time_taken\":44}", g.RawParams("level_completed").Single());
        Assert.Equal(2, Prefs.UserLev);
        Assert.Equal(50, Prefs.UserCash);
    }

    [Fact]
    public void Failure_leaves_the_level_number_alone()
    {
        using var g = new GameFixture(s => s.SetInt("UserLevel", 3));
        g.Frames(1);
        LevelManager.instance!.LevelFailed();
        Assert.Equal(3, Prefs.UserLev);
        // Stored level 3 is catalogue entry 2.
        Assert.Equal("{\"id\":2,\"level_number\":3}", g.RawParams("level_failed").Single());
    }

    /// <summary>
    /// int.MinValue is here because taking one from it, as the step from number to id does, would
    /// wrap round to a large positive number.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-2147483647)]
    [InlineData(int.MinValue)]
    public void A_stored_level_below_one_is_played_reported_and_stored_as_level_one(int stored)
    {
        using var g = new GameFixture(s => s.SetInt("UserLevel", stored));
        g.Frames(2);
        Assert.Equal("Level_0", g.Engine.Scene.FindWithTag("Level")!.Name);
        Assert.Equal("{\"id\":0,\"level_number\":1}", g.RawParams("level_start").Single());
        // The corrected number is written back, not just used for this run; the default 0 would
        // show up a missing key.
        Assert.Equal(1, g.Store.GetInt("UserLevel", 0));
        Assert.Single(g.Engine.App.Log.Lines, l => l.Contains($"UserLevel was {stored}", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_last_level_number_stays_the_last_after_a_win_or_a_skip(bool skip)
    {
        using var g = new GameFixture(s => s.SetInt("UserLevel", int.MaxValue));
        g.Frames(1);
        if (skip) Gulliver.Player.PlayerController.Instance!.Next();
        else LevelManager.instance!.LevelCompleted();
        // One more than int.MaxValue would wrap to a negative level, so the number has to stay put
        // on both ways forward.
        Assert.Equal(int.MaxValue, g.Store.GetInt("UserLevel", 0));
        if (!skip) Assert.Contains("\"level_number\":2147483647", g.RawParams("level_completed").Single());
        // the course for it is the catalogue's, wrapped round as for any number past the end
        LevelManager.instance!.LoadCurrentLevel();
        int entries = LevelManager.instance.levelsData.levels.Length;
        // With 10 entries, for example, the id would be 2147483646 % 10 = 6.
        Assert.Equal("{\"id\":" + (int.MaxValue - 1) % entries + ",\"level_number\":2147483647}", g.RawParams("level_start").Last());
    }
}
