using System.Numerics;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Scenes;
using Gulliver.Platform.Tweens;
using Gulliver.Platform.UI;

namespace Gulliver.UI;

/// <summary>
/// The cold-start cover: a loading bar fills in two phases, then every picture fades and the
/// splash removes itself, telling the HUD it is gone.
/// </summary>
public sealed class SplashScreenManager : Component
{
    private UIImage[] _fadingImages = [];
    private float _loadingTime;
    public RectTransform? fillImageRT;
    private bool _dataLoaded;
    private readonly List<UIImage> _scratch = new();

    protected override void Awake()
    {
        _loadingTime = 4;
        _scratch.Clear();
        GameObject.GetComponentsInChildren(_scratch);
        _fadingImages = _scratch.Where(i => i.IsActiveAndEnabled).ToArray();
        Transform.LocalScale = Vector3.One;
        if (fillImageRT != null) fillImageRT.AnchoredPosition = new Vector2(-720, 0);
        _dataLoaded = true;
    }

    protected override void Start()
    {
        var canvas = UIManager.inst?.mainCanvas;
        var rect = GetComponent<RectTransform>();
        if (canvas != null)
        {
            var placed = rect?.ScreenPosition ?? default;
            Transform.SetParent(canvas.Transform, false);
            if (rect != null) rect.ScreenPosition = placed;
            // drawn last, so it covers everything the HUD built after it
            Transform.SetAsLastSibling();
        }
        FillFirstPhase();
    }

    private void FillFirstPhase()
    {
        if (fillImageRT == null) { FadeOut(); return; }
        var fill = fillImageRT;
        Engine.Tweens.AnchorPos(fill, () => fill.AnchoredPosition, v => fill.AnchoredPosition = v, new Vector2(-100, 0), _loadingTime * 0.5f)
            .SetEase(Ease.Linear)
            .OnComplete(FillSecondPhase);
    }

    private void FillSecondPhase()
    {
        if (!_dataLoaded || fillImageRT == null) { FadeOut(); return; }
        var fill = fillImageRT;
        Engine.Tweens.AnchorPos(fill, () => fill.AnchoredPosition, v => fill.AnchoredPosition = v, Vector2.Zero, _loadingTime * 0.25f)
            .SetEase(Ease.Linear)
            .OnComplete(FadeOut);
    }

    private void FadeOut()
    {
        // the bar is full and holds still for a frame: a pause now goes unseen
        Engine.App.CollectStartUp();
        for (int i = 0; i < _fadingImages.Length; i++)
        {
            var image = _fadingImages[i];
            var tween = Engine.Tweens.Fade(image, () => image.Alpha, a => image.Alpha = a, 0f, _loadingTime * 0.25f);
            if (i == 0) tween.OnComplete(Finish);
        }
        if (_fadingImages.Length == 0) Finish();
    }

    private void Finish()
    {
        UIManager.inst?.SplashScreenEnded();
        Destroy(GameObject);
    }
}
