/*
 * Checks when the gate raises the no-internet panel, what a retry does, and how the pause follows
 * from the panel. Most tests build a bare engine with one scene holding just the gate, its panel
 * and a status text, then step it by hand. The probe's answer and the splash flag are static, so
 * tests change them between frames to play the part of the network and the splash. The last test
 * runs the whole game instead, with the gate switched on through the settings JSON.
 */
using Gulliver.Ads;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Input;
using Gulliver.Platform.UI;
using Gulliver.UI;

namespace Gulliver.Tests.UI;

public class InternetGateTests
{
    private sealed class Rig
    {
        public Engine Engine = null!;
        public InternetGate Gate = null!;
        public PanelManager Panel = null!;
        public UIText Status = null!;

        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++) Engine.RunFrame(1 / 60f);
        }
    }

    /// <summary>A gate and its no-internet panel, with the probe's answer and the splash flag set by the test.</summary>
    private static Rig Build(bool requireInternet, bool online, bool splash = false)
    {
        var r = new Rig { Engine = BareRun.On(new Engine()) };
        // These two statics outlive a rig, so they are set before the scene loads; otherwise a
        // value left by an earlier rig could decide what the gate does in its first frames.
        AdsManager.isInternetAvailable = online;
        UIManager.DisplayingSplashScreen = splash;
        r.Engine.RegisterScene(0, s =>
        {
            s.CreateObject("Canvas").AddComponent<Canvas>();
            var root = s.CreateObject("NoInternetPanel");
            root.AddComponent<RectTransform>();
            var body = s.CreateObject("Card", root.Transform).AddComponent<RectTransform>();
            r.Status = s.CreateObject("Status", body.Transform).AddComponent<UIText>();
            r.Panel = (PanelManager)root.AddComponent(new PanelManager { panelCategory = PanelType.NoInternetPanel, mainPanelParent = body });
            r.Gate = (InternetGate)s.CreateObject("Gate").AddComponent(new InternetGate
            {
                requireInternet = requireInternet, noInternetPanel = r.Panel, statusText = r.Status,
            });
        });
        r.Engine.LoadScene(0);
        // Two frames give the gate time to start and decide, so a test finds the panel already up
        // or still down.
        r.Step(2);
        return r;
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    [InlineData(false, false, false)] // off by default: an offline game plays on
    public void The_panel_goes_up_at_the_level_start_only_when_a_connection_is_required_and_missing(bool require, bool online, bool shown)
    {
        var r = Build(require, online);
        Assert.Equal(shown, r.Panel.isActive);
        // At 60 frames a second this is 2 s, past the 1.5 s an opened no-internet panel waits
        // before it stops the clock.
        r.Step(120);
        Assert.Equal(shown ? 0f : 1f, r.Engine.Time.TimeScale);
    }

    [Fact]
    public void The_panel_waits_for_the_splash_and_asks_the_probe_again_then()
    {
        var r = Build(requireInternet: true, online: false, splash: true);
        r.Step(60);
        Assert.False(r.Panel.isActive); // a pause now would freeze the splash over the panel
        UIManager.DisplayingSplashScreen = false;
        r.Step();
        Assert.True(r.Panel.isActive);

        // Building again puts the splash back up with the probe offline. A gate that kept that
        // first answer, instead of asking once the splash has gone, would raise the panel here.
        var late = Build(requireInternet: true, online: false, splash: true);
        AdsManager.isInternetAvailable = true; // the probe answered while the splash was up
        UIManager.DisplayingSplashScreen = false;
        late.Step();
        Assert.False(late.Panel.isActive);
    }

    [Fact]
    public void Retry_keeps_the_panel_while_offline_and_closes_it_once_online()
    {
        var r = Build(requireInternet: true, online: false);
        r.Step(120);
        Assert.Equal(0f, r.Engine.Time.TimeScale);

        r.Gate.Retry();
        Assert.True(r.Panel.isActive);
        Assert.Equal(InternetGate.StillOffline, r.Status.Text);
        Assert.Equal(0f, r.Engine.Time.TimeScale);

        AdsManager.isInternetAvailable = true;
        // No frame runs between the retry and the checks, so the panel must close and the clock
        // restart within the call itself.
        r.Gate.Retry();
        Assert.False(r.Panel.isActive);
        Assert.Equal(1f, r.Engine.Time.TimeScale);
    }

    [Fact]
    public void In_the_game_the_gate_comes_after_the_splash_and_settings_stay_shut_under_it()
    {
        using var g = GameFixture.WithLevels([["Simple"]], settingsJson: "{\"probeUrl\":\"\",\"InternetGate\":{\"requireInternet\":true}}");
        g.Frames(250);
        var gate = g.Engine.Scene.FindFirst<InternetGate>()!;
        Assert.True(gate.noInternetPanel!.isActive);
        g.Frames(100);
        Assert.Equal(0f, g.Engine.Time.TimeScale);

        // Closing any panel sets the time scale back to 1, so the clock still standing at 0
        // afterwards also shows that Escape did not close the gate's panel.
        g.Engine.Input.Keys.Scripted.Tap(Key.Escape);
        g.Frames(1);
        Assert.False(g.Engine.Scene.FindFirst<SettingsHotkey>()!.settingsPanel!.isActive);
        Assert.Equal(0f, g.Engine.Time.TimeScale);
    }
}
