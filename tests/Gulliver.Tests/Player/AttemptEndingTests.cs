using Gulliver.Course;
using Gulliver.Obstacles;
using Gulliver.Persistence;
using Gulliver.Platform.Physics;
using Gulliver.Player;

namespace Gulliver.Tests.Player;

public class AttemptEndingTests
{
    private const int FramesPerSecond = 60;

    /// <summary>Runs until the scene has been rebuilt (a new player), returning the frames it took.</summary>
    private static int FramesUntilReload(GameFixture g, int limit)
    {
        var first = PlayerController.Instance;
        for (int i = 1; i <= limit; i++)
        {
            g.Frames(1);
            if (PlayerController.Instance != first) return i;
        }
        return -1;
    }

    [Fact]
    public void Fall_reports_failure_after_two_seconds_and_reloads_a_second_later()
    {
        using var g = new GameFixture(s => s.SetInt("UserLevel", 2));
        g.Frames(2);
        PlayerController.Instance!.DropPlayer();
        g.Frames(2 * FramesPerSecond - 3);
        Assert.Empty(g.RawParams("level_failed"));
        g.Frames(4);
        Assert.Single(g.RawParams("level_failed"));
        int frames = FramesUntilReload(g, 2 * FramesPerSecond);
        Assert.InRange(frames, FramesPerSecond - 3, FramesPerSecond + 3);
        Assert.Equal(2, Prefs.UserLev);
        Assert.Equal(ModificationRule.Neutral, PlayerController.CurrentModificationRule); // the new attempt starts neutral
    }

    [Fact]
    public void Finish_pays_once_and_reloads_four_seconds_after_arrival()
    {
        using var g = new GameFixture(autoplay: true);
        var ender = WaitFor(g, () => g.RawParams("level_completed").Count > 0, 60 * 40);
        Assert.True(ender, "the autoplayer reaches the finish");
        Assert.Equal(50, Prefs.UserCash);
        Assert.Equal(2, Prefs.UserLev);
        Assert.True(PlayerController.Instance!.levelComplete);
        Assert.False(PlayerController.GameStarted);

        // a touch after the finish starts nothing, and the finish never runs twice
        g.Host.Pointer.Tap();
        g.Frames(30);
        Assert.False(PlayerController.GameStarted);
        int frames = FramesUntilReload(g, 5 * FramesPerSecond);
        Assert.InRange(frames, 4 * FramesPerSecond - 35, 4 * FramesPerSecond - 25);
        Assert.Single(g.RawParams("level_completed"));
        Assert.Equal(50, Prefs.UserCash);
        Assert.Contains(g.Vibration.Pulses, p => p.Milliseconds == 50); // the finish's medium pulse
    }

    private static bool WaitFor(GameFixture g, Func<bool> condition, int maxFrames) => g.Host.StepUntil(condition, maxFrames);

    [Fact]
    public void Finish_volume_presses_down_but_ignores_arrivals_before_play()
    {
        using var g = new GameFixture();
        g.Frames(2);
        var ender = g.Engine.Scene.FindFirst<LevelEnder>()!;
        var rb = PlayerController.Rigidbody;
        rb.Position = ender.Transform.Position + new System.Numerics.Vector3(0, 0.5f, -4f);
        g.Frames(20);
        Assert.Empty(g.RawParams("level_completed"));
        Assert.False(PlayerController.Instance!.levelComplete);
    }

    [Fact]
    public void Cash_stays_ghostly_until_a_second_after_the_burst()
    {
        using var g = new GameFixture(autoplay: true);
        Assert.True(g.Host.StepUntil(() => g.RawParams("level_completed").Count > 0, 60 * 40));
        var ender = g.Engine.Scene.FindFirst<LevelEnder>()!;
        var cash = new List<BoxCollider>();
        ender.cashContainer.GameObject.GetComponentsInChildren(cash);
        Assert.NotEmpty(cash);
        Assert.All(cash, c => Assert.True(c.IsTrigger));
        Assert.All(cash, c => Assert.False(c.GameObject.GetComponent<Rigidbody>()!.IsActiveAndEnabled));
        g.Frames(36); // 0.6 s: bodies switched on, still triggers
        Assert.All(cash, c => Assert.True(c.GameObject.GetComponent<Rigidbody>()!.IsActiveAndEnabled));
        Assert.All(cash, c => Assert.True(c.IsTrigger));
        g.Frames(60); // 1.6 s: solid
        Assert.All(cash, c => Assert.False(c.IsTrigger));
    }

    [Fact]
    public void Opening_the_chest_switches_on_cash_bodies_made_with_the_course()
    {
        // a first opening in the process binds its delayed call and builds the count-up's sound
        using (var warm = new GameFixture())
        {
            warm.Frames(2);
            warm.Engine.Scene.FindFirst<LevelEnder>()!.MoneyAnimation();
        }
        using var g = new GameFixture();
        g.Frames(2);
        var ender = g.Engine.Scene.FindFirst<LevelEnder>()!;
        long before = GC.GetAllocatedBytesForCurrentThread();
        ender.MoneyAnimation();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        g.Frames(2);

        var bodies = new List<Rigidbody>();
        ender.cashContainer.GameObject.GetComponentsInChildren(bodies);
        Assert.Equal(Gulliver.Building.FinishBuilder.CashUnits, bodies.Count);
        Assert.All(bodies, rb => Assert.True(rb.IsActiveAndEnabled && rb.Velocity.LengthSquared() > 1f));
        // made at the opening, the two dozen bodies were some 22 KB; what remains is one entry of
        // the scheduler's pool for making the cash solid (80 B)
        Assert.InRange(allocated, 0, 256);
    }

    [Fact]
    public void The_finish_reports_the_level_without_garbage()
    {
        // the lines are written as to the file and dropped, as the benchmark runs the game
        using var g = new GameFixture(keepAnalyticsLines: false);
        g.Frames(2);
        var manager = LevelManager.instance!;
        manager.LevelCompleted(); // a first finish in the process binds what a finish calls
        int level = Prefs.UserLev;

        long before = GC.GetAllocatedBytesForCurrentThread();
        manager.LevelCompleted();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(level + 1, Prefs.UserLev);
        Assert.Equal(0, allocated);
    }
}
