using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Gulliver;

/// <summary>
/// The studio's tuning and addresses: <c>content/settings.json</c> as shipped, with an optional
/// <c>--config</c> file merged over it. Sections named after a component hold that component's
/// editor values by field name; <see cref="ApplyTo"/> writes them into a new component.
/// </summary>
public sealed class GameSettings
{
    public static readonly GameSettings Empty = new(new JsonObject());

    private readonly JsonObject _root;

    private GameSettings(JsonObject root) => _root = root;

    public static GameSettings Parse(string json, string sourceName)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new ContentException($"{sourceName}: not valid JSON (line {e.LineNumber + 1}, position {e.BytePositionInLine + 1}): {FirstSentence(e.Message)}");
        }
        if (node is not JsonObject obj) throw new ContentException($"{sourceName}: settings must be one JSON object");
        return new GameSettings(obj);
    }

    public static GameSettings Load(string shippedPath, string? overridePath)
    {
        var settings = Parse(ReadFile(shippedPath), shippedPath);
        if (overridePath != null) settings = settings.MergedWith(Parse(ReadFile(overridePath), overridePath));
        return settings;
    }

    private static string ReadFile(string path)
    {
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{path}: cannot be read: {e.Message}");
        }
    }

    /// <summary>A copy with the other settings laid over these, object by object.</summary>
    public GameSettings MergedWith(GameSettings over)
    {
        var merged = (JsonObject)_root.DeepClone();
        Merge(merged, over._root);
        return new GameSettings(merged);
    }

    private static void Merge(JsonObject into, JsonObject from)
    {
        foreach (var (key, value) in from)
        {
            if (value is JsonObject fromObj && into[key] is JsonObject intoObj) Merge(intoObj, fromObj);
            else into[key] = value?.DeepClone();
        }
    }

    public string? GetString(string key) => _root[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    public T? Get<T>(string section, string field)
    {
        if (_root[section] is JsonObject obj && obj[field] is { } node)
        {
            try { return node.Deserialize<T>(); }
            catch (JsonException) { return default; }
        }
        return default;
    }

    /// <summary>Writes the section named after the component's type into its matching fields.</summary>
    public void ApplyTo(object component) => ApplyTo(component, component.GetType().Name);

    /// <summary>Writes a named section into the matching fields of an options object.</summary>
    public void ApplyTo(object component, string sectionName)
    {
        var type = component.GetType();
        if (_root[sectionName] is not JsonObject section) return;
        foreach (var (name, value) in section)
        {
            var field = type.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            if (field == null || value == null) continue;
            try
            {
                field.SetValue(component, value.Deserialize(field.FieldType, FieldJson));
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException)
            {
                throw new ContentException($"settings: {sectionName}.{name} cannot take the value {value.ToJsonString()}");
            }
        }
    }

    private static readonly JsonSerializerOptions FieldJson = new() { IncludeFields = true, NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowReadingFromString };

    internal static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).Trim();
    }

    public override string ToString() => _root.ToJsonString();
    internal static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Authored content that cannot be used; the message names the file and the place.</summary>
public sealed class ContentException(string message) : Exception(message);
