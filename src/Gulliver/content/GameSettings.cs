using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Gulliver.Platform.Services;

namespace Gulliver.Content;

/// <summary>
/// The studio's tuning and addresses: <c>content/settings.json</c> as shipped, with an optional
/// <c>--config</c> file merged over it. Sections named after a component hold that component's
/// editor values by field name; <see cref="ApplyTo"/> writes them into a new component.
/// </summary>
public sealed class GameSettings
{
    /// <summary>No settings at all; a fresh one each time, as a JSON tree is not safe to read from two threads at once.</summary>
    public static GameSettings Empty => new(new JsonObject());

    private readonly JsonObject _root;

    private GameSettings(JsonObject root) => _root = root;

    /// <summary>
    /// Reads and checks one settings file: every key must be one the game reads, with a value
    /// its field can hold. Anything else is a <see cref="ContentException"/> naming the file,
    /// the section and the key.
    /// </summary>
    public static GameSettings Parse(string json, string sourceName) => Parse(System.Text.Encoding.UTF8.GetBytes(json), sourceName);

    public static GameSettings Parse(byte[] utf8, string sourceName)
    {
        using (var doc = StrictJson.Parse(utf8, out var fault, authored: true))
        {
            if (doc == null) throw new ContentException($"{sourceName}: {fault}");
            if (SettingsSchema.Check(doc.RootElement) is { } problem) throw new ContentException($"{sourceName}: {problem}");
        }
        // checked above: the same bytes parse again as nodes, which merging needs
        var node = JsonNode.Parse(StripBom(utf8), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return new GameSettings((JsonObject)node!);
    }

    private static ReadOnlySpan<byte> StripBom(byte[] b) => b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? b.AsSpan(3) : b;

    /// <summary>
    /// The shipped settings with the override merged over them, each file checked on its own
    /// and the merged values of every section that judges itself checked together.
    /// </summary>
    public static GameSettings Load(string shippedPath, string? overridePath)
    {
        var settings = Parse(ReadFile(shippedPath), shippedPath);
        GameSettings? over = null;
        if (overridePath != null)
        {
            over = Parse(ReadFile(overridePath), overridePath);
            settings = settings.MergedWith(over);
        }
        foreach (var (name, type) in SettingsSchema.Sections)
        {
            if (SettingsSchema.ProblemOf(type) is not { } judge) continue;
            var values = Activator.CreateInstance(type)!;
            settings.ApplyTo(values, name);
            if (judge.Invoke(values, null) is string problem)
                throw new ContentException($"{(over?._root[name] != null ? overridePath : shippedPath)}: {name}: {problem}");
        }
        return settings;
    }

    private static byte[] ReadFile(string path)
    {
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{path}: cannot be read: {Excerpt.OneLine(e.Message, 200)}");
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

    /// <summary>Writes the section named after the component's type into its matching fields.</summary>
    public void ApplyTo(object component) => ApplyTo(component, component.GetType().Name);

    /// <summary>Writes a named section into the matching fields of an options object.</summary>
    public void ApplyTo(object component, string sectionName)
    {
        var type = component.GetType();
        if (!SettingsSchema.Sections.TryGetValue(sectionName, out var known) || known != type)
            throw new InvalidOperationException($"settings section \"{sectionName}\" is read into {type.Name}, which the boot does not check: "
                + $"name it {sectionName}Settings or mark it [SettingsSection(\"{sectionName}\")]");
        if (_root[sectionName] is not JsonObject section) return;
        var members = SettingsSchema.Settable(type);
        foreach (var (name, value) in section)
        {
            // every key was checked against its field when the file was read
            var member = members[name];
            object? read = value?.Deserialize(SettingsSchema.TypeOf(member), SettingsSchema.ReadOptions);
            if (member is FieldInfo f) f.SetValue(component, read);
            else ((PropertyInfo)member).SetValue(component, read);
        }
    }

    public override string ToString() => _root.ToJsonString();
    internal static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Authored content that cannot be used; the message names the file and the place.</summary>
public sealed class ContentException(string message) : Exception(message);
