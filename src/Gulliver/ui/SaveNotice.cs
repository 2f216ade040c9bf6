using Gulliver.Platform.Scenes;
using Gulliver.Platform.UI;

namespace Gulliver.UI;

/// <summary>
/// A small strip under the level counter that tells the player, once per spell of refused
/// saves, that progress cannot be kept and why ("the disk is full"). It shows for a few
/// seconds and fades; the game goes on with the values in memory, and the store keeps trying.
/// </summary>
public sealed class SaveNotice : Component
{
    public const float ShowSeconds = 6f;
    private const float FadeSeconds = 0.4f;
    public const string Prefix = "Progress can't be saved: ";

    public UIText? noticeText;
    public UIImage? background;

    // lives across the scene reloads of one run, as the disk's trouble does
    private static bool _toldThisSpell { get => GameRun.Current.SaveNotice.ToldThisSpell; set => GameRun.Current.SaveNotice.ToldThisSpell = value; }
    private float _left;

    /// <summary>What the strip carries from one scene of the run to the next.</summary>
    internal sealed class RunState
    {
        public bool ToldThisSpell;
    }

    protected override void Start() => Show(0f);

    protected override void Update()
    {
        if (_left > 0f)
        {
            _left -= Time.UnscaledDeltaTime;
            Show(MathF.Min(1f, MathF.Min(_left, ShowSeconds - _left) / FadeSeconds));
            return;
        }
        string? problem = GameContext.Store.SaveProblem;
        if (problem == null)
        {
            _toldThisSpell = false;
            return;
        }
        // the splash covers everything; the notice waits for the game to be seen
        if (_toldThisSpell || UIManager.DisplayingSplashScreen) return;
        _toldThisSpell = true;
        _left = ShowSeconds;
        if (noticeText != null) noticeText.Text = Prefix + problem;
    }

    private void Show(float alpha)
    {
        alpha = MathF.Max(0f, alpha);
        if (noticeText != null)
        {
            noticeText.Color = noticeText.Color.WithAlpha(alpha);
            noticeText.GameObject.SetActive(alpha > 0f);
        }
        if (background != null)
        {
            background.Color = background.Color.WithAlpha(0.82f * alpha);
            background.GameObject.SetActive(alpha > 0f);
        }
    }
}
