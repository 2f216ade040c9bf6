using System.Numerics;
using Gulliver.Content;
using Gulliver.Diagnostics;
using Gulliver.Platform.Core;
using Gulliver.Platform.Scenes;
using Gulliver.Platform.UI;
using Gulliver.Sound;
using Gulliver.UI;

namespace Gulliver.Building;

/// <summary>
/// Builds the HUD: counters, version line, the size slider with its hint, the settings panel
/// behind the gear button (and Esc), the no-internet panel, the level-complete banner, the
/// cold-start splash, and the diagnostic overlays on a canvas of their own. Binds all of it to
/// a new <see cref="UIManager"/>.
/// </summary>
internal static class HudBuilder
{
    public sealed record Hud(UIManager Manager, UISlider Slider, PanelManager SettingsPanel, PanelManager NoInternetPanel, UIButton Gear);

    public static Hud Build(Scene scene, GameSettings settings)
    {
        var hudGo = scene.CreateObject("HUD");
        var canvas = hudGo.AddComponent<Canvas>();
        var hud = hudGo.Transform;
        var top = new Vector2(0.5f, 1f);

        // the top bar: one plate under the gear, the level and its progress, and the cash, so each
        // reads over any scene and nothing else of the HUD sits over the track ahead
        var plate = UiKit.Image(scene, "TopBar", hud, top, new Vector2(0, -105), new Vector2(1040, 170), Sprite.Rounded, UiKit.Panel.WithAlpha(0.88f));
        plate.RaycastTarget = false;
        var bar = plate.Transform;
        var gear = UiKit.Button(scene, "SettingsButton", bar, new Vector2(0, 0.5f), new Vector2(85, 0), new Vector2(120, 120), Sprite.Gear, UiKit.Ink);

        var levelText = UiKit.Text(scene, "LevelCounter", bar, new Vector2(0.5f, 0.5f), new Vector2(-40, 30), new Vector2(460, 70), "Level: 1", 56, UiKit.Ink);
        var track = UiKit.Image(scene, "CourseProgress", bar, new Vector2(0.5f, 0.5f), new Vector2(-40, -38), new Vector2(420, 30), Sprite.Rounded, UiKit.Ink.WithAlpha(0.15f));
        track.RaycastTarget = false;
        var progressFill = UiKit.Image(scene, "Fill", track.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 30), Sprite.Rounded, UiKit.Accent);
        progressFill.RaycastTarget = false;
        track.GameObject.AddComponent(new CourseProgress { fill = progressFill });

        // the coin first and the number after it, growing towards the plate's edge: a longer balance never runs over the coin
        var cashRow = UiKit.Element(scene, "Cash", bar, new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(324, 120));
        var coin = UiKit.Image(scene, "Coin", cashRow.Transform, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(84, 84), Sprite.Coin, Color.FromHex("FFC93C"));
        coin.RaycastTarget = false;
        var cashText = UiKit.Text(scene, "CashCount", cashRow.Transform, new Vector2(0, 0.5f), new Vector2(98, 0), new Vector2(226, 110), "0", 64, UiKit.Ink, TextAlignment.Left);
        var countUp = new CashCountUp { label = cashText, pop = cashRow.Transform };
        cashText.GameObject.AddComponent(countUp);
        // a notice of a save that failed, just under the top bar
        BuildSaveNotice(scene, hud);

        // the version line belongs to the settings panel, not the play field
        var versionText = UiKit.Text(scene, "Version", hud, new Vector2(0, 0), new Vector2(30, 180), new Vector2(500, 50), "Version:", 32, UiKit.Ink.WithAlpha(0.6f), TextAlignment.Left);

        var sliderGo = scene.CreateObject("SizeSlider", hud);
        var sliderRt = sliderGo.AddComponent<RectTransform>();
        sliderRt.AnchorMin = new Vector2(0, 0);
        sliderRt.AnchorMax = new Vector2(1, 0);
        sliderRt.Pivot = new Vector2(0.5f, 0.5f);
        sliderRt.AnchoredPosition = new Vector2(0, 260);
        sliderRt.SizeDelta = new Vector2(0, 70);
        var slider = sliderGo.AddComponent<UISlider>();
        slider.Value = 0.5f;
        slider.TrackColor = Color.White.WithAlpha(0.75f);
        slider.FillColor = UiKit.Accent;
        slider.HandleColor = Color.White;

        var hand = UiKit.Image(scene, "SwipingHand", hud, new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(150, 150), Sprite.Hand, Color.White);
        hand.GameObject.AddComponent<SwipingHint>();
        // the words stay put while the hand sweeps under them; both go at the first touch
        var hint = UiKit.Text(scene, "HintText", hand.Transform, new Vector2(0.5f, 1f), new Vector2(0, 60), new Vector2(900, 80), "Hold and slide to change size", 48, UiKit.Ink);
        hint.GameObject.AddComponent<HoldStill>();

        // just over the slider, towards the end the finger has to go to, beside the runner rather than on it
        var stuckRoot = UiKit.Image(scene, "StuckHint", hud, new Vector2(0.86f, 0), new Vector2(0, 360), new Vector2(370, 120), Sprite.Rounded, UiKit.Panel.WithAlpha(0.92f));
        stuckRoot.RaycastTarget = false;
        // placed by their left edges (the pivot follows the anchor); the word's box holds "Smaller!" clear of the arrow and the plate's edge
        var stuckArrow = UiKit.Image(scene, "Arrow", stuckRoot.Transform, new Vector2(0, 0.5f), new Vector2(25, 0), new Vector2(80, 80), Sprite.Arrow, UiKit.Accent);
        stuckArrow.RaycastTarget = false;
        var stuckText = UiKit.Text(scene, "Word", stuckRoot.Transform, new Vector2(0, 0.5f), new Vector2(118, 0), new Vector2(232, 100), "Bigger!", 48, UiKit.Ink);
        stuckRoot.GameObject.SetActive(false);
        var stuck = new StuckHint { root = stuckRoot.GameObject, arrow = stuckArrow, label = stuckText };
        hudGo.AddComponent(stuck);

        var (failGo, failText) = BuildFailMessage(scene, hud);

        var manager = new UIManager
        {
            mainCanvas = canvas,
            versionText = versionText,
            cashCountText = cashText,
            levelCountText = levelText,
            toggleOnSprite = Sprite.ToggleOn,
            toggleOffSprite = Sprite.ToggleOff,
            swipingHand = hand.GameObject,
            sizeSlider = sliderGo,
            stuckHint = stuck,
            cashCountUp = countUp,
            failMessage = failGo,
            failMessageText = failText,
            screenFade = BuildFade(scene),
        };
        settings.ApplyTo(manager);
        manager.supportAddress = settings.GetString("supportAddress") ?? "";

        // the splash moves itself above everything else on its first frame
        manager.splashScreenGameObject = BuildSplash(scene, hud);
        manager.levelCompleteBanner = BuildLevelCompleteBanner(scene, hud, manager.cashPerLevel);
        var panel = BuildSettingsPanel(scene, hud, manager, versionText.Transform);
        gear.OnClick.Add(panel.OpenPanel);
        var gate = new InternetGate();
        settings.ApplyTo(gate);
        var offline = BuildNoInternetPanel(scene, hud, gate);
        gate.noInternetPanel = offline;

        hudGo.AddComponent(manager);
        hudGo.AddComponent(gate);
        hudGo.AddComponent(new SettingsHotkey { settingsPanel = panel, blockingPanel = offline });
        BuildDiagnostics(scene);
        return new Hud(manager, slider, panel, offline, gear);
    }

    /// <summary>
    /// The parts every panel has: the panel filling the screen, its dimmer, and its card, which
    /// is the body that pops. The panel starts shrunk to nothing, so it neither shows nor shields.
    /// </summary>
    /// <summary>Under the level counter, clear of the gear and the cash; hidden until the store cannot save.</summary>
    private static void BuildSaveNotice(Scene scene, Transform hud)
    {
        // the watcher stays active while the strip it shows is hidden
        var holder = UiKit.Element(scene, "SaveNotice", hud, new Vector2(0.5f, 1f), new Vector2(0, -235), new Vector2(900, 72));
        var strip = UiKit.Image(scene, "SaveNoticeStrip", holder.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 72), Sprite.Rounded, UiKit.Ink);
        var words = UiKit.Text(scene, "SaveNoticeText", strip.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(880, 72), "", 34, Color.White);
        holder.AddComponent(new SaveNotice { noticeText = words, background = strip });
    }

    private static (GameObject root, PanelManager panel, Transform card) PanelFrame(Scene scene, Transform hud, string name, Vector2 cardSize)
    {
        var root = scene.CreateObject(name, hud);
        root.AddComponent<RectTransform>().StretchToParent();
        var dim = scene.CreateObject("Dimmer", root.Transform);
        dim.AddComponent<RectTransform>().StretchToParent();
        var dimmer = dim.AddComponent<UIImage>();
        dimmer.Color = Color.Black.WithAlpha(0f); // dims and shields the game once faded in
        dim.SetActive(false);
        var card = UiKit.Image(scene, "Card", root.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, cardSize, Sprite.Rounded, UiKit.Panel);
        var panel = new PanelManager { blackFadedBg = dimmer, mainPanelParent = card.GetComponent<RectTransform>() };
        return (root, panel, card.Transform);
    }

    private static PanelManager BuildSettingsPanel(Scene scene, Transform hud, UIManager manager, Transform version)
    {
        var (root, panel, card) = PanelFrame(scene, hud, "SettingsPanel", new Vector2(820, 1060));
        // the version line sits at the card's foot, under the feedback button
        version.SetParent(card, false);
        version.GameObject.GetComponent<RectTransform>()!.PlaceAt(new Vector2(0.5f, 0), new Vector2(0, 45), new Vector2(700, 50));
        version.GameObject.GetComponent<UIText>()!.Alignment = TextAlignment.Center;
        UiKit.Text(scene, "Title", card, new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(700, 110), "Settings", 80, UiKit.Ink);

        var rows = new (string label, Sprite icon, Action<UIImage> toggle)[]
        {
            ("Sound", Sprite.Speaker, manager.SoundToggle),
            ("Music", Sprite.MusicNote, manager.MusicToggle),
            ("Vibration", Sprite.Vibration, manager.HapticsToggle),
        };
        var buttons = new UIButton[rows.Length];
        var popped = new RectTransform?[rows.Length + 1];
        for (int i = 0; i < rows.Length; i++)
        {
            var (label, icon, toggle) = rows[i];
            // each row pops as one piece: icon, label and switch together
            var row = UiKit.Element(scene, label + "Row", card, new Vector2(0.5f, 1), new Vector2(0, -260 - i * 170), new Vector2(820, 120));
            var r = row.Transform;
            UiKit.Image(scene, label + "Icon", r, new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(100, 100), icon, UiKit.Ink);
            UiKit.Text(scene, label + "Label", r, new Vector2(0, 0.5f), new Vector2(200, 0), new Vector2(340, 100), label, 60, UiKit.Ink, TextAlignment.Left);
            var button = UiKit.Button(scene, label + "Toggle", r, new Vector2(1, 0.5f), new Vector2(-70, 0), new Vector2(200, 100), Sprite.ToggleOn, Color.White);
            var image = button.GetComponent<UIImage>()!;
            button.OnClick.Add(() => toggle(image));
            buttons[i] = button;
            popped[i] = row.GetComponent<RectTransform>();
        }
        manager.toggleButtons = buttons;

        var feedback = UiKit.Button(scene, "FeedbackButton", card, new Vector2(0.5f, 0), new Vector2(0, 165), new Vector2(520, 130), Sprite.Rounded, UiKit.Accent);
        UiKit.Text(scene, "FeedbackLabel", feedback.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(500, 120), "Send feedback", 56, Color.White);
        feedback.OnClick.Add(manager.Feedback);
        feedback.OnClick.Add(Sounds.Click);
        popped[rows.Length] = feedback.GetComponent<RectTransform>();

        var close = UiKit.Button(scene, "CloseButton", card, new Vector2(1, 1), new Vector2(-40, -40), new Vector2(100, 100), Sprite.Cross, UiKit.Ink);
        close.OnClick.Add(panel.ClosePanel);

        panel.panelCategory = PanelType.Settings;
        panel.sequentialPopupRTs = popped;
        root.AddComponent(panel);
        return panel;
    }

    private static PanelManager BuildNoInternetPanel(Scene scene, Transform hud, InternetGate gate)
    {
        var (root, panel, card) = PanelFrame(scene, hud, "NoInternetPanel", new Vector2(820, 860));
        UiKit.Text(scene, "Title", card, new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(760, 110), "No internet", 80, UiKit.Ink);
        var icon = UiKit.Image(scene, "Icon", card, new Vector2(0.5f, 1), new Vector2(0, -250), new Vector2(170, 170), Sprite.Ring, UiKit.Accent);
        UiKit.Image(scene, "IconCross", icon.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(90, 90), Sprite.Cross, UiKit.Accent);
        var message = UiKit.Text(scene, "Message", card, new Vector2(0.5f, 1), new Vector2(0, -430), new Vector2(760, 130),
            "Connect to the internet\nto keep playing.", 54, UiKit.Ink);
        var status = UiKit.Text(scene, "Status", card, new Vector2(0.5f, 0), new Vector2(0, 230), new Vector2(760, 60), "", 36, UiKit.Ink.WithAlpha(0.7f));
        var retry = UiKit.Button(scene, "RetryButton", card, new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(520, 130), Sprite.Rounded, UiKit.Accent);
        UiKit.Text(scene, "RetryLabel", retry.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(500, 120), "Retry", 56, Color.White);
        retry.OnClick.Add(gate.Retry);
        retry.OnClick.Add(Sounds.Click);
        gate.statusText = status;

        panel.panelCategory = PanelType.NoInternetPanel;
        // the retry button pops with the rest: a late pop would wait on a clock the panel's pause stops
        panel.sequentialPopupRTs = [icon.GetComponent<RectTransform>(), message.GetComponent<RectTransform>(), retry.GetComponent<RectTransform>()];
        root.AddComponent(panel);
        return panel;
    }

    /// <summary>The word that the level is done, shown once the camera has settled on the finish.</summary>
    private static GameObject BuildLevelCompleteBanner(Scene scene, Transform hud, int cashPerLevel)
    {
        // in the lower band the slider leaves free: the finish view keeps the runner and the chest above it
        var banner = UiKit.Image(scene, "LevelCompleteBanner", hud, new Vector2(0.5f, 0), new Vector2(0, 400), new Vector2(760, 200), Sprite.Rounded, UiKit.Panel.WithAlpha(0.92f));
        banner.RaycastTarget = false;
        var b = banner.Transform;
        UiKit.Text(scene, "Headline", b, new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(720, 100), "Level complete!", 72, UiKit.Accent);
        var cash = UiKit.Text(scene, "Reward", b, new Vector2(0.5f, 0), new Vector2(-30, 20), new Vector2(400, 80), "+" + cashPerLevel, 56, UiKit.Ink, TextAlignment.Right);
        UiKit.Image(scene, "Coin", cash.Transform, new Vector2(1, 0.5f), new Vector2(80, 0), new Vector2(64, 64), Sprite.Coin, Color.FromHex("FFC93C"));
        banner.GameObject.SetActive(false);
        return banner.GameObject;
    }

    /// <summary>The word after a fall, in the lower band where the slider was, clear of the falling runner.</summary>
    private static (GameObject, UIText) BuildFailMessage(Scene scene, Transform hud)
    {
        var card = UiKit.Image(scene, "FailMessage", hud, new Vector2(0.5f, 0), new Vector2(0, 400), new Vector2(700, 190), Sprite.Rounded, UiKit.Panel.WithAlpha(0.92f));
        card.RaycastTarget = false;
        var text = UiKit.Text(scene, "Word", card.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(660, 150), "Try again", 84, Color.FromHex("E63946"));
        card.GameObject.SetActive(false);
        return (card.GameObject, text);
    }

    /// <summary>The black veil of the fades, over the HUD and under the overlays and the ads.</summary>
    private static ScreenFade BuildFade(Scene scene)
    {
        var go = scene.CreateObject("Fade");
        go.AddComponent<Canvas>().SortOrder = 50;
        var veilGo = scene.CreateObject("Veil", go.Transform);
        veilGo.AddComponent<RectTransform>().StretchToParent();
        var veil = veilGo.AddComponent<UIImage>();
        veil.Color = Color.Black;
        veil.RaycastTarget = false;
        var fade = new ScreenFade { veil = veil };
        go.AddComponent(fade);
        return fade;
    }

    private static GameObject BuildSplash(Scene scene, Transform hud)
    {
        var splash = scene.CreateObject("SplashScreen", hud);
        splash.AddComponent<RectTransform>().StretchToParent();
        splash.AddComponent<UIImage>().Color = Color.FromHex("FF8A3D");
        UiKit.Text(scene, "Title", splash.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 220), new Vector2(1000, 200), "GULLIVER", 150, Color.White);
        UiKit.Text(scene, "Tagline", splash.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(1000, 90), "big or small, you choose", 54, Color.White);

        var bar = UiKit.Image(scene, "LoadingBar", splash.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, -200), new Vector2(720, 50), Sprite.Rounded, Color.White.WithAlpha(0.35f));
        // the fill slides in from the left; the canvas does not clip, so a view fills the bar as far as it has come
        var fill = UiKit.Element(scene, "Fill", bar.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720, 50));
        var view = UiKit.Image(scene, "FillView", bar.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720, 50), Sprite.Rounded, Color.White);
        view.GameObject.AddComponent(new BarFill { source = fill.GetComponent<RectTransform>(), image = view, width = 720 });
        var manager = new SplashScreenManager { fillImageRT = fill.GetComponent<RectTransform>() };
        // the words fade with the picture behind them
        var backdrop = splash.GetComponent<UIImage>()!;
        var words = new List<UIText>();
        splash.GetComponentsInChildren(words);
        foreach (var word in words) word.GameObject.AddComponent(new FadeWith { source = backdrop });
        splash.SetActive(false);
        splash.AddComponent(manager);
        return splash;
    }

    /// <summary>The frame-rate, play-time and memory overlays, above everything, hidden until F3.</summary>
    private static void BuildDiagnostics(Scene scene)
    {
        var go = scene.CreateObject("Diagnostics");
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = 100;
        canvas.Enabled = DiagnosticsToggle.Shown;
        go.AddComponent<DiagnosticsToggle>();

        var backing = UiKit.Image(scene, "Backing", go.Transform, new Vector2(0, 1), new Vector2(20, -210), new Vector2(640, 330), Sprite.Rounded, Color.Black.WithAlpha(0.55f));
        backing.RaycastTarget = false;
        var panel = backing.Transform;
        var fps = UiKit.Text(scene, "FPS", panel, new Vector2(0, 1), new Vector2(25, -15), new Vector2(600, 150), "", 38, Color.White, TextAlignment.Left);
        fps.VerticalAlignment = VerticalAlignment.Top;
        var playTime = UiKit.Text(scene, "PlayTime", panel, new Vector2(0, 1), new Vector2(25, -175), new Vector2(600, 50), "", 38, Color.FromHex("FFD166"), TextAlignment.Left);
        playTime.VerticalAlignment = VerticalAlignment.Top;
        var memory = UiKit.Text(scene, "Memory", panel, new Vector2(0, 1), new Vector2(25, -225), new Vector2(600, 100), "", 38, Color.FromHex("9BE7FF"), TextAlignment.Left);
        memory.VerticalAlignment = VerticalAlignment.Top;
        fps.GameObject.AddComponent(new FPSDisplay { PlayTimeText = playTime });
        memory.GameObject.AddComponent<MemoryProfilerDisplay>();
    }
}
