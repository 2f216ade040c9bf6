/*
 * Checks how settings are validated and how a refusal reads. Text goes through GameSettings.Parse,
 * with Fails catching the ContentException and returning its message for comparison. The
 * field-by-field cases are generated from SettingsSchema, while a table of literal cases pins down
 * ranges, duplicates and unknown keys. The last tests use real files, for merging over the shipped
 * settings and for the exit code of a whole start.
 */
using System.Reflection;
using System.Text.Json.Nodes;
using Gulliver.Content;
using Gulliver.Platform.Services;
using Gulliver.Platform.Services.Ads;

namespace Gulliver.Tests.Game;

public sealed class SettingsCheckTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so each has its own folder and Dispose
    /// removes it.
    /// </summary>
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("gulliver-settings-");

    public void Dispose() => _dir.Delete(true);

    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "content", "settings.json");

    /// <summary>
    /// The file name is only a label for the message; nothing is read from disk. Assert.Throws
    /// wants exactly ContentException, so another exception type fails the test.
    /// </summary>
    private static string Fails(string json)
        => Assert.Throws<ContentException>(() => GameSettings.Parse(json, "studio.json")).Message;

    /// <summary>A value of the wrong kind for every type a setting can have.</summary>
    private static string WrongFor(Type t)
    {
        // Unwrapped first, because int? is not primitive itself: it would fall through to 3, which
        // is a correct value for it.
        if (Nullable.GetUnderlyingType(t) is { } inner) t = inner;
        if (t == typeof(bool)) return "1";
        if (t == typeof(string)) return "5";
        if (t.IsArray || t.IsEnum) return "{}";
        if (t.IsPrimitive) return "\"soon\"";
        return "3"; // a record such as MinMax wants an object
    }

    /// <summary>
    /// The cases come from the schema, so a setting added there is tested without a change here. An
    /// empty section name stands for the top level.
    /// </summary>
    public static TheoryData<string, string> EveryField()
    {
        var data = new TheoryData<string, string>();
        foreach (var (section, type) in SettingsSchema.Sections)
            foreach (var name in SettingsSchema.Settable(type).Keys) data.Add(section, name);
        foreach (var name in SettingsSchema.Settable(typeof(SettingsSchema.TopLevel)).Keys) data.Add("", name);
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryField))]
    public void Every_settable_field_refuses_a_value_of_the_wrong_type_in_one_line(string section, string field)
    {
        var type = section.Length == 0 ? typeof(SettingsSchema.TopLevel) : SettingsSchema.Sections[section];
        string wrong = WrongFor(SettingsSchema.TypeOf(SettingsSchema.Settable(type)[field]));
        // Doubled braces are literal ones. Section AdsManager with field adsGapTime gives
        // {"AdsManager": {"adsGapTime": "soon"}}.
        string json = section.Length == 0 ? $"{{\"{field}\": {wrong}}}" : $"{{\"{section}\": {{\"{field}\": {wrong}}}}}";

        string message = Fails(json);

        string key = section.Length == 0 ? field : section + "." + field;
        Assert.StartsWith($"studio.json: {key}: must be ", message);
        // The message repeats the value as it is spelled in the JSON, so text keeps its quotes and
        // the same string serves as input and expectation.
        Assert.EndsWith("found " + wrong, message);
        Assert.DoesNotContain('\n', message);
    }

    [Fact]
    public void The_game_reads_the_sections_it_checks()
    {
        // the shipped file sets something in every section the scene reads; a section named in the
        // file but read into no type would be refused as unknown
        var shipped = JsonNode.Parse(File.ReadAllText(Shipped))!.AsObject();
        // A name in the shipped file must be either a section or a top-level setting.
        foreach (var (name, _) in shipped)
            Assert.True(SettingsSchema.Sections.ContainsKey(name) || SettingsSchema.Settable(typeof(SettingsSchema.TopLevel)).ContainsKey(name), name);
        Assert.Contains("AdsManager", SettingsSchema.Sections.Keys);
        Assert.Contains("LocalAds", SettingsSchema.Sections.Keys);
        // Settable leaves this member out, which is why the table below expects it to be refused
        // as an unknown key.
        Assert.DoesNotContain("isMaxInitialized", SettingsSchema.Settable(SettingsSchema.Sections["AdsManager"]).Keys);
    }

    [Fact]
    public void Reading_a_section_into_a_type_the_boot_does_not_check_is_a_programming_error()
    {
        // An empty object parses, so the exception can only come from ApplyTo. It is no
        // ContentException, since the section name is given by code and not by a user's file.
        var settings = GameSettings.Parse("{}", "studio.json");
        Assert.Throws<InvalidOperationException>(() => settings.ApplyTo(new LocalAdOptions(), "Sound"));
    }

    /// <summary>
    /// Each row pairs a JSON text with the start of its message, or with null when it must be
    /// accepted. Whole-number settings go by spelling as well as value: 1.0 and 3e1 are refused
    /// though both are whole. 1e39 is refused because it exceeds the range of a float, about
    /// 3.4e38. Null is accepted for some settings, such as maxSdkKey, and refused for others, such
    /// as DebugLog.
    /// </summary>
    [Theory]
    [InlineData("{\"AdsManager\":{\"adsGapTime\":\"soon\"}}", "studio.json: AdsManager.adsGapTime: must be a whole number from 0 to 2147483647, found \"soon\"")]
    [InlineData("{\"AdsManager\":{\"adsGapTime\":-1}}", "studio.json: AdsManager.adsGapTime: must be a whole number from 0 to 2147483647, found -1")]
    [InlineData("{\"AdsManager\":{\"adsGapTime\":30.5}}", "studio.json: AdsManager.adsGapTime: must be a whole number from 0 to 2147483647, found 30.5")]
    [InlineData("{\"AdsManager\":{\"adsGapTime\":\"30\"}}", "studio.json: AdsManager.adsGapTime: must be a whole number from 0 to 2147483647, found \"30\"")]
    [InlineData("{\"InternetGate\":{\"requireInternet\":1}}", "studio.json: InternetGate.requireInternet: must be true or false, found 1")]
    [InlineData("{\"UIManager\":{\"cashPerLevel\":1e10}}", "studio.json: UIManager.cashPerLevel: must be a whole number from 0 to 2147483647, found 1e10")]
    [InlineData("{\"AdsManager\":{\"adsGapTime\":1.0}}", "studio.json: AdsManager.adsGapTime: must be a whole number from 0 to 2147483647, found 1.0")]
    [InlineData("{\"AdsManager\":{\"adsGapTime\":3e1}}", "studio.json: AdsManager.adsGapTime: must be a whole number from 0 to 2147483647, found 3e1")]
    [InlineData("{\"PlayerController\":{\"minMaxMass\":{\"min\":0,\"max\":6}}}", "studio.json: PlayerController.minMaxMass.min: must be a number from 0.01 to 100000, found 0")]
    [InlineData("{\"PlayerController\":{\"minMaxScale\":{\"min\":0.5,\"max\":1e19}}}", "studio.json: PlayerController.minMaxScale.max: must be a number from 0.01 to 100, found 1e19")]
    [InlineData("{\"PlayerController\":{\"minMaxScale\":{\"min\":0.5,\"max\":3}}}", null)]
    [InlineData("{\"LevelManager\":{\"customLevel\":10}}", "studio.json: LevelManager.customLevel: must be a whole number from 0 to 9, found 10")]
    [InlineData("{\"HapticsManager\":{\"continuesHapticsDelay\":1e39}}", "studio.json: HapticsManager.continuesHapticsDelay: must be a number, found 1e39")]
    [InlineData("{\"PlayerController\":{\"minMaxScale\":{\"min\":1,\"mx\":2}}}", "studio.json: PlayerController.minMaxScale: unknown key \"mx\"")]
    [InlineData("{\"PlayerController\":{\"minMaxScale\":{\"min\":1,\"max\":\"big\"}}}", "studio.json: PlayerController.minMaxScale.max: must be a number from 0.01 to 100, found \"big\"")]
    [InlineData("{\"LocalAds\":{\"FailureCodes\":[204, \"x\"]}}", "studio.json: LocalAds.FailureCodes[1]: must be a whole number from -2147483648 to 2147483647, found \"x\"")]
    [InlineData("{\"LocalAds\":{\"CloseByThemselves\":null}}", null)]
    [InlineData("{\"AdsManager\":{\"maxSdkKey\":null}}", null)]
    [InlineData("{\"AdsManager\":{\"DebugLog\":null}}", "studio.json: AdsManager.DebugLog: must be true or false, found null")]
    [InlineData("{\"AdsManager\":{\"adsGapTime\":30,\"adsGapTime\":40}}", "studio.json: AdsManager: the key \"adsGapTime\" appears twice")]
    [InlineData("{\"AdsManager\":{}, \"AdsManager\":{}}", "studio.json: the key \"AdsManager\" appears twice")]
    [InlineData("{\"AdsManager\":{\"adsGapTme\":30}}", "studio.json: AdsManager: unknown key \"adsGapTme\"")]
    [InlineData("{\"AdsManager\":{\"isMaxInitialized\":true}}", "studio.json: AdsManager: unknown key \"isMaxInitialized\"")]
    [InlineData("{\"AdsManager\":{\"heavyMethod\":{}}}", "studio.json: AdsManager: unknown key \"heavyMethod\"")]
    [InlineData("{\"AdsManager\":[]}", "studio.json: AdsManager: a section must be an object {…}, found []")]
    [InlineData("{\"probeUrl\":false}", "studio.json: probeUrl: must be text in quotes, found false")]
    [InlineData("{\"probeUrl\":\"http://x/\\uD800\"}", "studio.json: probeUrl: the text \"http://x/\\uD800\" is not valid Unicode (a lone surrogate)")]
    [InlineData("[1]", "studio.json: settings must be one JSON object")]
    [InlineData("{\"AdsManager\":{\"adsGapTime\":30", "studio.json: not valid JSON at line 1")]
    public void A_bad_setting_is_one_line_naming_file_section_and_key(string json, string? expected)
    {
        if (expected == null)
        {
            // No assertion is needed: an exception from Parse fails the test.
            GameSettings.Parse(json, "studio.json");
            return;
        }
        // Only the start is compared, so a row need not spell out a message to its end.
        Assert.StartsWith(expected, Fails(json));
    }

    [Fact]
    public void An_unknown_section_names_the_sections_there_are()
    {
        string message = Fails("{\"Sound\":{\"volume\":1}}");
        // The refusal falls on the section's name, before its content matters. One known name
        // stands for the list that follows, so adding a section does not break the test.
        Assert.StartsWith("studio.json: unknown key \"Sound\" (the sections are ", message);
        Assert.Contains("AdsManager", message);
    }

    [Theory]
    [InlineData(5_000_000)]
    [InlineData(70)]
    public void A_long_or_broken_value_is_quoted_in_at_most_sixty_characters_on_one_line(int length)
    {
        // The repeated piece is six characters, the last two being a JSON escape. For 70 it is
        // repeated 12 times and cut from 72 to 70, ending in "line". A length with remainder 5
        // would end on a lone backslash, which would escape the closing quote and spoil the JSON.
        string value = string.Concat(Enumerable.Repeat("line\\n", length / 6 + 1))[..length];
        string message = Fails("{\"AdsManager\":{\"adsGapTime\":\"" + value + "\"}}");
        // Skips the six characters of "found " to leave just the quoted value.
        string quoted = message[(message.IndexOf("found ", StringComparison.Ordinal) + 6)..];
        Assert.True(quoted.Length <= Excerpt.MaxChars, quoted);
        // The ellipsis shows that the value was cut; both lengths are over the limit.
        Assert.EndsWith("…", quoted);
        Assert.DoesNotContain('\n', message);

        // Here the line breaks stand between the array's elements, not inside a string, and each
        // must come out as one space.
        string multiLine = Fails("{\"AdsManager\":{\"adsGapTime\":[1,\n2,\n3]}}");
        Assert.EndsWith("found [1, 2, 3]", multiLine);
    }

    [Fact]
    public void Values_that_must_agree_are_judged_after_merging_and_blame_the_file_that_set_them()
    {
        string config = Path.Combine(_dir.FullName, "over.json");
        // 1.5 is a proper number, so the type check passes and only the later range check refuses
        // it. The message must name this file, not the shipped one it is merged over.
        File.WriteAllText(config, "{\"LocalAds\": {\"FillRate\": 1.5}}");
        var e = Assert.Throws<ContentException>(() => GameSettings.Load(Shipped, config));
        Assert.Equal($"{config}: LocalAds: FillRate must be between 0 and 1", e.Message);
    }

    [Fact]
    public void A_bad_config_stops_the_start_before_the_data_folder_is_touched()
    {
        string config = Path.Combine(_dir.FullName, "over.json");
        File.WriteAllText(config, "{\"AdsManager\":{\"adsGapTime\":\"soon\"}}");
        // The test never creates this folder, so its existence afterwards would show that the
        // start had got as far as the data.
        string data = Path.Combine(_dir.FullName, "data");
        var err = new StringWriter();
        int code = ErrorStream.Capture(err, () => Program.Main(["--headless", "--frames", "5", "--data-dir", data, "--config", config]));

        Assert.Equal(2, code);
        // Comparing all the output, less the final line end, also proves that nothing else was
        // written to the error stream.
        Assert.Equal($"gulliver: {config}: AdsManager.adsGapTime: must be a whole number from 0 to 2147483647, found \"soon\"", err.ToString().TrimEnd());
        Assert.False(Directory.Exists(data));
    }
}
