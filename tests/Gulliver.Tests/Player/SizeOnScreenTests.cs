using System.Numerics;
using Gulliver.Platform.Rendering;
using Gulliver.Player;

namespace Gulliver.Tests.Player;

/// <summary>What the follow camera makes of the runner's size: big must look big, and the track ahead must stay in sight.</summary>
public class SizeOnScreenTests
{
    private static (float height, float horizon) Measure(float size)
    {
        using var g = GameFixture.WithLevels([["Simple_x3", "Simple_x3"]]);
        g.PastSplash();
        g.Host.Pointer.X = (0.1f + size * 0.8f) * g.Host.View.ViewWidth;
        g.Host.Pointer.Held = true;
        g.Frames(4 * 60); // the size and then the camera's height settle
        var camera = Camera.FindMain(g.Engine.Scene)!;
        var character = PlayerController.Instance!.characterTrans;
        float feet = camera.WorldToViewportPoint(character.TransformPoint(Vector3.Zero)).Y;
        float head = camera.WorldToViewportPoint(character.TransformPoint(new Vector3(0, 2f, 0))).Y;
        // a point of the track 40 units ahead of the runner: where the course coming up is seen
        var ahead = camera.WorldToViewportPoint(PlayerController.Rigidbody.Position + new Vector3(0, 0, 40f));
        return (head - feet, ahead.Y);
    }

    [Fact]
    public void The_biggest_runner_stands_at_least_twice_as_tall_on_screen_as_the_smallest()
    {
        var small = Measure(0f);
        var big = Measure(1f);
        Assert.True(big.height >= 2f * small.height, $"size 1 is {big.height:0.000} of the view high, size 0 {small.height:0.000}");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void The_track_ahead_stays_in_the_view_above_the_runner_at_every_size(float size)
    {
        var m = Measure(size);
        // below the top bar, and clear of the runner's own head
        Assert.InRange(m.horizon, 0.45f, 0.86f);
    }
}
