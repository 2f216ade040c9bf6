/*
 * Turns a seed file into a damaged copy plus the names of the damages done, joined by "+". Mutate
 * picks the names and Apply maps each to a byte edit or to a JSON edit, which parses the bytes,
 * changes one place in the tree and writes the text back. A JSON edit that finds nothing to change
 * returns null, and Mutate skips that round. All choices draw from the one Random passed in, so
 * adding or reordering draws changes the mutants a given seed number yields. Edits build new
 * arrays or hand back their input; none writes into it, so callers can reuse a seed.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Gulliver.Fuzz;

/// <summary>
/// Makes damaged copies of an input file: byte-level damage (what a disk, a bad copy or a
/// text editor in the wrong encoding does) and JSON-aware damage (what a person editing the
/// file does: wrong types, extreme numbers, doubled or misspelt keys, kind names that are
/// almost right). Every mutant is a pure function of the seed file and the random state.
/// </summary>
public sealed class Mutator(Random random, string[]? only = null)
{
    /// <summary>
    /// Each name needs its own arm in Apply. Names are picked by index, so reordering them changes
    /// the mutants of a given random state.
    /// </summary>
    public static readonly string[] Names =
    [
        "flip-bit", "random-byte", "insert-bytes", "delete-range", "duplicate-range", "truncate",
        "insert-token", "bad-utf8", "lone-surrogate", "bom", "deep-nesting", "huge-string",
        "replace-value", "duplicate-key", "misspell-key", "drop-key", "near-name", "extreme-number",
    ];

    private static readonly string[] Tokens =
    [
        "\"", "{", "}", "[", "]", ",", ":", "null", "true", "false", "-", "0", "1e", "\\", "\\u", "/*", "//", "\n", "\t", " ",
    ];

    /// <summary>
    /// Each entry is JSON text that must parse by itself. Indexes 4 to 18, "-1" to "1e-400", are
    /// the slice extreme-number draws from, so an entry added before or within it means changing
    /// that range.
    /// </summary>
    private static readonly string[] Values =
    [
        "null", "true", "false", "0", "-1", "1", "0.5", "-0", "1e309", "-1e309", "1e39", "4294967296", "2147483648", "-2147483649",
        "2147483647", "-2147483648", "9223372036854775808", "1.0", "1e-400", "\"\"", "\"soon\"", "\"30\"", "\"\\uD800\"", "\"\\uDFFFx\"",
        "\"a\\u0000b\"", "\"line\\nbreak\"", "[]", "{}", "[1,2,3]", "{\"min\":1}", "{\"min\":1,\"max\":2,\"max\":3}", "\"Simple, Wall_1\"",
        "\" Plank\"", "\"plank\"", "\"12\"", "\"Ending\"", "\"Starting\"", "[\"Simple\"]",
    ];

    private static readonly byte[][] BadUtf8 = [[0xFF], [0xC3], [0xED, 0xA0, 0x80], [0xF4, 0x90, 0x80, 0x80], [0xE2, 0x82], [0x80]];

    /// <summary>
    /// Plain strings, not JSON text as in Values: JsonValue.Create wraps them, and quoting and
    /// escaping happen on writing.
    /// </summary>
    private static readonly string[] NearNames = ["Simple, Wall_1", " Plank", "Plank ", "plank", "12", "-1", "Wall_1|Wall_2", "Wall_1, 3", "Starting", "Ending", "", "Zigzag_L3", "Simple\u0000"];

    public (byte[] Mutant, string How) Mutate(byte[] seed)
    {
        // a few mutants get two or three damages at once, as real damage tends to come
        int rounds = random.Next(10) < 7 ? 1 : random.Next(2, 4);
        var bytes = seed;
        var how = new List<string>();
        for (int i = 0; i < rounds; i++)
        {
            var names = only ?? Names;
            string name = names[random.Next(names.Length)];
            // Nodes fill in lazily, so an object with a doubled key can pass Parse and throw
            // ArgumentException only when Walk enumerates it. That too counts as a skipped round.
            byte[]? next;
            // JSON-aware damage needs text that still reads as JSON all the way down; earlier damage may have ended that
            try { next = Apply(name, bytes); }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or System.Text.Json.JsonException) { next = null; }
            if (next == null) continue; // a JSON-aware damage of text that is no longer JSON
            bytes = next;
            how.Add(name);
        }
        // With every round skipped, one random byte is changed even if the caller's list leaves
        // that damage out, so the name is never empty. The bytes may still equal the seed, as the
        // draw can hit the value already there.
        if (how.Count == 0)
        {
            bytes = Apply("random-byte", bytes)!;
            how.Add("random-byte");
        }
        return (bytes, string.Join("+", how));
    }

    /// <summary>
    /// Upper bounds of Next are exclusive: for 10 bytes, delete-range asks for 1 to 9 and truncate
    /// keeps 0 to 10. Replacement values are parsed afresh each time because a JSON node can have
    /// only one parent.
    /// </summary>
    private byte[]? Apply(string name, byte[] b) => name switch
    {
        "flip-bit" => Edit(b, (list, at) => list[at] ^= (byte)(1 << random.Next(8))),
        "random-byte" => Edit(b, (list, at) => list[at] = (byte)random.Next(256)),
        "insert-bytes" => Insert(b, RandomBytes(random.Next(1, 8))),
        "delete-range" => b.Length < 2 ? b : Cut(b, random.Next(b.Length), random.Next(1, Math.Min(64, b.Length))),
        "duplicate-range" => Duplicate(b),
        "truncate" => b[..random.Next(b.Length + 1)],
        "insert-token" => Insert(b, Encoding.UTF8.GetBytes(Tokens[random.Next(Tokens.Length)])),
        "bad-utf8" => Insert(b, BadUtf8[random.Next(BadUtf8.Length)]),
        "lone-surrogate" => InsertInString(b, random.Next(2) == 0 ? "\\uD83D" : "\\uDC00"),
        "bom" => [0xEF, 0xBB, 0xBF, .. (random.Next(3) == 0 ? [0xEF, 0xBB, 0xBF] : Array.Empty<byte>()), .. b],
        "deep-nesting" => Insert(b, Encoding.ASCII.GetBytes(new string('[', random.Next(50, 5000)))),
        "huge-string" => InsertInString(b, new string('x', random.Next(70, 2_000_000))),
        "replace-value" => Json(b, (node, parent, key) => Replace(parent, key, JsonNode.Parse(Values[random.Next(Values.Length)]))),
        "duplicate-key" => DuplicateKey(b),
        "misspell-key" => Json(b, (node, parent, key) => Rename(parent, key)),
        "drop-key" => Json(b, (node, parent, key) => Remove(parent, key)),
        "near-name" => Json(b, (node, parent, key) => Replace(parent, key, JsonValue.Create(NearNames[random.Next(NearNames.Length)]))),
        "extreme-number" => Json(b, (node, parent, key) => Replace(parent, key, JsonNode.Parse(Values[random.Next(4, 19)]))),
        _ => throw new ArgumentException(name),
    };

    private byte[] RandomBytes(int n)
    {
        var r = new byte[n];
        random.NextBytes(r);
        return r;
    }

    private byte[] Edit(byte[] b, Action<byte[], int> edit)
    {
        // An empty input has no index to edit, so it becomes a single random byte.
        if (b.Length == 0) return [(byte)random.Next(256)];
        var copy = (byte[])b.Clone();
        edit(copy, random.Next(copy.Length));
        return copy;
    }

    private byte[] Insert(byte[] b, byte[] what)
    {
        // The added 1 lets the bytes land after the last one as well.
        int at = random.Next(b.Length + 1);
        return [.. b.AsSpan(0, at), .. what, .. b.AsSpan(at)];
    }

    private static byte[] Cut(byte[] b, int at, int n)
    {
        // Clips the range at the end: with 10 bytes, at 8 and n 5, only 2 go.
        n = Math.Min(n, b.Length - at);
        return [.. b.AsSpan(0, at), .. b.AsSpan(at + n)];
    }

    private byte[] Duplicate(byte[] b)
    {
        if (b.Length == 0) return b;
        // The range stays inside the input: with 10 bytes and at 7, n is 1 to 3. The copy goes to
        // a position of its own, not necessarily beside the source.
        int at = random.Next(b.Length), n = random.Next(1, Math.Min(200, b.Length - at) + 1);
        return Insert(b, b[at..(at + n)]);
    }

    /// <summary>Puts the text just after an opening quote, so it lands inside a key or a text value.</summary>
    private byte[] InsertInString(byte[] b, string text)
    {
        var quotes = new List<int>();
        // Every quote byte counts, closing and escaped ones too, so the text can also land between
        // tokens. A byte scan is enough, since in UTF-8 this byte is never part of a longer
        // character.
        for (int i = 0; i < b.Length; i++) if (b[i] == '"') quotes.Add(i + 1);
        if (quotes.Count == 0) return Insert(b, Encoding.UTF8.GetBytes("\"" + text + "\""));
        int at = quotes[random.Next(quotes.Count)];
        return [.. b.AsSpan(0, at), .. Encoding.UTF8.GetBytes(text), .. b.AsSpan(at)];
    }

    /// <summary>Repeats one member of an object textually (a JSON tree cannot even hold a key twice).</summary>
    private byte[]? DuplicateKey(byte[] b)
    {
        var root = Parse(b);
        if (root == null) return null;
        var objects = new List<JsonObject>();
        // Empty objects are left out because they have no member to pick.
        Walk(root, n => { if (n is JsonObject o && o.Count > 0) objects.Add(o); });
        if (objects.Count == 0) return null;
        var target = objects[random.Next(objects.Count)];
        var (key, value) = target.ElementAt(random.Next(target.Count));
        string marker = "\"__fuzz_dup__\"";
        // The clone is needed because the original value already has a parent. The placeholder is
        // added as the last member and renamed in the text: {"a":1} becomes
        // {"a":1,"__fuzz_dup__":1}, then {"a":1,"a":1}.
        target["__fuzz_dup__"] = value?.DeepClone();
        string text = root.ToJsonString();
        // Serializing the key gives it its quotes and escapes, matching the marker, which includes
        // its quotes.
        string again = System.Text.Json.JsonSerializer.Serialize(key);
        return Encoding.UTF8.GetBytes(text.Replace(marker, again));
    }

    private byte[]? Json(byte[] b, Action<JsonNode?, JsonNode, object> change)
    {
        var root = Parse(b);
        if (root == null) return null;
        // Each object member and array item at any depth is one place, nulls included: {"a":[1,2]}
        // has three. The root is not one, so a bare value or an empty container gives null.
        var places = new List<(JsonNode? node, JsonNode parent, object key)>();
        Walk(root, n =>
        {
            if (n is JsonObject o) foreach (var (k, v) in o) places.Add((v, o, k));
            else if (n is JsonArray a) for (int i = 0; i < a.Count; i++) places.Add((a[i], a, i));
        });
        if (places.Count == 0) return null;
        var (node, parent, key) = places[random.Next(places.Count)];
        change(node, parent, key);
        return Encoding.UTF8.GetBytes(root.ToJsonString(new System.Text.Json.JsonSerializerOptions
        {
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        }));
    }

    /// <summary>
    /// The key is a string for an object and a boxed int for an array, as Json stores them; the
    /// casts depend on that.
    /// </summary>
    private static void Replace(JsonNode parent, object key, JsonNode? value)
    {
        if (parent is JsonObject o) o[(string)key] = value;
        else ((JsonArray)parent)[(int)key] = value;
    }

    private void Rename(JsonNode parent, object key)
    {
        // An array item has no key to misspell, so its value becomes a near name instead.
        if (parent is not JsonObject o) { Replace(parent, key, JsonValue.Create(NearNames[random.Next(NearNames.Length)])); return; }
        string k = (string)key;
        // For "speed" the four cases give "SPEED", " speed", "spee" and "speed" with an accented e
        // added. Keys under two characters gain an "x" rather than becoming empty.
        string renamed = random.Next(4) switch
        {
            0 => k.ToUpperInvariant(),
            1 => " " + k,
            2 => k.Length > 1 ? k[..^1] : k + "x",
            _ => k + "\u00e9",
        };
        // The value must be detached by Remove before it can be added again. If another member
        // already has the new name, that one stays and this value is dropped; a key already in
        // upper case just moves to the end.
        var value = o[k];
        o.Remove(k);
        if (!o.ContainsKey(renamed)) o[renamed] = value;
    }

    private static void Remove(JsonNode parent, object key)
    {
        if (parent is JsonObject o) o.Remove((string)key);
        else ((JsonArray)parent).RemoveAt((int)key);
    }

    /// <summary>
    /// Accepts comments and trailing commas. Null stands both for unreadable text and for the JSON
    /// literal null, and callers skip the round either way.
    /// </summary>
    private static JsonNode? Parse(byte[] b)
    {
        try
        {
            return JsonNode.Parse(b, documentOptions: new System.Text.Json.JsonDocumentOptions
            {
                CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true,
            });
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// Visits a parent before its children. JSON nulls are C# nulls and are not visited, so Json
    /// reads them from their parent. The parser's default depth limit of 64 bounds the recursion.
    /// </summary>
    private static void Walk(JsonNode node, Action<JsonNode> visit)
    {
        visit(node);
        if (node is JsonObject o) { foreach (var (_, v) in o.ToList()) if (v != null) Walk(v, visit); }
        else if (node is JsonArray a) { foreach (var v in a.ToList()) if (v != null) Walk(v, visit); }
    }
}
