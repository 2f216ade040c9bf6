/*
 * Creates the HUD objects in code and wires them to one UIManager. Build makes the counters and
 * slider first, then fills the manager with references to them, then builds the settings panel,
 * whose buttons call that manager, and the splash, which the manager holds. The manager joins the
 * HUD object only at the end, when its references are in place. Panel and splash are both returned
 * switched off.
 */
using System.Numerics;
using Gulliver.Platform;

namespace Gulliver.UI;

/// <summary>
/// Builds the HUD: counters, version line, the size slider with its hint, the settings panel
/// behind the gear button, and the cold-start splash. Binds all of it to a new <see cref="UIManager"/>.
/// </summary>
internal static class HudBuilder
{
    /// <summary>
    /// What the caller still needs after building; the slider, panel and gear are handed out here
    /// because Build does not store them on the manager.
    /// </summary>
    public sealed record Hud(UIManager Manager, UISlider Slider, GameObject SettingsPanel, UIButton Gear);

    public static Hud Build(Scene scene, GameSettings settings)
    {
        var hudGo = scene.CreateObject("HUD");
        var canvas = hudGo.AddComponent<Canvas>();
        var hud = hudGo.Transform;
        var top = new Vector2(0.5f, 1f);

        var levelText = UiKit.Text(scene, "LevelCounter", hud, top, new Vector2(0, -120), new Vector2(600, 110), "Level: 1", 78, UiKit.Ink);

        // The row hangs from the top right corner; coin and amount are its children, so moving the
        // row moves both.
        var cashRow = UiKit.Element(scene, "Cash", hud, new Vector2(1, 1), new Vector2(-40, -60), new Vector2(420, 110));
        UiKit.Image(scene, "Coin", cashRow.Transform, new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(90, 90), Sprite.Circle, Color.FromHex("FFC93C"));
        var cashText = UiKit.Text(scene, "CashCount", cashRow.Transform, new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(300, 110), "0", 72, UiKit.Ink, TextAlignment.Right);

        var gear = UiKit.Button(scene, "SettingsButton", hud, new Vector2(0, 1), new Vector2(40, -60), new Vector2(130, 130), Sprite.Gear, UiKit.Ink);

        var versionText = UiKit.Text(scene, "Version", hud, new Vector2(0, 0), new Vector2(30, 20), new Vector2(500, 50), "Version:", 32, UiKit.Ink.WithAlpha(0.6f), TextAlignment.Left);

        var sliderGo = scene.CreateObject("SizeSlider", hud);
        var sliderRt = sliderGo.AddComponent<RectTransform>();
        sliderRt.AnchorMin = new Vector2(0, 0);
        sliderRt.AnchorMax = new Vector2(1, 0);
        sliderRt.Pivot = new Vector2(0.5f, 0.5f);
        sliderRt.AnchoredPosition = new Vector2(0, 260);
        // With anchors at both bottom corners, the width is the parent's plus this X, so zero
        // means full width; only the height of 70 is fixed.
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
        // The label is a child of the hand, so it disappears with it, and this component cancels
        // the hand's movement for it.
        hint.GameObject.AddComponent<HoldStill>();

        var manager = new UIManager
        {
            mainCanvas = canvas,
            versionText = versionText,
            cashCountText = cashText,
            levelCountText = levelText,
            toggleOnSprite = Sprite.ToggleOn,
            toggleOffSprite = Sprite.ToggleOff,
            swipingHand = hand.GameObject,
        };
        // Settings go on before the manager is attached, and the support address is set after
        // them, so it wins over a value ApplyTo may have put there. A missing address becomes
        // empty text, not null.
        settings.ApplyTo(manager);
        manager.supportAddress = settings.GetString("supportAddress") ?? "";

        // Needs the manager to exist already, since the rows bind to its toggle methods.
        var panel = BuildSettingsPanel(scene, hud, manager);
        gear.OnClick.Add(() => panel.SetActive(!panel.ActiveSelf));
        manager.splashScreenGameObject = BuildSplash(scene, hud);

        // Attached last, so that whatever the manager does on joining the scene finds its fields
        // filled.
        hudGo.AddComponent(manager);
        return new Hud(manager, slider, panel, gear);
    }

    /// <summary>
    /// Builds a full-screen dimmer with a card on it and fills manager.toggleButtons. The dimmer is
    /// the root, so hiding it hides the whole panel.
    /// </summary>
    private static GameObject BuildSettingsPanel(Scene scene, Transform hud, UIManager manager)
    {
        var root = scene.CreateObject("SettingsPanel", hud);
        root.AddComponent<RectTransform>().StretchToParent();
        root.AddComponent<UIImage>().Color = Color.Black.WithAlpha(0.45f); // dims and shields the game
        var card = UiKit.Image(scene, "Card", root.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(820, 980), Sprite.Rounded, UiKit.Panel).Transform;
        UiKit.Text(scene, "Title", card, new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(700, 110), "Settings", 80, UiKit.Ink);

        // The order here sets both the place on the card and the index in toggleButtons: 0 sound,
        // 1 music, 2 vibration.
        var rows = new (string label, Sprite icon, Action<UIImage> toggle)[]
        {
            ("Sound", Sprite.Speaker, manager.SoundToggle),
            ("Music", Sprite.MusicNote, manager.MusicToggle),
            ("Vibration", Sprite.Vibration, manager.HapticsToggle),
        };
        var buttons = new UIButton[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            // Rows go down in steps of 170 from the top of the card: -260, -430, -600. A fourth
            // would land at -770, near the feedback button on a card 980 high.
            float y = -260 - i * 170;
            var (label, icon, toggle) = rows[i];
            UiKit.Image(scene, label + "Icon", card, new Vector2(0, 1), new Vector2(70, y), new Vector2(100, 100), icon, UiKit.Ink);
            UiKit.Text(scene, label + "Label", card, new Vector2(0, 1), new Vector2(200, y), new Vector2(340, 100), label, 60, UiKit.Ink, TextAlignment.Left);
            var button = UiKit.Button(scene, label + "Toggle", card, new Vector2(1, 1), new Vector2(-70, y), new Vector2(200, 100), Sprite.ToggleOn, Color.White);
            var image = button.GetComponent<UIImage>()!;
            // The toggle gets its own button's picture to work on; toggle and image are declared
            // inside the loop, so each handler keeps its own pair.
            button.OnClick.Add(() => toggle(image));
            buttons[i] = button;
        }
        manager.toggleButtons = buttons;

        var feedback = UiKit.Button(scene, "FeedbackButton", card, new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(520, 130), Sprite.Rounded, UiKit.Accent);
        UiKit.Text(scene, "FeedbackLabel", feedback.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(500, 120), "Send feedback", 56, Color.White);
        feedback.OnClick.Add(manager.Feedback);

        var close = UiKit.Button(scene, "CloseButton", card, new Vector2(1, 1), new Vector2(-40, -40), new Vector2(100, 100), Sprite.Cross, UiKit.Ink);
        close.OnClick.Add(() => root.SetActive(false));

        // Closed until the gear is pressed; the gear flips this same active flag, so it also
        // closes the panel.
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// Builds the title, tagline and loading bar. SplashScreenManager gets the invisible Fill
    /// rectangle, and BarFill turns that rectangle's position into the visible amount.
    /// </summary>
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
        // The width must match the 720 of the bar and fill, because it converts position into a
        // share: Fill at X -720 shows 0, at -180 shows 0.75, at 0 a full bar.
        view.GameObject.AddComponent(new BarFill { source = fill.GetComponent<RectTransform>(), image = view, width = 720 });
        var manager = new SplashScreenManager { fillImageRT = fill.GetComponent<RectTransform>() };
        // Switched off before its manager is added, so the manager joins an inactive object and
        // the splash shows only once something activates it.
        splash.SetActive(false);
        splash.AddComponent(manager);
        return splash;
    }
}
