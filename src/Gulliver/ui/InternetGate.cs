using Gulliver.Ads;
using Gulliver.Platform.Scenes;
using Gulliver.Platform.Services;
using Gulliver.Platform.UI;

namespace Gulliver.UI;

/// <summary>
/// For builds that need a connection: at a level start with the probe reporting offline it puts
/// up the no-internet panel, and its retry button takes the panel down once the probe is back.
/// Waits for the cold-start splash to go first, since the panel's pause would freeze the splash
/// over the panel and leave the player nothing to press.
/// </summary>
[SettingsSection]
public sealed class InternetGate : Component
{
    public bool requireInternet;
    public PanelManager? noInternetPanel;
    public UIText? statusText;

    public const string StillOffline = "Still offline. Check your connection and try again.";

    private bool _pending;

    protected override void Start()
    {
        _pending = requireInternet;
    }

    protected override void Update()
    {
        if (!_pending || UIManager.DisplayingSplashScreen) return;
        _pending = false;
        if (AdsManager.isInternetAvailable || noInternetPanel == null) return;
        if (statusText != null) statusText.Text = "";
        noInternetPanel.OpenPanel();
    }

    /// <summary>Bound to the panel's retry button.</summary>
    public void Retry()
    {
        if (noInternetPanel == null || !noInternetPanel.isActive) return;
        if (AdsManager.isInternetAvailable) noInternetPanel.ClosePanel();
        else if (statusText != null) statusText.Text = StillOffline;
    }
}
