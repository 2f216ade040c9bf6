/*
 * Completes a one-level game on autoplay and follows the camera brain onto the finish view,
 * checking that the level-complete banner stays hidden until the blend has ended.
 */
using Gulliver.AddOns;
using Gulliver.Platform.Cameras;
using Gulliver.Player;
using Gulliver.UI;

namespace Gulliver.Tests.UI;

public class FinishViewTests
{
    [Fact]
    public void The_celebration_moves_to_the_finish_view_and_the_banner_waits_for_the_view_to_arrive()
    {
        using var g = GameFixture.WithLevels([["Simple"]], autoplay: true);
        // This holds the lookup itself, not its result, so each brain() below searches the current
        // scene again.
        var brain = g.Engine.Scene.FindFirst<CameraBrain>;
        Assert.True(g.Host.StepUntil(() => PlayerController.Instance?.levelComplete == true, 60 * 30), "the level was not completed");
        var banner = UIManager.inst!.levelCompleteBanner!;
        var view = g.Engine.Scene.FindFirst<cinemachineBlendFinishedNotifier>()!.vcamBase!;
        Assert.True(view.Enabled);
        Assert.False(banner.ActiveSelf);

        // The blend is only visible once frames have run after completion, so both it and the
        // still hidden banner are checked here.
        g.Frames(2);
        Assert.Same(view, brain()!.ActiveVirtualCamera);
        Assert.True(brain()!.IsBlending);
        Assert.False(banner.ActiveSelf); // still on its way

        Assert.True(g.Host.StepUntil(() => banner.ActiveSelf, 120), "the banner never came");
        Assert.False(brain()!.IsBlending);
        Assert.Same(view, brain()!.ActiveVirtualCamera);
    }
}
