using System.Numerics;
using Gulliver.Platform.Core;
using Gulliver.Platform.Scenes;
using Gulliver.Platform.UI;

namespace Gulliver.Platform.Services.Ads;

/// <summary>The kinds of ad the local ad service can put on screen.</summary>
public enum LocalAdKind { Banner, Interstitial, Rewarded, AppOpen }

/// <summary>
/// What the local ad service draws: a canvas above every other one, kept across scene loads,
/// with the banner strip along the bottom and the full-screen ad page. Each frame it hands the
/// service its turn (<see cref="Ticked"/>), also while a full-screen ad covers the game, since
/// the engine then updates nothing but this object. Everything is built once; showing an ad
/// only switches objects on and swaps texts, so nothing here allocates frame by frame.
/// </summary>
internal sealed class LocalAdScreen : Component
{
    /// <summary>Above the game's own interface, its panels and overlays: the ad is not the game's.</summary>
    public const int CanvasSortOrder = 10_000;

    private static readonly Color PageColor = new(0.06f, 0.07f, 0.10f);
    private static readonly Color BannerCard = Color.FromHex("FFF4D8");
    private static readonly Color BadgeColor = Color.FromHex("FFC83D");
    private static readonly Color Ink = Color.FromHex("1D2B3A");

    internal Action? Ticked;
    internal Action? CloseClicked;

    private GameObject _banner = null!, _bannerCreative = null!, _page = null!;
    private UIImage _bannerStrip = null!, _pageCreative = null!;
    private UIText _bannerLabel = null!, _title = null!, _unit = null!, _status = null!;
    private UIButton _close = null!;
    private string[] _countdown = new string[16];
    private string _countdownStem = "";

    public GameObject Banner => _banner;
    public GameObject BannerCreative => _bannerCreative;
    public GameObject Page => _page;
    public UIImage BannerStrip => _bannerStrip;
    public UIButton CloseButton => _close;
    public UIText Title => _title;
    public UIText Status => _status;

    public static LocalAdScreen Create(Scene scene)
    {
        var root = scene.CreateObject("LocalAdService");
        root.KeepAcrossLoads = true;
        root.AddComponent<Canvas>().SortOrder = CanvasSortOrder;
        var screen = root.AddComponent<LocalAdScreen>();
        screen.Build(scene, root.Transform);
        return screen;
    }

    protected internal override void Update() => Ticked?.Invoke();

    private void Build(Scene scene, Transform root)
    {
        // banner: a strip the width of the screen in its background colour, the creative centred on it
        _banner = scene.CreateObject("Banner", root);
        var strip = _banner.AddComponent<RectTransform>();
        strip.AnchorMin = Vector2.Zero;
        strip.AnchorMax = new Vector2(1, 0);
        strip.Pivot = new Vector2(0.5f, 0);
        strip.AnchoredPosition = Vector2.Zero;
        strip.SizeDelta = new Vector2(0, 170);
        _bannerStrip = _banner.AddComponent<UIImage>();
        _bannerStrip.Color = Color.Clear;
        _bannerStrip.RaycastTarget = false; // the strip's margins let presses through to the game, as the banner view does
        _bannerCreative = Element(scene, "Creative", _banner.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(960, 150));
        var card = _bannerCreative.AddComponent<UIImage>();
        card.Sprite = Sprite.Rounded;
        card.Color = BannerCard;
        Badge(scene, _bannerCreative.Transform, new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(90, 60), 36);
        _bannerLabel = Label(scene, "Label", _bannerCreative.Transform, new Vector2(0.5f), new Vector2(40, 0), new Vector2(800, 120), 40, Ink);
        _banner.SetActive(false);

        // full-screen page: shields the game entirely; only its close button reacts
        _page = scene.CreateObject("FullScreenAd", root);
        _page.AddComponent<RectTransform>().StretchToParent();
        _page.AddComponent<UIImage>().Color = PageColor;
        var creative = Element(scene, "Creative", _page.Transform, new Vector2(0.5f), new Vector2(0, -40), new Vector2(900, 1300));
        _pageCreative = creative.AddComponent<UIImage>();
        _pageCreative.Sprite = new Sprite("AdCard", SpriteShape.RoundedRect, 0.12f);
        var c = creative.Transform;
        _title = Label(scene, "Title", c, new Vector2(0.5f, 1), new Vector2(0, -220), new Vector2(860, 120), 84, Color.White);
        Label(scene, "Notice", c, new Vector2(0.5f, 1), new Vector2(0, -400), new Vector2(860, 160), 44, Color.White.WithAlpha(0.85f))
            .Text = "Local ad service\nno real ad is shown";
        _unit = Label(scene, "AdUnit", c, new Vector2(0.5f), new Vector2(0, -40), new Vector2(860, 80), 40, Color.White.WithAlpha(0.7f));
        _status = Label(scene, "Status", c, new Vector2(0.5f, 0), new Vector2(0, 220), new Vector2(860, 110), 60, Color.White);
        Badge(scene, _page.Transform, new Vector2(0, 1), new Vector2(50, -70), new Vector2(110, 70), 40);

        var closeGo = Element(scene, "Close", _page.Transform, new Vector2(1, 1), new Vector2(-50, -60), new Vector2(130, 130));
        var closeImage = closeGo.AddComponent<UIImage>();
        closeImage.Sprite = Sprite.Circle;
        closeImage.Color = Color.White.WithAlpha(0.92f);
        _close = closeGo.AddComponent<UIButton>();
        _close.OnClick.Add(() => CloseClicked?.Invoke());
        var cross = Element(scene, "Cross", closeGo.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(70, 70)).AddComponent<UIImage>();
        cross.Sprite = Sprite.Cross;
        cross.Color = Ink;
        cross.RaycastTarget = false;
        _page.SetActive(false);
    }

    /// <summary>Along the bottom or the top edge, centred, the full width of the screen.</summary>
    public void PlaceBanner(BannerPosition position)
    {
        var strip = _banner.GetComponent<RectTransform>()!;
        float y = position == BannerPosition.TopCenter ? 1f : 0f;
        strip.AnchorMin = new Vector2(0, y);
        strip.AnchorMax = new Vector2(1, y);
        strip.Pivot = new Vector2(0.5f, y);
    }

    public void ShowBanner(Color background, string adUnitId)
    {
        _bannerStrip.Color = background;
        _bannerLabel.Text = adUnitId.Length == 0 ? "Local test banner" : "Local test banner  " + adUnitId;
        _banner.SetActive(true);
    }

    public void SetBannerBackground(Color background) => _bannerStrip.Color = background;

    /// <summary>The strip stays (in its colour) while no creative has loaded yet.</summary>
    public void SetBannerFilled(bool filled) => _bannerCreative.SetActive(filled);

    public void HideBanner() => _banner.SetActive(false);

    public void ShowPage(LocalAdKind kind, string adUnitId)
    {
        (_title.Text, _pageCreative.Color) = kind switch
        {
            LocalAdKind.Rewarded => ("Test rewarded ad", Color.FromHex("12A37F")),
            LocalAdKind.AppOpen => ("Test app-open ad", Color.FromHex("2F7FD8")),
            _ => ("Test interstitial", Color.FromHex("6C5CE7")),
        };
        _unit.Text = adUnitId;
        _status.Text = "";
        _page.SetActive(true);
    }

    public void HidePage() => _page.SetActive(false);

    public void SetStatus(string text) => _status.Text = text;

    /// <summary>"stem N s": each count is made once and kept, so a running countdown costs nothing.</summary>
    public void SetCountdown(string stem, int seconds)
    {
        if (!ReferenceEquals(stem, _countdownStem))
        {
            _countdownStem = stem;
            Array.Clear(_countdown);
        }
        if (seconds < 0) seconds = 0;
        if (seconds >= _countdown.Length) Array.Resize(ref _countdown, Math.Max(seconds + 1, _countdown.Length * 2));
        _status.Text = _countdown[seconds] ??= stem + " " + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s";
    }

    private static GameObject Element(Scene scene, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = scene.CreateObject(name, parent);
        go.AddComponent<RectTransform>().PlaceAt(anchor, position, size);
        return go;
    }

    private static UIText Label(Scene scene, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, Color color)
    {
        var text = Element(scene, name, parent, anchor, position, size).AddComponent<UIText>();
        text.FontSize = fontSize;
        text.Color = color;
        return text;
    }

    /// <summary>The "Ad" mark every ad carries.</summary>
    private static void Badge(Scene scene, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, float fontSize)
    {
        var badge = Element(scene, "AdBadge", parent, anchor, position, size);
        var image = badge.AddComponent<UIImage>();
        image.Sprite = Sprite.Rounded;
        image.Color = BadgeColor;
        image.RaycastTarget = false;
        Label(scene, "Text", badge.Transform, new Vector2(0.5f), Vector2.Zero, size, fontSize, Ink).Text = "Ad";
    }
}
