/*
 * Plays the real game through its fixture and steps it frame by frame around the edges of a run. A
 * scripted pointer stands for the player's finger: its place across the view chooses the runner's
 * size, and a new press starts the run. The tests read the results from static state such as
 * GameStarted and SliderValue and from components found in the scene. The reward and ad tests use
 * autoplay, so that levels finish without the pointer.
 */
using System.Globalization;
using Gulliver.Ads;
using Gulliver.Persistence;
using Gulliver.Platform.UI;
using Gulliver.Player;
using Gulliver.UI;

namespace Gulliver.Tests.UI;

/// <summary>The moments around the run: the start after the splash, the stuck hint, the reward's count-up, the veil before an ad.</summary>
public class MomentsOfPlayTests
{
    /// <summary>
    /// Maps a size from 0 to 1 onto the middle four fifths of the view's width: at 1080 wide, 0 is
    /// at 108, 0.5 at 540 and 1 at 972. The pointer stays down until a test lets it go, so calling
    /// this again while it is held is a drag and not a new press.
    /// </summary>
    private static void HoldAt(GameFixture g, float size)
    {
        g.Host.Pointer.X = (0.1f + size * 0.8f) * g.Host.View.ViewWidth;
        g.Host.Pointer.Held = true;
    }

    [Fact]
    public void A_press_under_the_splash_starts_nothing_and_the_first_press_after_it_starts_the_run()
    {
        using var g = new GameFixture();
        g.Frames(30);
        Assert.True(UIManager.DisplayingSplashScreen);
        HoldAt(g, 0.5f);
        g.Frames(30);
        Assert.False(PlayerController.GameStarted);
        // still held as the splash goes: that is no new press
        Assert.True(g.Host.StepUntil(() => !UIManager.DisplayingSplashScreen, 6 * 60));
        g.Frames(10);
        Assert.False(PlayerController.GameStarted);
        Assert.True(UIManager.inst!.swipingHand!.ActiveSelf);

        g.Host.Pointer.Held = false;
        // The release has to last for some frames of its own, or the hold that follows would look
        // like the same press going on.
        g.Frames(2);
        HoldAt(g, 0.5f);
        g.Frames(3);
        Assert.True(PlayerController.GameStarted);
    }

    /// <summary>Puts the pointer on the middle of a HUD element, as the view shows it.</summary>
    private static void PointAt(GameFixture g, string name)
    {
        var objects = new List<UIImage>();
        g.Engine.Scene.FindAll(objects);
        // Only objects with a UIImage are searched, and the first active one of that name is
        // taken; a hidden or missing element makes First throw rather than letting the pointer
        // press empty space.
        var element = objects.First(i => i.GameObject.Name == name && i.GameObject.ActiveInHierarchy).Transform;
        var view = g.Host.View;
        var size = CanvasLayout.CanvasSize(view.ViewWidth, view.ViewHeight);
        float scale = CanvasLayout.ScaleFactor(view.ViewWidth, view.ViewHeight);
        CanvasLayout.Resolve(element, size, out var local, out var offset, out var s);
        // Resolve works in canvas units, so the centre is multiplied by the canvas scale to get
        // pixels of the view.
        var centre = CanvasLayout.ToCanvas(local, offset, s).Center * scale;
        g.Host.Pointer.X = centre.X;
        // The pointer's Y runs the opposite way to the canvas's: in a view 1920 high, a centre at
        // 100 on the canvas becomes 1820.
        g.Host.Pointer.Y = view.ViewHeight - centre.Y;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // pressed and let go within one frame
    public void A_press_on_the_gear_or_its_open_panel_neither_starts_the_run_nor_steers(bool tap)
    {
        using var g = new GameFixture();
        g.PastSplash();
        var panels = new List<PanelManager>();
        g.Engine.Scene.FindAll(panels);
        var settings = panels.Single(p => p.panelCategory == PanelType.Settings);
        // Ends with the pointer up for two frames, so that each call begins a press of its own. In
        // the tap case Held is never set, and the press and release both fall within the first of
        // the three frames.
        void Press(string element)
        {
            PointAt(g, element);
            if (tap) g.Host.Pointer.Tap();
            else g.Host.Pointer.Held = true;
            g.Frames(3);
            g.Host.Pointer.Held = false;
            g.Frames(2);
        }

        Press("SettingsButton");
        Assert.True(settings.isActive, "the gear opens the settings");
        Press("Card"); // the panel itself, between its switches
        Assert.False(PlayerController.GameStarted);
        Press("CloseButton");
        Assert.False(settings.isActive, "the close button shuts the settings");
        Assert.False(PlayerController.GameStarted);
        // An exact match is possible because no press so far may have touched the size, which is
        // still at its starting middle.
        Assert.Equal(0.5f, PlayerController.SliderValue);
        g.Frames(40); // the panel's dimmer fades out, and shields the gear until it has

        HoldAt(g, 0.5f);
        g.Frames(3);
        Assert.True(PlayerController.GameStarted, "a press on the track starts the run");
        g.Host.Pointer.Held = false;
        g.Frames(2);
        // held on the gear and dragged across the view: the size stays where it was
        PointAt(g, "SettingsButton");
        g.Host.Pointer.Held = true;
        g.Frames(2);
        // On the track this place would ask for a size of (0.95 - 0.1) / 0.8, or about 1.06,
        // beyond the largest, so a drag that did steer would move the slider clearly away from
        // 0.5.
        g.Host.Pointer.X = g.Host.View.ViewWidth * 0.95f;
        g.Frames(20);
        Assert.Equal(0.5f, PlayerController.SliderValue, 3);
    }

    [Theory]
    [InlineData("Zigzag_L1")]
    [InlineData("Zigzag_L2")]
    public void A_runner_too_big_for_a_zigzag_is_told_to_shrink_and_the_hint_goes_once_it_threads_through(string zigzag)
    {
        using var g = GameFixture.WithLevels([["Simple", zigzag, "Simple"]]);
        g.PastSplash();
        var hint = g.Engine.Scene.FindFirst<StuckHint>()!;
        // The largest size is what gets the runner stuck; it is held all the way, so the level's
        // opening stretch is run at that size too.
        HoldAt(g, 1f);
        Assert.True(g.Host.StepUntil(() => hint.Showing, 40 * 60), "no hint at the zigzag's mouth");
        Assert.Equal(-1, hint.Direction);
        Assert.Equal("Smaller!", hint.label.Text);
        float stuckAt = PlayerController.Rigidbody.Position.Z;
        // Only one stretch may be registered, which makes sure the range below is measured against
        // the zigzag and not against some other obstacle.
        var stretch = Assert.Single(Gulliver.Player.AutoplayHint.All);
        Assert.InRange(stuckAt, stretch.WorldStart - 4f, stretch.WorldEnd);

        HoldAt(g, 0f);
        Assert.True(g.Host.StepUntil(() => !hint.Showing, 3 * 60), "the hint stayed once the runner shrank");
        // The hint going is not enough by itself: the runner must also get 20 units past the place
        // where it was stuck.
        Assert.True(g.Host.StepUntil(() => PlayerController.Rigidbody.Position.Z > stuckAt + 20f, 20 * 60), "the small runner did not get through");
    }

    [Fact]
    public void A_runner_too_small_for_a_wall_is_told_to_grow_after_a_while_and_the_hint_goes_once_it_breaks_through()
    {
        using var g = GameFixture.WithLevels([["Wall_2"]]);
        g.PastSplash();
        var hint = g.Engine.Scene.FindFirst<StuckHint>()!;
        // Gathers the runner's position once for each frame up to the one that shows the hint, so
        // the time without progress can be counted back from the end.
        var zs = new List<float>();
        HoldAt(g, 0.3f);
        bool shown = g.Host.StepUntil(() =>
        {
            if (PlayerController.Instance != null) zs.Add(PlayerController.Rigidbody.Position.Z);
            return hint.Showing;
        }, 30 * 60);
        Assert.True(shown, "no hint in front of the wall");
        Assert.Equal(1, hint.Direction);
        Assert.Equal("Bigger!", hint.label.Text);
        // it waited for a second and a half without progress
        float now = zs[^1];
        int still = 0;
        // Counts back from the newest position while the runner was within progressDistance of it.
        // If the hint came at 50 and the distance were 1, every frame beyond 49 would count, and
        // at least 88 of them are needed: a second and a half less two frames of slack.
        for (int i = zs.Count - 1; i >= 0 && zs[i] > now - hint.progressDistance; i--) still++;
        Assert.True(still >= 1.5f * 60 - 2, $"shown after only {still} frames without progress");
        // The runner must still have the small size it was given, so the hint came from being held
        // up and not from a change of size.
        Assert.InRange(PlayerController.SliderValue, 0.28f, 0.32f);

        HoldAt(g, 1f);
        var wall = g.Engine.Scene.FindFirst<Gulliver.Obstacles.WallHandler>()!;
        Assert.True(g.Host.StepUntil(() => wall.IsBroken, 3 * 60), "the grown runner did not break the wall");
        // it goes as the size comes up past what the wall asks for, a moment after the break
        Assert.True(g.Host.StepUntil(() => !hint.Showing, 20), "the hint stayed after the wall broke");
        // Watches three more seconds, because a hint that went at the break could come back while
        // the runner gets going again.
        for (int i = 0; i < 3 * 60; i++)
        {
            g.Frames(1);
            Assert.False(hint.Showing, $"frame {i} after the wall broke: {hint.label.Text}");
        }
    }

    [Fact]
    public void The_reward_counts_up_from_the_old_balance_in_steps_and_ends_on_the_stored_total()
    {
        // The starting balance has four digits, so the label's thousands separator is tested along
        // with the count.
        using var g = GameFixture.WithLevels([["Simple"]], autoplay: true, seedStore: s => s.SetInt(PrefKeys.UserCash, 1200));
        g.Frames(1);
        var countUp = g.Engine.Scene.FindFirst<CashCountUp>()!;
        var label = UIManager.inst!.cashCountText!;
        var steps = new List<int>();
        // Subscribed before the level ends, so that the first step cannot be missed.
        countUp.Stepped += steps.Add;
        Assert.True(g.Host.StepUntil(() => PlayerController.Instance?.levelComplete == true, 60 * 60));
        int reward = UIManager.inst.cashPerLevel;
        Assert.Equal(1200 + reward, Prefs.UserCash); // stored at once, as the level manager pays it

        // The stored balance already holds the reward, while the label must still show the old
        // amount after this frame: the count-up runs behind the store.
        g.Frames(1);
        Assert.Equal("1,200", label.Text);
        var shown = new List<int>();
        for (int i = 0; i < 3 * 60 && countUp.Running; i++)
        {
            g.Frames(1);
            int value = int.Parse(label.Text, NumberStyles.AllowThousands, CultureInfo.InvariantCulture);
            // A value stays on the label for several frames, so only changes are kept; the check
            // for a strict climb would otherwise fail on repeats.
            if (shown.Count == 0 || shown[^1] != value) shown.Add(value);
        }
        Assert.False(countUp.Running);
        Assert.Equal((1200 + reward).ToString("n0", CultureInfo.InvariantCulture), label.Text);
        // The event must give each step number once and in order, from 1 up to steps.
        Assert.Equal(Enumerable.Range(1, countUp.steps), steps);
        Assert.True(shown.Count > 3 && shown.Zip(shown.Skip(1)).All(p => p.First < p.Second), "the count did not climb: " + string.Join(" ", shown));
    }

    [Fact]
    public void Nothing_of_the_next_level_shows_before_the_interstitial_page()
    {
        using var server = new Gulliver.Tests.Ads.LoopbackProbeServer();
        // In this raw string the doubled braces insert the server's address, while single braces
        // are plain JSON.
        using var g = GameFixture.WithLevels([["Simple"]], autoplay: true, settingsJson: $$"""
            {
              "probeUrl": "{{server.Url}}",
              "AdsManager": {
                "maxSdkKey": "local-ad-sdk-key", "BannerAdUnitId_Android": "banner-main",
                "InterstitialAdUnitId_Android": "interstitial-main", "RewardedAdUnitId_Android": "rewarded-main",
                "AppOpenAdUnitId": "app-open-main", "adsGapTime": 2, "appOpenGapTime": 30, "AutoInterstitialPlay": false
              },
              "LocalAds": {
                "FillRate": 1, "LoadDelay": 1, "FailureCodes": [204], "FailFirstLoads": 0, "AdLength": 2, "BannerRevenue": 0.0005,
                "InterstitialRevenue": 0.01, "RewardedRevenue": 0.02, "AppOpenRevenue": 0.005, "BannerRefresh": 30
              }
            }
            """);
        PlayerController? player = null;
        bool awaiting = false;
        int coveredAfterReload = 0;
        for (int frame = 0; frame < 60 * 90 && coveredAfterReload < 2; frame++)
        {
            g.Frames(1);
            // A new player instance means a level has just been loaded, the first one included.
            // Whether an interstitial is due is read once at that moment, and the frames after it
            // are checked only if one is.
            if (PlayerController.Instance != player)
            {
                player = PlayerController.Instance;
                awaiting = AdsManager.InterstitialOnItsWay;
            }
            if (!awaiting) continue;
            // A cover on the engine means the ad's page is up. That ends the wait for this reload,
            // and the veil is not checked again until the next player appears.
            if (g.Engine.Cover != null)
            {
                awaiting = false;
                coveredAfterReload++;
                continue;
            }
            // Looked up each frame because a reload replaces the scene's objects; until the page
            // comes, the veil has to be fully closed.
            var fade = g.Engine.Scene.FindFirst<ScreenFade>()!;
            Assert.True(fade.IsClosed, $"frame {frame}: the next level shows (veil at {fade.Alpha}) before the ad's page");
        }
        // If no ad ever came, the veil would not have been tested up to a page and the loop would
        // prove little. Two are sought within 90 s of frames, but one is enough.
        Assert.True(coveredAfterReload >= 1, "no interstitial came between levels");
    }
}
