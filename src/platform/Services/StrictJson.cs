using System.Text;
using System.Text.Json;

namespace Gulliver.Platform.Services;

/// <summary>
/// Reads a JSON file that came from outside the game (a person, a test, a disk that lost
/// bytes) and judges it before anything trusts it: UTF-8 text, a BOM allowed, no key twice in
/// one object, every key and text valid Unicode. The standard parser leaves the last two to
/// the first read of the text, where they surface as exceptions of the wrong kind far from the
/// file; here they are one plain sentence.
/// </summary>
public static class StrictJson
{
    /// <summary>What is wrong, and where: the dotted path of keys leading to it ("" for the whole file).</summary>
    public readonly record struct Fault(string Where, string What)
    {
        public override string ToString() => Where.Length == 0 ? What : Where + ": " + What;
    }

    private static readonly JsonDocumentOptions Plain = new() { MaxDepth = 64 };
    private static readonly JsonDocumentOptions Authored = new() { MaxDepth = 64, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// The document, or null with the fault. <paramref name="authored"/> files (the studio's
    /// own content) may carry comments and trailing commas; data files may not.
    /// </summary>
    public static JsonDocument? Parse(ReadOnlyMemory<byte> bytes, out Fault fault, bool authored = false)
    {
        var span = bytes.Span;
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) bytes = bytes[3..];
        int bad = FirstInvalidUtf8(bytes.Span);
        if (bad >= 0)
        {
            fault = new Fault("", $"not UTF-8 text (an invalid byte at offset {bad})");
            return null;
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, authored ? Authored : Plain);
        }
        catch (JsonException e)
        {
            fault = new Fault("", $"not valid JSON at line {e.LineNumber + 1}, position {e.BytePositionInLine + 1}: {FirstSentence(e.Message)}");
            return null;
        }
        fault = Check(doc.RootElement, "");
        if (fault.What == null) return doc;
        doc.Dispose();
        return null;
    }

    /// <summary>Reads the text of a string element; false for text with a lone surrogate.</summary>
    public static bool TryGetText(JsonElement e, out string text)
    {
        try
        {
            text = e.GetString() ?? "";
            return true;
        }
        catch (InvalidOperationException)
        {
            text = "";
            return false;
        }
    }

    private static Fault Check(JsonElement e, string where)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                HashSet<string>? seen = null;
                foreach (var p in e.EnumerateObject())
                {
                    string name;
                    try { name = p.Name; }
                    catch (InvalidOperationException)
                    {
                        return new Fault(where, "a key is not valid Unicode text (a lone surrogate)");
                    }
                    seen ??= new HashSet<string>(StringComparer.Ordinal);
                    if (!seen.Add(name)) return new Fault(where, $"the key {Excerpt.Quoted(name)} appears twice");
                    var inner = Check(p.Value, where.Length == 0 ? name : where + "." + name);
                    if (inner.What != null) return inner;
                }
                break;
            case JsonValueKind.Array:
                int i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    var inner = Check(item, $"{where}[{i++}]");
                    if (inner.What != null) return inner;
                }
                break;
            case JsonValueKind.String:
                if (!TryGetText(e, out _)) return new Fault(where, "the text " + Excerpt.Of(e.GetRawText()) + " is not valid Unicode (a lone surrogate)");
                break;
        }
        return default;
    }

    private static int FirstInvalidUtf8(ReadOnlySpan<byte> bytes)
    {
        if (System.Text.Unicode.Utf8.IsValid(bytes)) return -1;
        int at = 0;
        while (at < bytes.Length)
        {
            if (Rune.DecodeFromUtf8(bytes[at..], out _, out int used) != System.Buffers.OperationStatus.Done) return at;
            at += used;
        }
        return -1;
    }

    /// <summary>The parser's message without its trailing path and position, which the caller gives in its own words.</summary>
    public static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return Excerpt.OneLine((cut > 0 ? message[..cut] : message).Trim(), 200);
    }
}

/// <summary>
/// A piece of outside text fit to quote in a one-line message: control characters and line
/// breaks become spaces, a lone surrogate becomes U+FFFD, and anything past the limit is cut
/// with an ellipsis, so a 5 MB value or one over several lines stays one short line.
/// </summary>
public static class Excerpt
{
    public const int MaxChars = 60;

    public static string Of(string text) => OneLine(text, MaxChars);

    /// <summary>The text in double quotes, cut to the limit.</summary>
    public static string Quoted(string text) => "\"" + Of(text) + "\"";

    /// <summary>The element as written in the file, cut to the limit.</summary>
    public static string OfJson(JsonElement e) => Of(e.GetRawText());

    public static string OneLine(string text, int max)
    {
        // gather at most one more character than fits, so a huge value costs no more than a short one
        var sb = new StringBuilder(Math.Min(text.Length, max + 2));
        for (int i = 0; i < text.Length && sb.Length <= max; i++)
        {
            char c = text[i];
            if (char.IsControl(c) || char.IsWhiteSpace(c))
            {
                // a run of blanks or breaks reads as one space
                if (sb.Length == 0 || sb[^1] != ' ') sb.Append(' ');
            }
            else if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                sb.Append(c).Append(text[++i]);
            }
            else sb.Append(char.IsSurrogate(c) ? '\uFFFD' : c);
        }
        if (sb.Length > max)
        {
            sb.Length = max - 1;
            if (char.IsHighSurrogate(sb[^1])) sb.Length--;
            return sb + "…";
        }
        return sb.ToString();
    }
}
