using Gulliver.Platform.Core;

namespace Gulliver.Platform.Services.Ads;

/// <summary>
/// The local ad service's inner working: one slot per ad unit with its load in flight, the
/// banner's state, the full-screen ad on show, and the queue of notifications, all advanced on
/// the engine's real-time clock once per frame by <see cref="LocalAdScreen"/>.
/// </summary>
public sealed partial class LocalAdMediationSdk
{
    private enum SlotState { Empty, Loading, Ready, Showing }

    private sealed class Slot(LocalAdKind kind, string adUnitId)
    {
        public readonly LocalAdKind Kind = kind;
        public readonly string AdUnitId = adUnitId;
        public SlotState State;
        public double LoadDue;
        public bool Doomed;
    }

    internal enum NoticeKind { Initialized, Loaded, LoadFailed, DisplayFailed, Hidden, Reward, Revenue }

    internal readonly record struct Notice(NoticeKind Kind, LocalAdKind Ad, string AdUnitId, string Placement, int ErrorCode, double Revenue);

    private readonly List<Slot> _slots = new(4);
    private readonly Queue<Notice> _notices = new(16);
    private int _loadsMade, _failuresMade;

    // the banner: created once for its unit, shown and hidden by the game, refreshed while shown
    private string? _bannerUnit;
    private bool _bannerVisible, _bannerFilled, _bannerLoading;
    private double _bannerDue;
    private Color _bannerBackground = Color.Clear;

    // the full-screen ad on show
    private Slot? _showing;
    private double _shownAt;
    private bool _rewardEarned, _closeByItself;

    private double Now => _engine.Time.RealtimeSinceStartup;

    private Slot SlotFor(LocalAdKind kind, string adUnitId)
    {
        for (int i = 0; i < _slots.Count; i++)
        {
            var s = _slots[i];
            if (s.Kind == kind && s.AdUnitId == adUnitId) return s;
        }
        var slot = new Slot(kind, adUnitId);
        _slots.Add(slot);
        return slot;
    }

    private void Queue(NoticeKind kind, LocalAdKind ad, string adUnitId, int errorCode = 0, double revenue = 0, string placement = "")
        => _notices.Enqueue(new Notice(kind, ad, adUnitId, placement, errorCode, revenue));

    /// <summary>Decides a load that has run its time: an ad, or the next failure code.</summary>
    private bool Fills(out int errorCode)
    {
        int made = _loadsMade++;
        bool fills = made >= _options.FailFirstLoads && (_options.FillRate >= 1f || _random.Value() < _options.FillRate);
        if (fills)
        {
            errorCode = 0;
            return true;
        }
        var codes = _options.FailureCodes;
        errorCode = codes[_failuresMade++ % codes.Length];
        return false;
    }

    private double RevenueOf(LocalAdKind kind) => kind switch
    {
        LocalAdKind.Banner => _options.BannerRevenue,
        LocalAdKind.Interstitial => _options.InterstitialRevenue,
        LocalAdKind.Rewarded => _options.RewardedRevenue,
        _ => _options.AppOpenRevenue,
    };

    /// <summary>One frame of the service; called on the main thread by the screen, covered or not.</summary>
    internal void Tick()
    {
        // notifications wait while a full-screen ad covers the app, as the app's own thread does on a phone
        bool deliver = _engine.Cover == null;
        double now = Now;
        TickInitialisation();

        for (int i = 0; i < _slots.Count; i++)
        {
            var s = _slots[i];
            if (s.State != SlotState.Loading || now < s.LoadDue) continue;
            if (s.Doomed)
            {
                s.Doomed = false;
                s.State = SlotState.Empty;
                Queue(NoticeKind.LoadFailed, s.Kind, s.AdUnitId, LocalAdErrorCodes.AdLoadFailed);
            }
            else if (Fills(out int code))
            {
                s.State = SlotState.Ready;
                Queue(NoticeKind.Loaded, s.Kind, s.AdUnitId);
            }
            else
            {
                s.State = SlotState.Empty;
                Queue(NoticeKind.LoadFailed, s.Kind, s.AdUnitId, code);
            }
        }

        TickBanner(now);
        if (_showing != null) TickShowing(now);
        if (deliver) Deliver();
    }

    private void TickBanner(double now)
    {
        if (_bannerUnit == null || now < _bannerDue) return;
        if (!_initialized) return;
        if (_bannerLoading)
        {
            _bannerLoading = false;
            if (Fills(out int code))
            {
                _bannerFilled = true;
                _screen.SetBannerFilled(true);
                Queue(NoticeKind.Loaded, LocalAdKind.Banner, _bannerUnit);
                if (_bannerVisible) Queue(NoticeKind.Revenue, LocalAdKind.Banner, _bannerUnit, revenue: _options.BannerRevenue);
                _bannerDue = now + _options.BannerRefresh;
            }
            else
            {
                // a banner keeps what it showed and tries again at its next refresh
                Queue(NoticeKind.LoadFailed, LocalAdKind.Banner, _bannerUnit, code);
                _bannerDue = now + _options.BannerRefresh;
            }
            return;
        }
        // refresh: the next creative loads while the banner is on screen; a hidden one waits
        if (!_bannerVisible) return;
        _bannerLoading = true;
        _bannerDue = now + _options.LoadDelay;
    }

    private void TickShowing(double now)
    {
        var ad = _showing!;
        double elapsed = now - _shownAt;
        int left = (int)Math.Ceiling(_options.AdLength - elapsed);
        if (ad.Kind == LocalAdKind.Rewarded)
        {
            if (!_rewardEarned && elapsed >= _options.AdLength)
            {
                _rewardEarned = true;
                _screen.SetStatus(RewardEarnedText);
            }
            else if (!_rewardEarned) _screen.SetCountdown(RewardCountdownStem, left);
        }
        else if (_closeByItself) _screen.SetCountdown(ClosesCountdownStem, left);

        if (_closeByItself && elapsed >= _options.AdLength) CloseShowing();
    }

    private const string RewardCountdownStem = "Reward in";
    private const string ClosesCountdownStem = "Closes in";
    private const string RewardEarnedText = "Reward earned";

    /// <summary>The player closed the ad (or it ran out): the game gets the app back, then hears of it.</summary>
    private void CloseShowing()
    {
        var ad = _showing;
        if (ad == null) return;
        _showing = null;
        ad.State = SlotState.Empty;
        _screen.HidePage();
        _engine.UncoverApp(_screen.GameObject);
        if (ad.Kind == LocalAdKind.Rewarded && _rewardEarned) Queue(NoticeKind.Reward, ad.Kind, ad.AdUnitId, placement: _showPlacement);
        Queue(NoticeKind.Hidden, ad.Kind, ad.AdUnitId, placement: _showPlacement);
    }

    private void Deliver()
    {
        // only what was queued before this turn: a handler that asks for more waits a frame
        for (int n = _notices.Count; n > 0 && _notices.Count > 0; n--)
        {
            var notice = _notices.Dequeue();
            Raise(notice);
        }
    }
}
