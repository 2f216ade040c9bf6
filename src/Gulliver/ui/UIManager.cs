using System.ComponentModel.DataAnnotations;
using System.Globalization;
using Gulliver.Persistence;
using Gulliver.Platform.Scenes;
using Gulliver.Platform.Services;
using Gulliver.Platform.UI;
using Gulliver.Sound;

namespace Gulliver.UI;

/// <summary>
/// The in-game screen: cash and level counters, the version line, the steering hint, and the
/// settings toggles. Decides at scene start whether the splash shows, and fixes the frame rate.
/// </summary>
[SettingsSection]
public sealed class UIManager : Component
{
    public static UIManager? inst { get => Shared.inst; set => Shared.inst = GameRun.Current.Own(value); }
    public static bool DisplayingSplashScreen { get => Shared.DisplayingSplashScreen; set => Shared.DisplayingSplashScreen = value; }
    public static bool SoundAllowed { get => Shared.SoundAllowed; set => Shared.SoundAllowed = value; }
    public static bool HapticsAllowed { get => Shared.HapticsAllowed; set => Shared.HapticsAllowed = value; }

    private static RunState Shared => GameRun.Current.UI;

    /// <summary>What the statics above stand on, one per run.</summary>
    internal sealed class RunState
    {
        public UIManager? inst;
        public bool DisplayingSplashScreen, SoundAllowed, HapticsAllowed;
    }

    public Canvas? mainCanvas;
    public UIText? versionText;
    public UIText? cashCountText;
    public UIText? levelCountText;
    public Sprite? toggleOnSprite;
    public Sprite? toggleOffSprite;
    public UIButton[] toggleButtons = [];
    public GameObject? splashScreenGameObject;
    public GameObject? swipingHand;
    [Range(0, int.MaxValue)] public int cashPerLevel = 50;
    private bool _started;

    /// <summary>Shown when the view has settled on the finish after a completed level.</summary>
    public GameObject? levelCompleteBanner;

    /// <summary>The size slider, which goes away once the attempt is decided.</summary>
    public GameObject? sizeSlider;
    public StuckHint? stuckHint;
    public CashCountUp? cashCountUp;
    public ScreenFade? screenFade;
    /// <summary>The word after a fall, and its label.</summary>
    public GameObject? failMessage;
    public UIText? failMessageText;

    /// <summary>Where the feedback button writes to; a studio setting.</summary>
    public string supportAddress = "";

    /// <summary>Only within this much real time after start does a scene load show the splash.</summary>
    public const float SplashWindowSeconds = 4f;

    protected override void Awake()
    {
        App.TargetFrameRate = 60;
        splashScreenGameObject?.SetActive(true);
        inst = this;
        // inverted here and clicked back on the first frame, which also refreshes images and flags
        Prefs.SoundsToggle = !Prefs.SoundsToggle;
        Prefs.MusicToggle = !Prefs.MusicToggle;
        Prefs.HapticsToggle = !Prefs.HapticsToggle;
        if (splashScreenGameObject != null && Time.RealtimeSinceStartup >= SplashWindowSeconds)
            splashScreenGameObject.SetActive(false);
        DisplayingSplashScreen = splashScreenGameObject != null && splashScreenGameObject.ActiveSelf;
        swipingHand?.SetActive(true);
    }

    protected override void Start()
    {
        foreach (var button in toggleButtons) button.Click();
        _started = true;
        if (versionText != null) versionText.Text = "Version: " + App.Version;
        AddUpdate_CashCount(0);
    }

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    public void SoundToggle(UIImage toggleImage)
    {
        bool on = Flip(toggleImage, Prefs.SoundsToggle);
        Prefs.SoundsToggle = on;
        SoundAllowed = on;
        if (on) ToggleSound(on);
        else if (_started) Sounds.SoundOffChirp();
    }

    public void MusicToggle(UIImage toggleImage) => ToggleSound(Prefs.MusicToggle = Flip(toggleImage, Prefs.MusicToggle));

    public void HapticsToggle(UIImage toggleImage)
    {
        bool on = Flip(toggleImage, Prefs.HapticsToggle);
        Prefs.HapticsToggle = on;
        HapticsAllowed = on;
        ToggleSound(on);
    }

    // the toggles are clicked once by the scene's own start to refresh them: that is not the player
    private void ToggleSound(bool on)
    {
        if (_started) Sounds.Play(on ? Sfx.ToggleOn : Sfx.ToggleOff);
    }

    /// <summary>Shows the picture of the flipped state and returns that state.</summary>
    private bool Flip(UIImage toggleImage, bool stored)
    {
        toggleImage.Sprite = stored ? toggleOffSprite : toggleOnSprite;
        return !stored;
    }

    public void AddUpdate_CashCount(int count)
    {
        // a balance at the top of the range stays there instead of wrapping negative (and being zeroed)
        int before = Prefs.UserCash;
        long sum = (long)before + count;
        int next = (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
        if (cashCountText != null)
        {
            // written in place: a new balance at every finish would otherwise be a new string
            Span<char> digits = stackalloc char[16];
            next.TryFormat(digits, out int length, "n0", CultureInfo.InvariantCulture);
            cashCountText.SetText(digits[..length]);
        }
        Prefs.UserCash = next;
        // a reward is counted up on screen; the stored balance is already the new one
        if (count > 0 && Prefs.UserCash == next) cashCountUp?.CountUp(before, next);
    }

    public void LevelCompleted() => AddUpdate_CashCount(cashPerLevel);

    public void UpdateLevelCounter()
    {
        if (levelCountText != null) levelCountText.Text = string.Format("Level: {0}", Prefs.UserLev);
    }

    public void LevelPlayStarted() => swipingHand?.SetActive(false);

    public void SplashScreenEnded()
    {
        DisplayingSplashScreen = false;
        Sounds.Play(Sfx.SplashEnd);
    }

    /// <summary>Pops the level-complete banner; bound to the finish camera's arrival.</summary>
    public void ShowLevelComplete()
    {
        if (levelCompleteBanner == null || levelCompleteBanner.ActiveSelf) return;
        levelCompleteBanner.Transform.PopUp(1.2f, 0.3f, 0f, keepOrigScale: false, startFromZero: true);
    }

    /// <summary>The level is won: the play controls go, and the screen fades out just as the scene reloads <paramref name="reloadIn"/> s from now.</summary>
    public void AttemptWon(float reloadIn)
    {
        HidePlayControls();
        FadeOutBefore(reloadIn);
    }

    /// <summary>The runner fell: the play controls go, the word of what happened pops up, and the screen fades out before the reload.</summary>
    public void AttemptFailed(string message, float reloadIn)
    {
        HidePlayControls();
        if (failMessageText != null) failMessageText.Text = message;
        failMessage?.Transform.PopUp(1.2f, 0.3f, 0.25f, keepOrigScale: false, startFromZero: true);
        FadeOutBefore(reloadIn);
    }

    private void HidePlayControls()
    {
        sizeSlider?.SetActive(false);
        swipingHand?.SetActive(false);
        stuckHint?.Hide();
        if (stuckHint != null) stuckHint.Enabled = false;
    }

    private void FadeOutBefore(float reloadIn)
    {
        if (screenFade == null) return;
        Invoke(nameof(CloseFade), MathF.Max(0f, reloadIn - screenFade.fadeSeconds));
    }

    public void CloseFade() => screenFade?.Close();

    public void Feedback()
    {
        App.OpenUrl(FeedbackLink(supportAddress));
    }

    public static string FeedbackLink(string address) => "mailto:" + Uri.EscapeDataString(address) + "?subject=&body=";
}
