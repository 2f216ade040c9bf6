/*
 * Checks the heads-up display through UIManager.inst: setting toggles, counters, splash screen,
 * support link and steering hint. Tests seed the store before the game boots where they need saved
 * values, step a few frames so the display builds itself, then act on it and read back both what
 * is shown and what is stored. The counter layout test works from resolved canvas rectangles, so
 * it needs no window.
 */
using Gulliver.Persistence;
using Gulliver.Platform.Core;
using Gulliver.Platform.Scenes;
using Gulliver.Platform.UI;
using Gulliver.UI;

namespace Gulliver.Tests.Game;

public class HudTests
{
    /// <summary>
    /// The images come in the order of toggleButtons, and the tests below rely on index 2 being
    /// haptics. The list is tied to the current UIManager, so call this after the first frames.
    /// </summary>
    private static List<UIImage> ToggleImages() =>
        UIManager.inst!.toggleButtons.Select(b => b.GetComponent<UIImage>()!).ToList();

    [Fact]
    public void Fresh_install_shows_everything_on_and_the_counters_at_their_start()
    {
        using var g = new GameFixture();
        g.Frames(2);
        var hud = UIManager.inst!;
        Assert.All(ToggleImages(), i => Assert.Same(hud.toggleOnSprite, i.Sprite));
        Assert.True(UIManager.SoundAllowed && UIManager.HapticsAllowed);
        Assert.Equal("0", hud.cashCountText!.Text);
        Assert.Equal("Level: 1", hud.levelCountText!.Text);
        Assert.StartsWith("Version: ", hud.versionText!.Text);
        Assert.Equal(60, g.Engine.App.TargetFrameRate);
    }

    [Fact]
    public void A_setting_turned_off_stays_off_after_a_restart()
    {
        using var g = new GameFixture(s => s.SetInt("HapticsToggle", 0));
        g.Frames(2);
        var images = ToggleImages();
        Assert.Same(UIManager.inst!.toggleOffSprite, images[2].Sprite);
        Assert.Same(UIManager.inst.toggleOnSprite, images[0].Sprite);
        Assert.False(UIManager.HapticsAllowed);
        // The default 9 tells a stored 0 from a missing key.
        Assert.Equal(0, g.Store.GetInt("HapticsToggle", 9));

        UIManager.inst.toggleButtons[2].Click();
        Assert.True(UIManager.HapticsAllowed);
        Assert.Equal(1, g.Store.GetInt("HapticsToggle", 9));
    }

    [Fact]
    public void Splash_shows_on_a_cold_start_only()
    {
        using var g = new GameFixture();
        g.Frames(2);
        Assert.True(UIManager.DisplayingSplashScreen);
        // 300 frames are five seconds at 60 a second, enough for the splash to end.
        g.Frames(5 * 60);
        Assert.False(UIManager.DisplayingSplashScreen);
        g.Engine.LoadScene(0);
        g.Frames(2);
        Assert.False(UIManager.DisplayingSplashScreen);
        // The flag alone could be off while the picture is still up, so the whole scene is
        // searched for an active splash object.
        Assert.Null(g.Engine.Scene.RootObjects.SelectMany(r => Descendants(r)).FirstOrDefault(o => o.Name == "SplashScreen" && o.ActiveInHierarchy));
    }

    /// <summary>
    /// Gives the object itself first, then its children depth first.
    /// </summary>
    private static IEnumerable<GameObject> Descendants(GameObject o) =>
        new[] { o }.Concat(o.Transform.Children.SelectMany(c => Descendants(c.GameObject)));

    /// <summary>
    /// In the last case the plain sum would pass int.MaxValue by 45 and turn negative, so both the
    /// text and the stored cash must stop at 2147483647.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "0")]
    [InlineData(12000, 345, "12,345")]
    [InlineData(int.MaxValue - 5, 50, "2,147,483,647")] // the top of the range holds instead of wrapping to nothing
    public void Cash_adds_up_and_shows_with_thousands_separators(int stored, int add, string shown)
    {
        using var g = new GameFixture(s => s.SetInt("UserCash", stored));
        g.Frames(2);
        UIManager.inst!.AddUpdate_CashCount(add);
        Assert.Equal(shown, UIManager.inst.cashCountText!.Text);
        Assert.Equal(shown.Replace(",", ""), Prefs.UserCash.ToString());
    }

    /// <summary>
    /// Resolves an element through its parents at the reference resolution, so that boxes under
    /// different parents can be compared in one space.
    /// </summary>
    private static Rect CanvasRect(Transform t)
    {
        CanvasLayout.Resolve(t, Canvas.ReferenceResolution, out var local, out var offset, out var scale);
        return CanvasLayout.ToCanvas(local, offset, scale);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(9_999)]
    [InlineData(123_456)]
    [InlineData(int.MaxValue)]
    public void Cash_counter_keeps_its_number_clear_of_the_coin_and_on_the_plate(int stored)
    {
        using var g = new GameFixture(s => s.SetInt("UserCash", stored));
        g.Frames(2);
        var text = UIManager.inst!.cashCountText!;
        var coin = text.Transform.Parent!.Children.Single(c => c.GameObject.Name == "Coin");
        var images = new List<UIImage>();
        g.Engine.Scene.FindAll(images);
        var plate = images.Single(i => i.GameObject.Name == "TopBar");
        Rect box = CanvasRect(text.Transform), coinBox = CanvasRect(coin), plateBox = CanvasRect(plate.Transform);
        Assert.True(coinBox.Max.X <= box.Min.X, $"the number's box starts at {box.Min.X}, inside the coin ending at {coinBox.Max.X}");
        Assert.True(box.Max.X <= plateBox.Max.X, $"the number's box ends at {box.Max.X}, past the plate's edge at {plateBox.Max.X}");
        // the font's digits are 0.7 of its size wide, the widest glyph a balance has
        float wide = text.Text.Length * 0.7f * text.FontSize;
        Assert.True(wide <= box.Width, $"\"{text.Text}\" at size {text.FontSize} is about {wide} wide in a box of {box.Width}");
        // Fitting could be met by shrinking the text to nothing, so a smallest size is set too: 64
        // below 100,000, and 20 for longer numbers. The 13 characters of 2,147,483,647 at size 20
        // are estimated at 182 wide.
        Assert.True(text.FontSize >= (stored < 100_000 ? 64f : 20f), $"size {text.FontSize} for {text.Text}");
    }

    [Fact]
    public void Feedback_opens_an_escaped_mail_link_through_the_desktop()
    {
        using var g = new GameFixture();
        g.Frames(2);
        var opened = new List<string>();
        // Taking over OpenUrl catches the link in a list, so no mail program starts during the
        // test.
        g.Engine.App.OpenUrl = opened.Add;
        // The space, @, & and = must all be escaped, or the address could run into the link's own
        // subject and body fields.
        UIManager.inst!.supportAddress = "help desk@gulliver.game&x=1";
        UIManager.inst.Feedback();
        Assert.Equal(new[] { "mailto:help%20desk%40gulliver.game%26x%3D1?subject=&body=" }, opened);
    }

    [Fact]
    public void First_touch_hides_the_steering_hint()
    {
        using var g = new GameFixture();
        // The hint is checked after the splash, as a press during it would be held back.
        g.PastSplash();
        Assert.True(UIManager.inst!.swipingHand!.ActiveSelf);
        g.Host.Pointer.X = 540;
        g.Host.Pointer.Held = true;
        g.Frames(3);
        Assert.False(UIManager.inst.swipingHand.ActiveSelf);
    }
}
