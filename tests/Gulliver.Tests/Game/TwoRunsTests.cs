/*
 * Checks that two games alive in one process keep their state apart, although game code reaches it
 * through static members. Walls and Crowds build two different games, and Alone records what one
 * gives by itself, as the reference for stepping both in turn. The other tests cover which run a
 * static call or a host message reaches, what remains after disposal, and singletons crossing from
 * one run to another.
 */
using Gulliver.Course;
using Gulliver.Platform.Services;
using Gulliver.Player;

namespace Gulliver.Tests.Game;

public class TwoRunsTests
{
    /// <summary>
    /// Shared by the lone and the interleaved runs, whose outcomes can be compared only over equal
    /// lengths.
    /// </summary>
    private const int Frames = 3600;

    // two catalogues and seeds that play differently, so any state the runs shared would show
    private static GameFixture Walls() => GameFixture.WithLevels([["Wall_2", "Simple", "Plank"], ["Crowd", "Simple"]], autoplay: true, seed: 3);
    private static GameFixture Crowds() => GameFixture.WithLevels([["Crowd", "JointDoor_Small_L", "Simple"], ["Plank", "Wall_1"]], autoplay: true, seed: 11);

    /// <summary>
    /// Copies both collections, so the outcome outlives the fixture it came from.
    /// </summary>
    private static (List<string> lines, Dictionary<string, int> stored) Outcome(GameFixture g) =>
        (g.AnalyticsLines.ToList(), ((MemoryKeyValueStore)g.Store).Values.ToDictionary());

    /// <summary>
    /// Takes a factory, not a game, so that the game is created, played and disposed in here before
    /// the next one starts.
    /// </summary>
    private static (List<string> lines, Dictionary<string, int> stored) Alone(Func<GameFixture> make)
    {
        using var g = make();
        g.Frames(Frames);
        return Outcome(g);
    }

    [Fact]
    public void Two_games_stepped_in_turn_each_give_exactly_what_they_give_alone()
    {
        var walls = Alone(Walls);
        var crowds = Alone(Crowds);
        // If both games gave the same lines, a mix-up between them could go unnoticed. The next
        // check makes sure that play got as far as finishing a level.
        Assert.NotEqual(walls.lines, crowds.lines);
        Assert.Contains(walls.lines, l => l.Contains("\"level_completed\"", StringComparison.Ordinal));

        using var a = Walls();
        using var b = Crowds();
        for (int frame = 0; frame < Frames; frame++)
        {
            // Switching after every frame gives leaked state a chance to show at each step.
            a.Frames(1);
            b.Frames(1);
        }

        var (linesA, storedA) = Outcome(a);
        var (linesB, storedB) = Outcome(b);
        Assert.Equal(walls.lines, linesA);
        Assert.Equal(walls.stored, storedA);
        Assert.Equal(crowds.lines, linesB);
        Assert.Equal(crowds.stored, storedB);
    }

    [Fact]
    public void With_two_runs_alive_a_static_call_outside_their_frames_fails_until_one_is_entered()
    {
        using var a = Walls();
        using var b = Crowds();
        a.Frames(2);
        b.Frames(2);

        // Two runs are live and neither is entered, so the call cannot tell which one is meant.
        var e = Assert.Throws<InvalidOperationException>(() => LevelManager.instance);
        Assert.Contains("two game runs", e.Message);
        // The run is current only inside this using statement. The chain up to the engine shows
        // whose manager was returned.
        using (a.Boot.Run.Enter()) Assert.Same(a.Engine, LevelManager.instance!.GameObject.Scene!.Engine);
        using (b.Boot.Run.Enter()) Assert.Same(b.Engine, LevelManager.instance!.GameObject.Scene!.Engine);

        // The using declaration disposes b again at the end, so Dispose has to bear a second call.
        b.Dispose(); // one live run again: static calls mean it
        Assert.Same(a.Engine, LevelManager.instance!.GameObject.Scene!.Engine);
    }

    [Fact]
    public void A_message_from_the_host_outside_any_frame_reaches_the_run_of_its_engine()
    {
        using var a = Walls();
        using var b = Crowds();
        a.Frames(2);
        b.Frames(2);

        // No run is entered here, so the engine alone must lead the message to its run.
        a.Engine.SendApplicationFocus(false);

        Assert.Equal("session_end", a.EventNames()[^1]);
        Assert.DoesNotContain("session_end", b.EventNames());
    }

    [Fact]
    public void A_disposed_run_leaves_nothing_behind_for_the_next_boot()
    {
        // A block, not a declaration, so that this run is gone before the next one boots.
        using (var first = Walls())
        {
            first.PastSplash();
            first.Frames(600);
            // Shows that the run really changed its statics; otherwise the checks after disposal
            // would prove nothing.
            Assert.True(PlayerController.GameStarted);
            Assert.NotEmpty(AutoplayHint.All);
        }
        // With no run alive the static throws instead of returning the old value.
        Assert.Throws<InvalidOperationException>(() => PlayerController.GameStarted);

        using var next = new GameFixture();
        Assert.False(PlayerController.GameStarted);
        // The new game has not stepped a frame yet, so a manager found here could only come from
        // the first run.
        Assert.Null(LevelManager.instance);
        Assert.Empty(AutoplayHint.All);
        Assert.Equal(0, GameSession.AttemptsEnded);
    }

    [Fact]
    public void A_component_of_one_run_cannot_become_a_singleton_of_another()
    {
        using var a = Walls();
        using var b = Crowds();
        a.Frames(2);
        b.Frames(2);
        LevelManager mine;
        // Fetched while a is entered, then offered to b, whose setter must refuse it.
        using (a.Boot.Run.Enter()) mine = LevelManager.instance!;
        using (b.Boot.Run.Enter())
        {
            var e = Assert.Throws<InvalidOperationException>(() => LevelManager.instance = mine);
            Assert.Contains("another game run", e.Message);
        }
    }
}
