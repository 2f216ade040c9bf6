using System.Collections.Concurrent;
using System.ComponentModel.DataAnnotations;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Gulliver.Platform.Scenes;
using Gulliver.Platform.Services;

namespace Gulliver.Content;

/// <summary>
/// What the settings files may hold, learnt from the types that read them: each type marked
/// <see cref="SettingsSectionAttribute"/> (a component the scene tunes, or an options type)
/// and each type named after its section with "Settings" after it (AudioSettings for "Audio")
/// is a section, holding its settable fields by name, and the top of the file holds the
/// <see cref="TopLevel"/> values. A section type with a <c>string? Problem()</c> judges its
/// merged values as a whole too. Every key of a file is checked against its field's
/// type (and a <see cref="RangeAttribute"/> where the field has one) before the game starts,
/// so a new section or field is checked the moment it exists, with no list to keep up.
/// </summary>
public static class SettingsSchema
{
    /// <summary>The values at the top of the settings file, outside any section.</summary>
    public sealed class TopLevel
    {
        /// <summary>The page the internet probe asks for; empty leaves the game offline.</summary>
        public string probeUrl = "";
        /// <summary>Where the settings panel's feedback mail goes.</summary>
        public string supportAddress = "";
    }

    private const string Suffix = "Settings";
    private static readonly Lazy<IReadOnlyDictionary<string, Type>> SectionTable = new(FindSections);
    private static readonly ConcurrentDictionary<Type, IReadOnlyDictionary<string, MemberInfo>> Members = new();

    /// <summary>Every section the game reads, by name.</summary>
    public static IReadOnlyDictionary<string, Type> Sections => SectionTable.Value;

    private static Dictionary<string, Type> FindSections()
    {
        var table = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var assembly in new[] { typeof(SettingsSchema).Assembly, typeof(Component).Assembly })
            foreach (var type in assembly.GetTypes())
            {
                if (type.GetCustomAttribute<SettingsSectionAttribute>() is { } named) table.Add(named.Name ?? type.Name, type);
                // by name: AudioSettings holds the "Audio" section
                else if (type.Name.EndsWith(Suffix, StringComparison.Ordinal) && type.Name.Length > Suffix.Length && type != typeof(GameSettings)
                    && !type.IsAbstract && !type.IsNested && type.GetConstructor(Type.EmptyTypes) != null)
                    table.TryAdd(type.Name[..^Suffix.Length], type);
            }
        return table;
    }

    /// <summary>
    /// The fields and properties of a type that settings may set, by their exact name: the
    /// game's own instance members of data types (numbers, true/false, text, lists and small
    /// records of them), never run-time state (a leading underscore or [NotASetting]), scene
    /// references or the engine's own bookkeeping.
    /// </summary>
    public static IReadOnlyDictionary<string, MemberInfo> Settable(Type type) => Members.GetOrAdd(type, t =>
    {
        var found = new Dictionary<string, MemberInfo>(StringComparer.Ordinal);
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var at = t; at != null && at != typeof(object) && at != typeof(Component) && at.Assembly != typeof(object).Assembly; at = at.BaseType)
        {
            foreach (var f in at.GetFields(Flags))
                if (!f.IsInitOnly && !f.IsDefined(typeof(NotASettingAttribute)) && IsOurs(f.Name) && (f.IsPublic || f.IsAssembly || f.IsFamilyOrAssembly || !at.IsValueType) && IsData(f.FieldType))
                    found.TryAdd(f.Name, f);
            // a record struct's values are its properties (MinMax's min and max)
            if (at.IsValueType)
                foreach (var p in at.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                    if (p.CanWrite && p.GetIndexParameters().Length == 0 && IsOurs(p.Name) && IsData(p.PropertyType))
                        found.TryAdd(p.Name, p);
        }
        return found;
    });

    private static bool IsOurs(string name) => name.Length > 0 && name[0] != '_' && name[0] != '<';

    private static readonly ConcurrentDictionary<Type, bool> DataTypes = new();

    private static bool IsData(Type t) => IsData(t, null);

    private static bool IsData(Type t, HashSet<Type>? visiting)
    {
        if (Nullable.GetUnderlyingType(t) is { } inner) t = inner;
        if (t == typeof(string) || t == typeof(bool) || t.IsEnum || IsInteger(t) || t == typeof(float) || t == typeof(double)) return true;
        if (t.IsArray) return t.GetArrayRank() == 1 && IsData(t.GetElementType()!, visiting);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return IsData(t.GetGenericArguments()[0], visiting);
        // a small record of data (MinMax): a value type of our own whose every value is data
        if (!t.IsValueType || t.IsPrimitive || t.Assembly == typeof(object).Assembly) return false;
        if (DataTypes.TryGetValue(t, out bool known)) return known;
        visiting ??= new HashSet<Type>();
        if (!visiting.Add(t)) return false; // a type that holds itself is no record
        var members = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        bool data = members.Length > 0;
        foreach (var f in members) data &= IsData(f.FieldType, visiting);
        visiting.Remove(t);
        return DataTypes[t] = data;
    }

    private static bool IsInteger(Type t) => t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
        || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

    /// <summary>The section type's own judgement of its values as a whole (<c>string? Problem()</c>), when it has one.</summary>
    public static MethodInfo? ProblemOf(Type type)
    {
        var m = type.GetMethod("Problem", BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.ReturnType == typeof(string) && type.GetConstructor(Type.EmptyTypes) != null ? m : null;
    }

    public static Type TypeOf(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    /// <summary>The first thing wrong with a settings file, as "section.key: what it must be, found …", or null.</summary>
    public static string? Check(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) return "settings must be one JSON object";
        var top = Settable(typeof(TopLevel));
        foreach (var p in root.EnumerateObject())
        {
            if (Sections.TryGetValue(p.Name, out var type))
            {
                if (p.Value.ValueKind != JsonValueKind.Object) return $"{p.Name}: a section must be an object {{…}}, found {Excerpt.OfJson(p.Value)}";
                if (CheckObject(p.Value, type, p.Name) is { } problem) return problem;
            }
            else if (top.TryGetValue(p.Name, out var member))
            {
                if (CheckValue(p.Value, TypeOf(member), member, p.Name) is { } problem) return problem;
            }
            else return $"unknown key {Excerpt.Quoted(p.Name)} (the sections are {string.Join(", ", Sections.Keys.Order(StringComparer.Ordinal))})";
        }
        return null;
    }

    /// <param name="inherited">The range a record's field carries for the numbers inside it (MinMax's min and max).</param>
    private static string? CheckObject(JsonElement obj, Type type, string where, RangeAttribute? inherited = null)
    {
        var members = Settable(type);
        foreach (var p in obj.EnumerateObject())
        {
            if (!members.TryGetValue(p.Name, out var member)) return $"{where}: unknown key {Excerpt.Quoted(p.Name)}";
            string at = where + "." + p.Name;
            if (CheckValue(p.Value, TypeOf(member), member, at, inherited) is { } problem) return problem;
            // the last word is the reader's that will set the field: what it cannot take is refused here, not at the scene's build
            try { p.Value.Deserialize(TypeOf(member), ReadOptions); }
            catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException or ArgumentException)
            {
                return $"{at}: cannot be read as {TypeOf(member).Name}, found {Excerpt.OfJson(p.Value)}";
            }
        }
        return null;
    }

    /// <summary>How settings values are read into their fields.</summary>
    public static readonly JsonSerializerOptions ReadOptions = new() { IncludeFields = true };

    private static RangeAttribute? RangeOf(MemberInfo? member) => member?.GetCustomAttribute<RangeAttribute>();

    private static readonly NullabilityInfoContext Nullability = new();

    /// <summary>Whether null is a value the member takes: a nullable value type, or text declared as maybe-missing.</summary>
    private static bool TakesNull(MemberInfo? member, Type t)
    {
        if (Nullable.GetUnderlyingType(t) != null) return true;
        if (t.IsValueType || member == null) return false;
        lock (Nullability)
        {
            var info = member is FieldInfo f ? Nullability.Create(f) : Nullability.Create((PropertyInfo)member);
            return info.WriteState == NullabilityState.Nullable;
        }
    }

    private static string? CheckValue(JsonElement v, Type t, MemberInfo? member, string where, RangeAttribute? inherited = null)
    {
        if (v.ValueKind == JsonValueKind.Null && TakesNull(member, t)) return null;
        if (Nullable.GetUnderlyingType(t) is { } inner) t = inner;
        string? rule = null;
        if (t == typeof(bool))
        {
            if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) rule = "must be true or false";
        }
        else if (t == typeof(string))
        {
            if (v.ValueKind != JsonValueKind.String) rule = "must be text in quotes";
        }
        else if (IsInteger(t))
        {
            var (min, max) = Bounds(member, inherited, IntegerRange(t));
            // the reader's own whole-number forms only (no 1.0, no 1e3), as the field's deserializer takes them
            bool whole = v.ValueKind == JsonValueKind.Number && (t == typeof(ulong)
                ? v.TryGetUInt64(out ulong u) && u <= max
                : v.TryGetInt64(out long l) && l >= min && l <= max);
            if (!whole) rule = Invariant($"must be a whole number from {min:R} to {max:R}");
        }
        else if (t == typeof(float) || t == typeof(double))
        {
            double limit = t == typeof(float) ? float.MaxValue : double.MaxValue;
            var (min, max) = Bounds(member, inherited, (-limit, limit));
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d) || d < min || d > max)
                rule = min == -limit && max == limit ? "must be a number" : Invariant($"must be a number from {min} to {max}");
        }
        else if (t.IsEnum)
        {
            if (v.ValueKind != JsonValueKind.String || !StrictJson.TryGetText(v, out string name) || !Enum.GetNames(t).Contains(name, StringComparer.Ordinal))
                rule = "must be one of " + string.Join(", ", Enum.GetNames(t));
        }
        else if (t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)))
        {
            if (v.ValueKind != JsonValueKind.Array) rule = "must be a list [...]";
            else
            {
                var item = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
                int i = 0;
                foreach (var e in v.EnumerateArray())
                    if (CheckValue(e, item, null, $"{where}[{i++}]", RangeOf(member) ?? inherited) is { } problem) return problem;
            }
        }
        else
        {
            if (v.ValueKind != JsonValueKind.Object) rule = "must be an object {" + string.Join(", ", Settable(t).Keys) + "}";
            else return CheckObject(v, t, where, RangeOf(member) ?? inherited);
        }
        return rule == null ? null : $"{where}: {rule}, found {Excerpt.OfJson(v)}";
    }

    private static (double min, double max) IntegerRange(Type t) => t == typeof(int) ? (int.MinValue, int.MaxValue)
        : t == typeof(long) ? (long.MinValue, long.MaxValue) : t == typeof(short) ? (short.MinValue, short.MaxValue)
        : t == typeof(byte) ? (byte.MinValue, byte.MaxValue) : t == typeof(uint) ? (uint.MinValue, uint.MaxValue)
        : t == typeof(ulong) ? (ulong.MinValue, ulong.MaxValue) : t == typeof(ushort) ? (ushort.MinValue, ushort.MaxValue)
        : (sbyte.MinValue, sbyte.MaxValue);

    /// <summary>The type's range, narrowed by the member's <see cref="RangeAttribute"/> when it has one.</summary>
    private static (double min, double max) Bounds(MemberInfo? member, RangeAttribute? inherited, (double min, double max) type)
    {
        if ((RangeOf(member) ?? inherited) is not { } range) return type;
        double min = Convert.ToDouble(range.Minimum, CultureInfo.InvariantCulture);
        double max = Convert.ToDouble(range.Maximum, CultureInfo.InvariantCulture);
        return (Math.Max(min, type.min), Math.Min(max, type.max));
    }

    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
