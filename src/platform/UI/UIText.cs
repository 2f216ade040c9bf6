using System.Text;

namespace Gulliver.Platform;

public enum TextAlignment { Left, Center, Right }

public enum VerticalAlignment { Top, Middle, Bottom }

/// <summary>A text label inside its rectangle; "\n" starts a new line. Text runs past the rectangle rather than wrap.</summary>
public sealed class UIText : Component
{
    private string _text = "";
    // the text as the native drawing call wants it: UTF-8, each line ended by a zero byte.
    // Encoded once per new text, so an unchanged label costs nothing per frame.
    private string? _encoded;
    internal byte[] Utf8 = new byte[16];
    internal int[] LineStarts = new int[2];
    internal int LineCount;

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>Letter height in reference pixels.</summary>
    public float FontSize { get; set; } = 48f;
    public Color Color { get; set; } = new(0.12f, 0.12f, 0.14f);
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
    public VerticalAlignment VerticalAlignment { get; set; } = VerticalAlignment.Middle;

    /// <summary>Labels let presses through to what is under them unless told otherwise.</summary>
    public bool RaycastTarget { get; set; }

    internal void EnsureEncoded()
    {
        if (ReferenceEquals(_encoded, _text)) return;
        _encoded = _text;
        int n = Encoding.UTF8.GetByteCount(_text);
        if (Utf8.Length < n + 1) Utf8 = new byte[Math.Max(n + 1, Utf8.Length * 2)];
        Encoding.UTF8.GetBytes(_text, Utf8);
        Utf8[n] = 0;
        LineCount = 0;
        AddLine(0);
        for (int i = 0; i < n; i++)
        {
            byte b = Utf8[i];
            if (b == (byte)'\r') Utf8[i] = 0;
            else if (b == (byte)'\n')
            {
                Utf8[i] = 0;
                AddLine(i + 1);
            }
        }
    }

    private void AddLine(int start)
    {
        if (LineCount == LineStarts.Length) Array.Resize(ref LineStarts, LineCount * 2);
        LineStarts[LineCount++] = start;
    }

    protected internal override void OnCloned(Component original)
    {
        _encoded = null;
        Utf8 = new byte[16];
        LineStarts = new int[2];
        LineCount = 0;
    }
}
