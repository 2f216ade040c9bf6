/*
 * Turns the scripted key texts into key, start frame and length in frames. TryParse judges one
 * text and, on refusal, gives a message fit to show the user; ParseAll gathers the good ones.
 * Program runs TryParse as a validator of the option first, so a bad text is reported there before
 * ParseAll sees the list.
 */
using System.Globalization;
using Gulliver.Platform.Input;

namespace Gulliver;

/// <summary>
/// The command line's scripted keys, written KEY@FRAME (F3@300) for a one-frame tap or
/// KEY@FRAME+FRAMES (Right@300+60) to hold the key down for that many frames.
/// </summary>
public static class KeyPress
{
    public static bool TryParse(string text, out (Key key, long frame, long frames) press, out string? why)
    {
        press = default;
        why = null;
        int at = text.LastIndexOf('@');
        // With no '@' the index is -1 and with no key name it is 0, so one test refuses both; the
        // second test refuses an empty frame.
        if (at <= 0 || at == text.Length - 1)
        {
            why = $"--press takes KEY@FRAME or KEY@FRAME+FRAMES, not \"{text}\"";
            return false;
        }
        string name = text[..at];
        // a bare number would parse as a key's ordinal; only names are keys
        if (!char.IsLetter(name[0]) || !Enum.TryParse(name, ignoreCase: true, out Key key) || !Enum.IsDefined(key))
        {
            why = $"--press: no key \"{name}\" (keys: {string.Join(", ", Enum.GetNames<Key>())})";
            return false;
        }
        var when = text.AsSpan(at + 1);
        var length = ReadOnlySpan<char>.Empty;
        int plus = when.IndexOf('+');
        if (plus >= 0)
        {
            length = when[(plus + 1)..];
            when = when[..plus];
        }
        // NumberStyles.None takes digits only, so signs, spaces and separators are refused.
        if (!long.TryParse(when, NumberStyles.None, CultureInfo.InvariantCulture, out long frame) || frame <= 0)
        {
            why = $"--press: the frame in \"{text}\" must be a whole number from 1 up";
            return false;
        }
        // "Right@300+60" gives frame 300 and length 60, while "F3@300" keeps this length of 1.
        // "F3@300+" has an empty length and is refused.
        long frames = 1;
        if (plus >= 0 && (!long.TryParse(length, NumberStyles.None, CultureInfo.InvariantCulture, out frames) || frames <= 0))
        {
            why = $"--press: the length in \"{text}\" must be a whole number of frames from 1 up";
            return false;
        }
        press = (key, frame, frames);
        return true;
    }

    public static IReadOnlyList<(Key key, long frame, long frames)> ParseAll(string[]? texts)
    {
        if (texts == null) return [];
        var list = new List<(Key, long, long)>(texts.Length);
        // A text that fails is dropped without a word.
        foreach (var t in texts)
            if (TryParse(t, out var p, out _)) list.Add(p);
        return list;
    }
}
