using Gulliver.Platform.Core;

namespace Gulliver.Platform.Services.Ads;

/// <summary>The local ad service's operations, shared by every ad kind; all on the main thread.</summary>
public sealed partial class LocalAdMediationSdk
{
    private void StartInitialising()
    {
        if (_initialized || _initialising) return;
        if (string.IsNullOrEmpty(_sdkKey))
        {
            // the vendor refuses to start without its key, and says so only in the device log
            _engine.App.Log.Error("local ad service: no SDK key set; the service does not start");
            return;
        }
        _initialising = true;
        _initDue = Now + InitialisationTime;
    }

    /// <summary>Start-up takes a moment, like the vendor's first contact with its servers.</summary>
    private const double InitialisationTime = 0.1;

    private void TickInitialisation()
    {
        if (!_initialising || Now < _initDue) return;
        _initialising = false;
        _initialized = true;
        Queue(NoticeKind.Initialized, LocalAdKind.Banner, "");
    }

    private void Load(LocalAdKind kind, string adUnitId)
    {
        if (!_engine.IsMainThread) { _engine.Post(() => Load(kind, adUnitId)); return; }
        if (!_initialized) return;
        adUnitId ??= "";
        var slot = SlotFor(kind, adUnitId);
        // a load already on its way or an ad already waiting: the vendor keeps the one it has
        if (slot.State is SlotState.Loading or SlotState.Ready or SlotState.Showing) return;
        slot.State = SlotState.Loading;
        slot.LoadDue = Now + _options.LoadDelay;
        // no unit to fill: the load fails after its usual time
        slot.Doomed = adUnitId.Length == 0;
    }

    private bool IsReady(LocalAdKind kind, string adUnitId)
    {
        if (!_initialized) return false;
        for (int i = 0; i < _slots.Count; i++)
        {
            var s = _slots[i];
            if (s.Kind == kind && s.AdUnitId == adUnitId) return s.State == SlotState.Ready;
        }
        return false;
    }

    private void Show(LocalAdKind kind, string adUnitId, string? placement)
    {
        if (!_engine.IsMainThread) { _engine.Post(() => Show(kind, adUnitId, placement)); return; }
        if (!_initialized) return;
        adUnitId ??= "";
        var slot = SlotFor(kind, adUnitId);
        if (_showing != null)
        {
            Queue(NoticeKind.DisplayFailed, kind, adUnitId, LocalAdErrorCodes.FullscreenAdAlreadyShowing, placement: placement ?? "");
            return;
        }
        if (slot.State != SlotState.Ready)
        {
            Queue(NoticeKind.DisplayFailed, kind, adUnitId, LocalAdErrorCodes.FullscreenAdNotReady, placement: placement ?? "");
            return;
        }
        slot.State = SlotState.Showing;
        _showing = slot;
        _shownAt = Now;
        _showPlacement = placement ?? "";
        _rewardEarned = false;
        _closeByItself = _options.CloseByThemselves ?? _engine.Renderer == null;
        _screen.ShowPage(kind, adUnitId);
        if (kind == LocalAdKind.Rewarded) _screen.SetCountdown(RewardCountdownStem, (int)Math.Ceiling(_options.AdLength));
        else if (_closeByItself) _screen.SetCountdown(ClosesCountdownStem, (int)Math.Ceiling(_options.AdLength));
        _engine.CoverApp(_screen.GameObject);
        Queue(NoticeKind.Revenue, kind, adUnitId, revenue: RevenueOf(kind), placement: _showPlacement);
    }

    private void CreateBannerView(string adUnitId, BannerPosition position)
    {
        // one banner per run: a second create for the same unit keeps the view it has
        if (_bannerUnit == (adUnitId ?? "")) return;
        _bannerUnit = adUnitId ?? "";
        _screen.PlaceBanner(position);
        _bannerFilled = false;
        _bannerVisible = false;
        _screen.SetBannerFilled(false);
        _screen.SetBannerBackground(_bannerBackground);
        _bannerLoading = true;
        _bannerDue = Now + _options.LoadDelay;
    }

    private void SetBannerColour(string adUnitId, Color colour)
    {
        if (_bannerUnit != adUnitId) return;
        _bannerBackground = colour;
        _screen.SetBannerBackground(colour);
    }

    private void ShowBannerView(string adUnitId)
    {
        if (_bannerUnit != adUnitId || _bannerVisible) return;
        _bannerVisible = true;
        _screen.ShowBanner(_bannerBackground, adUnitId);
        _screen.SetBannerFilled(_bannerFilled);
        if (_bannerFilled) Queue(NoticeKind.Revenue, LocalAdKind.Banner, adUnitId, revenue: _options.BannerRevenue);
    }

    private void HideBannerView(string adUnitId)
    {
        if (_bannerUnit != adUnitId || !_bannerVisible) return;
        _bannerVisible = false;
        _screen.HideBanner();
    }

    /// <summary>The close button: a rewarded ad closed before its countdown ends earns nothing.</summary>
    private void OnCloseClicked() => CloseShowing();
}
