using Gulliver.Platform.Input;
using Gulliver.Platform.Scenes;

namespace Gulliver.UI;

/// <summary>Esc opens and closes the settings, as desktop players expect of a game's menu.</summary>
public sealed class SettingsHotkey : Component
{
    public PanelManager? settingsPanel;

    /// <summary>While this panel is up the settings stay shut: their close would restart the game it paused.</summary>
    public PanelManager? blockingPanel;

    protected override void Update()
    {
        if (!Input.Keys.WentDown(Key.Escape) || settingsPanel == null) return;
        // the splash covers the HUD and shields its buttons; the key waits for it just the same
        if (UIManager.DisplayingSplashScreen) return;
        if (blockingPanel != null && blockingPanel.isActive) return;
        if (settingsPanel.isActive) settingsPanel.ClosePanel();
        else settingsPanel.OpenPanel();
    }
}
