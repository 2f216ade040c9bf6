using System.Text;
using Gulliver.Platform.Core;
using Gulliver.Platform.Scenes;

namespace Gulliver.Platform.UI;

public enum TextAlignment { Left, Center, Right }

public enum VerticalAlignment { Top, Middle, Bottom }

/// <summary>A text label inside its rectangle; "\n" starts a new line. Text runs past the rectangle rather than wrap.</summary>
public sealed class UIText : Component
{
    // the text is held as a string, or as characters set through SetText (then the string is
    // made only when someone asks for it), so a label rewritten every frame need not allocate
    private string? _text = "";
    // room for a few lines of numbers from the start: a label first set in the middle of play
    // (an overlay's figures, a counter) would otherwise grow its buffers then
    private char[] _chars = new char[64];
    private int _charCount;
    private int _version, _encodedVersion = -1;
    // the text as the native drawing call wants it: UTF-8, each line ended by a zero byte.
    // Encoded once per new text, so an unchanged label costs nothing per frame.
    internal byte[] Utf8 = new byte[128];
    internal int[] LineStarts = new int[4];
    internal int LineCount;

    public string Text
    {
        get => _text ??= new string(_chars, 0, _charCount);
        set
        {
            value ??= "";
            if (ReferenceEquals(_text, value)) return;
            _text = value;
            _version++;
        }
    }

    /// <summary>How many characters the text has, without making a string of characters set through SetText.</summary>
    public int Length => _text?.Length ?? _charCount;

    private ReadOnlySpan<char> Current => _text != null ? _text.AsSpan() : _chars.AsSpan(0, _charCount);

    /// <summary>Sets the text from characters without making a string; the same text again costs nothing.</summary>
    public void SetText(ReadOnlySpan<char> chars)
    {
        if (chars.SequenceEqual(Current)) return;
        if (_chars.Length < chars.Length) _chars = new char[Math.Max(chars.Length, _chars.Length * 2)];
        chars.CopyTo(_chars);
        _charCount = chars.Length;
        _text = null;
        _version++;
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
        if (_encodedVersion == _version) return;
        _encodedVersion = _version;
        var text = Current;
        int n = Encoding.UTF8.GetByteCount(text);
        if (Utf8.Length < n + 1) Utf8 = new byte[Math.Max(n + 1, Utf8.Length * 2)];
        Encoding.UTF8.GetBytes(text, Utf8);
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
        _text = ((UIText)original).Text;
        _chars = [];
        _charCount = 0;
        _encodedVersion = -1;
        Utf8 = new byte[16];
        LineStarts = new int[2];
        LineCount = 0;
    }
}
