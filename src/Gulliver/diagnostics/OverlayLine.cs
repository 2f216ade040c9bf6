namespace Gulliver.Diagnostics;

/// <summary>
/// A reusable line of characters for the overlays, which rewrite their texts many times a
/// second and must not make a string each time.
/// </summary>
internal sealed class OverlayLine
{
    private char[] _chars = new char[128];

    public int Length { get; private set; }

    public ReadOnlySpan<char> Span => _chars.AsSpan(0, Length);

    public OverlayLine Clear()
    {
        Length = 0;
        return this;
    }

    public OverlayLine Add(string text)
    {
        Reserve(text.Length);
        text.CopyTo(0, _chars, Length, text.Length);
        Length += text.Length;
        return this;
    }

    public OverlayLine Add(long value, int minDigits = 1)
    {
        Reserve(24);
        var into = _chars.AsSpan(Length);
        if (value < 0)
        {
            into[0] = '-';
            Length++;
            into = into[1..];
            value = value == long.MinValue ? long.MaxValue : -value;
        }
        int digits = 1;
        for (long v = value / 10; v > 0; v /= 10) digits++;
        int width = Math.Max(digits, minDigits);
        for (int i = width - 1; i >= 0; i--)
        {
            into[i] = (char)('0' + (int)(value % 10));
            value /= 10;
        }
        Length += width;
        return this;
    }

    /// <summary>The nearest whole number, halves to the even one; "-" for a value that is no number.</summary>
    public OverlayLine AddRounded(double value)
    {
        if (!double.IsFinite(value)) return Add("-");
        double r = Math.Round(value, MidpointRounding.ToEven);
        return Add((long)Math.Clamp(r, long.MinValue, long.MaxValue));
    }

    private void Reserve(int more)
    {
        if (Length + more <= _chars.Length) return;
        Array.Resize(ref _chars, Math.Max(_chars.Length * 2, Length + more));
    }
}
