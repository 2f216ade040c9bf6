using Gulliver.Platform.Core;
using Gulliver.Platform.Scenes;
using Gulliver.Platform.UI;

namespace Gulliver.UI;

/// <summary>Keeps a label as opaque, relative to where it started, as the picture it sits on.</summary>
public sealed class FadeWith : Component
{
    public UIImage? source;
    private UIText? _text;
    private float _sourceStart, _textStart;

    protected override void Start()
    {
        _text = GetComponent<UIText>();
        if (source != null) _sourceStart = source.Alpha;
        if (_text != null) _textStart = _text.Color.A;
    }

    protected override void LateUpdate()
    {
        if (_text == null || source == null || source.IsDestroyed || _sourceStart <= 0) return;
        _text.Color = _text.Color with { A = _textStart * MathX.Clamp01(source.Alpha / _sourceStart) };
    }
}
