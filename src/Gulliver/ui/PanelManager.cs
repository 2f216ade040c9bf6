using System.Numerics;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Scenes;
using Gulliver.Platform.UI;
using Gulliver.Sound;

namespace Gulliver.UI;

/// <summary>
/// One pop-up panel. Opening dims the screen, pops the panel's body up with an overshoot and
/// then its elements one after another (and a late one after a longer wait); closing fades the
/// dimmer and shrinks the body away. The no-internet panel also stops the game shortly after it
/// opens; closing any panel brings the game back to normal speed.
/// </summary>
public sealed class PanelManager : Component
{
    public bool isActive;
    public PanelType panelCategory = PanelType.Settings;
    public float openTime = 0.5f;
    public float closeTime = 0.5f;
    public float bgFade = 0.3f;
    public float popScaleFact = 1.2f;
    public float sequentialPopupTime = 0.15f;
    public float sequentialPopupDelay = 0.1f;
    public float latePopTime = 2f;
    public float openDelay;
    public UIImage? blackFadedBg;
    public RectTransform? mainPanelParent;
    public RectTransform? latePopObjRT;
    private RectTransform? _panelRT;
    public RectTransform?[] sequentialPopupRTs = [];
    private bool _haveLatePopObject;

    /// <summary>Seconds after opening that the no-internet panel stops the game.</summary>
    public const float PauseDelay = 1.5f;

    /// <summary>Seconds the body waits before it shrinks on close.</summary>
    public const float ShrinkDelay = 0.2f;

    protected override void Awake()
    {
        Transform.LocalScale = Vector3.Zero;
        _haveLatePopObject = latePopObjRT != null;
        isActive = false;
        _panelRT = GetComponent<RectTransform>();
    }

    public void OpenPanel()
    {
        if (!GameObject.ActiveInHierarchy) GameObject.SetActive(true);
        if (isActive) return;
        if (panelCategory == PanelType.NoInternetPanel) Invoke(nameof(PauseGame), PauseDelay);
        isActive = true;
        Sounds.Play(Sfx.PanelOpen);
        (_panelRT != null ? _panelRT.Transform : Transform).LocalScale = Vector3.One;

        var tweens = Engine.Tweens;
        if (blackFadedBg != null)
        {
            blackFadedBg.GameObject.SetActive(true);
            // a close still fading the dimmer out would hide it under the reopened panel
            tweens.Kill(blackFadedBg);
        }
        var body = TransformOf(mainPanelParent);
        if (body != null) body.LocalScale = Vector3.Zero;

        if (blackFadedBg != null)
        {
            var bg = blackFadedBg;
            tweens.Fade(bg, () => bg.Alpha, a => bg.Alpha = a, bgFade, openTime).SetDelay(openDelay + sequentialPopupDelay);
        }
        body.PopUp(popScaleFact, openTime, openDelay, keepOrigScale: false, startFromZero: true);

        var elements = sequentialPopupRTs ?? [];
        for (int i = 0; i < elements.Length; i++)
            TransformOf(elements[i]).PopUp(popScaleFact, sequentialPopupTime, openTime + openDelay + sequentialPopupDelay * i,
                keepOrigScale: false, startFromZero: true);

        float late = latePopTime > 0 ? latePopTime : sequentialPopupTime * elements.Length * 3;
        if (_haveLatePopObject)
            TransformOf(latePopObjRT).PopUp(popScaleFact, sequentialPopupTime, late + openDelay, keepOrigScale: false, startFromZero: true);
    }

    public void ClosePanel()
    {
        if (Time.TimeScale < 1) Time.TimeScale = 1;
        if (!isActive) return;
        CancelInvoke();
        isActive = false;
        Sounds.Play(Sfx.PanelClose);

        var tweens = Engine.Tweens;
        if (blackFadedBg != null)
        {
            var bg = blackFadedBg;
            tweens.Fade(bg, () => bg.Alpha, a => bg.Alpha = a, 0f, closeTime)
                .OnComplete(() => { if (!bg.IsDestroyed) bg.GameObject.SetActive(false); });
        }
        var body = TransformOf(mainPanelParent);
        if (body != null)
            tweens.Scale(body, Vector3.Zero, closeTime).SetDelay(ShrinkDelay)
                .OnComplete(() => { if (!IsDestroyed) Transform.LocalScale = Vector3.Zero; });
        else Transform.LocalScale = Vector3.Zero;
    }

    public void PauseGame() => Time.TimeScale = 0;

    private static Transform? TransformOf(RectTransform? rt) =>
        rt == null || rt.IsDestroyed || rt.GameObject.IsDestroyed ? null : rt.Transform;
}
