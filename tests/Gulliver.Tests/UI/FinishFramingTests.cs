/*
 * Plays one level to its end on autoplay, with the runner held to a fixed size and the view to a
 * given shape. From the frame the level counts as complete, it steps one frame at a time and
 * projects two points on the runner and two on the chest through the main camera. Each point must
 * stay inside the view by a margin, both while the camera brain blends and in the celebration that
 * follows.
 */
using System.Numerics;
using Gulliver.Obstacles;
using Gulliver.Platform.Cameras;
using Gulliver.Platform.Rendering;
using Gulliver.Platform.Scenes;
using Gulliver.Player;

namespace Gulliver.Tests.UI;

/// <summary>The finish as the player sees it: the move onto the finish and the celebration keep the runner and the chest in view.</summary>
public class FinishFramingTests
{
    /// <summary>
    /// A share of the view's width and height, since viewport coordinates run from 0 to 1: at 1080
    /// wide, a point must keep about 32 pixels from either side.
    /// </summary>
    private const float Margin = 0.03f;

    [Theory]
    [InlineData(0f, 1080, 1920)]
    [InlineData(0.5f, 1080, 1920)]
    [InlineData(1f, 1080, 1920)]
    [InlineData(0f, 1080, 1080)]
    [InlineData(0.5f, 1080, 1080)]
    [InlineData(1f, 1080, 1080)]
    public void Runner_and_chest_stay_in_view_through_the_blend_and_the_celebration(float size, int width, int height)
    {
        using var g = GameFixture.WithLevels([["Simple"]], autoplay: true);
        g.Host.View.ViewWidth = width;
        g.Host.View.ViewHeight = height;
        g.Frames(1);
        g.Engine.Scene.FindFirst<AutoPlayer>()!.fixedSize = size;
        Assert.True(g.Host.StepUntil(() => PlayerController.Instance?.levelComplete == true, 60 * 60), "the level was not completed");
        var player = PlayerController.Instance!;
        var chest = g.Engine.Scene.FindFirst<ChestRig>()!.Transform;
        var camera = Camera.FindMain(g.Engine.Scene)!;
        var brain = g.Engine.Scene.FindFirst<CameraBrain>()!;
        Assert.InRange(PlayerController.SliderValue, size - 0.05f, size + 0.05f);

        var points = new (string what, Transform t, Vector3 local)[]
        {
            ("runner's feet", player.characterTrans, Vector3.Zero),
            ("runner's head", player.characterTrans, new Vector3(0, 2f, 0)),
            ("chest's foot", chest, Vector3.Zero),
            ("chest's lid", chest, new Vector3(0, 1.3f, 0)),
        };
        // Without this flag the loop would also pass if the camera cut straight to the finish, and
        // no blend would have been checked.
        bool blended = false;
        // up to the frame before the reload, which comes 4 s after the arrival
        for (int frame = 1; frame < 4 * 60 - 2; frame++)
        {
            g.Frames(1);
            blended |= brain.IsBlending;
            foreach (var (what, t, local) in points)
            {
                // A point behind the camera can still project to X and Y between 0 and 1, so the
                // check below asks for a positive depth as well.
                var v = camera.WorldToViewportPoint(t.TransformPoint(local));
                Assert.True(v.Z > 0 && v.X >= Margin && v.X <= 1 - Margin && v.Y >= Margin && v.Y <= 1 - Margin,
                    $"frame {frame} ({(brain.IsBlending ? "blend" : "celebration")}): the {what} is at {v} in the view");
            }
        }
        Assert.True(blended, "the view never blended onto the finish");
    }
}
