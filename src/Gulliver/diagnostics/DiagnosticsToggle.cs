using Gulliver.Platform.Input;
using Gulliver.Platform.Scenes;
using Gulliver.Platform.UI;

namespace Gulliver.Diagnostics;

/// <summary>
/// F3 shows and hides the diagnostic overlays. Hidden, they keep measuring, so the figures are
/// already there when they are called up; the choice holds across scene loads within a run.
/// </summary>
public sealed class DiagnosticsToggle : Component
{
    public static bool Shown { get => GameRun.Current.DiagnosticsShown; set => GameRun.Current.DiagnosticsShown = value; }

    private Canvas? _canvas;

    protected override void Start()
    {
        _canvas = GetComponent<Canvas>();
        if (_canvas != null) _canvas.Enabled = Shown;
    }

    protected override void Update()
    {
        if (!Input.Keys.WentDown(Key.F3)) return;
        Shown = !Shown;
        if (_canvas != null) _canvas.Enabled = Shown;
    }
}
