namespace Gulliver.UI;

/// <summary>Which pop-up a panel is; only the no-internet panel behaves differently.</summary>
public enum PanelType
{
    Settings = 0,
    NoInternetPanel = 1,
}
