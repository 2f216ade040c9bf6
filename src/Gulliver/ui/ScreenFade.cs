using Gulliver.Ads;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Scenes;
using Gulliver.Platform.UI;

namespace Gulliver.UI;

/// <summary>
/// A black veil over the whole view. It closes before a reload, and the next scene opens under it
/// and fades in; while an interstitial is on its way the veil stays shut, so nothing of the next
/// level shows before the ad's page does.
/// </summary>
public sealed class ScreenFade : Component
{
    public UIImage veil = null!;

    /// <summary>Seconds the veil takes to close or open.</summary>
    public float fadeSeconds = 0.3f;

    /// <summary>The longest the veil waits, shut, for an ad that was asked for to come up.</summary>
    public float waitForAdSeconds = 1.5f;

    // the veil closed on the scene before: the new one starts dark
    private static bool _closedOnLastScene { get => GameRun.Current.Fade.ClosedOnLastScene; set => GameRun.Current.Fade.ClosedOnLastScene = value; }

    /// <summary>What the veil carries from one scene of the run to the next.</summary>
    internal sealed class RunState
    {
        public bool ClosedOnLastScene;
    }

    private float _alpha, _target, _held;
    private bool _holding;

    public bool IsClosed => _alpha >= 1f;
    public float Alpha => _alpha;

    protected override void Awake()
    {
        if (_closedOnLastScene)
        {
            _closedOnLastScene = false;
            _alpha = 1f;
            _holding = true;
        }
        _target = 0f;
        Apply();
    }

    /// <summary>Starts closing the veil; it is shut after <see cref="fadeSeconds"/> of game time, as the reload is timed.</summary>
    public void Close() => _target = 1f;

    protected override void Update()
    {
        if (_holding)
        {
            // game time stands still under a full-screen ad, so the wait counts real time
            _held += Time.UnscaledDeltaTime;
            if ((AdsManager.InterstitialOnItsWay || Engine.Cover != null) && _held < waitForAdSeconds) return;
            _holding = false;
        }
        if (_alpha == _target) return;
        // closing runs on game time, so it ends with the reload scheduled on the same clock; opening need not wait for it
        float dt = _target > _alpha ? Time.DeltaTime : Time.UnscaledDeltaTime;
        float step = fadeSeconds > 0 ? dt / fadeSeconds : 1f;
        _alpha = _target > _alpha ? MathF.Min(_target, _alpha + step) : MathF.Max(_target, _alpha - step);
        Apply();
        if (_alpha >= 1f) _closedOnLastScene = true;
    }

    private void Apply()
    {
        if (veil == null) return;
        veil.Alpha = _alpha;
        // an open veil neither draws nor catches presses
        if (veil.GameObject.ActiveSelf != _alpha > 0) veil.GameObject.SetActive(_alpha > 0);
    }
}
