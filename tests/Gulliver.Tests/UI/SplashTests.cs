/*
 * Steps a game fixture frame by frame and checks the start-up splash: how its bar fills, when it
 * fades and goes, that start-up garbage is collected once, and that a reloaded scene leaves it
 * inactive. Each test builds its own GameFixture first, because the helpers reach the HUD through
 * UIManager's statics. Time is counted in frames, 60 to the second.
 */
using System.Numerics;
using Gulliver.Platform.Scenes;
using Gulliver.Platform.UI;
using Gulliver.UI;

namespace Gulliver.Tests.UI;

public class SplashTests
{
    /// <summary>
    /// Looks at direct children of the main canvas only. Null means that none bears the name, which
    /// the first test expects once the splash is destroyed.
    /// </summary>
    private static GameObject? Splash(GameFixture g)
    {
        var hud = UIManager.inst!.mainCanvas!.Transform;
        for (int i = 0; i < hud.ChildCount; i++)
            if (hud.GetChild(i).GameObject.Name == "SplashScreen") return hud.GetChild(i).GameObject;
        return null;
    }

    private static RectTransform Fill(GameObject splash) => splash.GetComponent<SplashScreenManager>()!.fillImageRT!;

    [Fact]
    public void Cold_start_fills_the_bar_in_two_phases_fades_and_is_gone_at_four_seconds()
    {
        using var g = new GameFixture();
        g.Frames(1); // the splash's first frame
        var splash = Splash(g)!;
        var fill = Fill(splash);
        Assert.Equal(new Vector2(-720, 0), fill.AnchoredPosition);
        // drawn over everything the HUD holds
        Assert.Same(splash.Transform, UIManager.inst!.mainCanvas!.Transform.GetChild(UIManager.inst.mainCanvas.Transform.ChildCount - 1));

        g.Frames(60);
        // The first phase covers 620 units in 120 frames, about 5.2 a frame, so a tolerance of 6
        // allows for one frame either way.
        Assert.InRange(fill.AnchoredPosition.X, -720 + 620 * 0.5f - 6, -720 + 620 * 0.5f + 6); // linear: halfway at 1 s
        g.Frames(60);
        Assert.Equal(-100, fill.AnchoredPosition.X, 1);
        // The second phase covers the last 100 units in one second, half as long as the first.
        g.Frames(60);
        Assert.Equal(0, fill.AnchoredPosition.X, 1);
        Assert.Equal(0, fill.AnchoredPosition.Y);
        Assert.True(UIManager.DisplayingSplashScreen);
        var backdrop = splash.GetComponent<UIImage>()!;
        Assert.Equal(1f, backdrop.Alpha, 3); // the fade begins just now

        g.Frames(30);
        Assert.InRange(backdrop.Alpha, 0.05f, 0.95f); // fading
        Assert.True(UIManager.DisplayingSplashScreen);
        g.Frames(30);
        Assert.False(UIManager.DisplayingSplashScreen);
        Assert.True(splash.IsDestroyed);
        Assert.Null(Splash(g));
    }

    [Fact]
    public void What_start_up_built_is_collected_once_behind_the_full_bar()
    {
        using var g = new GameFixture();
        g.Engine.App.CollectsStartUp = true;
        g.Frames(179);
        Assert.Equal(0, g.Engine.App.StartUpCollections);
        g.Frames(2); // the bar has just filled
        Assert.Equal(1, g.Engine.App.StartUpCollections);
        Assert.True(UIManager.DisplayingSplashScreen);
        // Runs past the end of the splash, so the reload starts from a finished start-up and must
        // leave the count at 1.
        g.Frames(250);
        g.Engine.LoadScene(0);
        g.Frames(300);
        Assert.Equal(1, g.Engine.App.StartUpCollections);
    }

    [Fact]
    public void A_reload_shows_no_splash_and_the_flag_stays_down()
    {
        using var g = new GameFixture();
        g.Frames(250);
        g.Engine.LoadScene(0);
        g.Frames(1);
        Assert.False(UIManager.DisplayingSplashScreen);
        var splash = Splash(g)!;
        Assert.False(splash.ActiveSelf);
        g.Frames(120);
        Assert.False(UIManager.DisplayingSplashScreen);
        Assert.Equal(new Vector2(-720, 0), Fill(splash).AnchoredPosition); // never started
    }
}
