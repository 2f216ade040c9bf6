using Gulliver.AddOns;
using Gulliver.Course;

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
        Assert.Equal("{\"id\":2,\"level_number\":3}", g.RawParams("level_failed").Single());
    }

    [Fact]
    public void Stored_level_zero_plays_the_first_entry_instead_of_crashing()
    {
        using var g = new GameFixture(s => s.SetInt("UserLevel", 0));
        g.Frames(2);
        Assert.NotNull(g.Engine.Scene.FindWithTag("Level"));
    }
}
