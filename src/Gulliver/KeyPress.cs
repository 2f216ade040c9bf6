using System.Globalization;
using Gulliver.Platform;

namespace Gulliver;

/// <summary>The command line's scripted key taps, written KEY@FRAME (F3@300).</summary>
public static class KeyPress
{
    public static bool TryParse(string text, out (Key key, long frame) press, out string? why)
    {
        press = default;
        why = null;
        int at = text.LastIndexOf('@');
        if (at <= 0 || at == text.Length - 1)
        {
            why = $"--press takes KEY@FRAME, not \"{text}\"";
            return false;
        }
        string name = text[..at];
        // a bare number would parse as a key's ordinal; only names are keys
        if (!char.IsLetter(name[0]) || !Enum.TryParse(name, ignoreCase: true, out Key key) || !Enum.IsDefined(key))
        {
            why = $"--press: no key \"{name}\" (keys: {string.Join(", ", Enum.GetNames<Key>())})";
            return false;
        }
        if (!long.TryParse(text.AsSpan(at + 1), NumberStyles.None, CultureInfo.InvariantCulture, out long frame) || frame <= 0)
        {
            why = $"--press: the frame in \"{text}\" must be a whole number from 1 up";
            return false;
        }
        press = (key, frame);
        return true;
    }

    public static IReadOnlyList<(Key key, long frame)> ParseAll(string[]? texts)
    {
        if (texts == null) return [];
        var list = new List<(Key, long)>(texts.Length);
        foreach (var t in texts)
            if (TryParse(t, out var p, out _)) list.Add(p);
        return list;
    }
}
