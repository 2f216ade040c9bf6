using Gulliver.Persistence;
using Gulliver.Player;
using Gulliver.UI;

namespace Gulliver.Tests.UI;

/// <summary>A player who plays well is never told which way to go: the built-in player over the shipped catalogue, in four runs.</summary>
public class StuckHintUnderAutoplayTests
{
    [Theory]
    [InlineData(1, 10)]
    [InlineData(11, 20)]
    [InlineData(21, 30)]
    [InlineData(31, 40)]
    public void The_stuck_hint_never_shows_under_autoplay(int first, int last)
    {
        using var g = new GameFixture(s => s.SetInt(PrefKeys.UserLevel, first), autoplay: true);
        var hinted = new List<string>();
        g.Engine.FrameEnded += () =>
        {
            if (g.Engine.Scene.FindFirst<StuckHint>() is { Showing: true } && hinted.Count < 5)
                hinted.Add($"level {Prefs.UserLev} at z {PlayerController.Rigidbody.Position.Z:0.0}");
        };
        int levels = last - first + 1;
        Assert.True(g.Host.StepUntil(() => g.Events("level_completed").Count + g.Events("level_failed").Count >= levels, levels * 60 * 60),
            $"{g.Events("level_completed").Count} of {levels} levels done");
        Assert.Empty(hinted);
    }
}
