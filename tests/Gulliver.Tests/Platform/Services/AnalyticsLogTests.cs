/*
 * Checks the analytics log's exact JSON lines, its behaviour on disk and what it allocates. A
 * fixed clock makes the time stamp predictable, so whole lines can be compared as text. File tests
 * write to a folder of their own, which is removed after each test. Beyond the format, they cover
 * reopening after a torn line, appends from several threads, and a disk that refuses writes, where
 * events may be lost but appending must not throw and each remaining line must be whole.
 */
using System.Globalization;
using System.Text.Json;
using Gulliver.Platform.Services;
using Gulliver.Platform.Services.Analytics;

namespace Gulliver.Tests.Platform.Services;

/// <summary>
/// xUnit runs the tests of one collection in turn, so these do not overlap with others that share
/// the name.
/// </summary>
[Collection(FullDevice.Name)]
public sealed class AnalyticsLogTests : IDisposable
{
    /// <summary>
    /// This is the fixed clock's time as the log must write it, to the millisecond and in UTC.
    /// Change it together with the clock.
    /// </summary>
    private const string Stamp = "\"time\":\"2026-03-14T09:26:53.589Z\"";
    private readonly FixedClock _clock = new(new DateTime(2026, 3, 14, 9, 26, 53, 589, DateTimeKind.Utc));
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own folder and no test sees
    /// another's lines.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gulliver-analytics-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The in-memory test leaves no folder behind, and the exception for a missing directory is
        // an IOException, so it is swallowed here too.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static KeyValuePair<string, object?> P(string name, object? value) => new(name, value);

    /// <summary>
    /// The first two rows tell no parameters from an empty list: the first leaves "params" out, the
    /// second writes it as {}. The others cover quotes, an accented letter left as it is, null, a
    /// long beyond the range of int, and 0.1f, which must come out as 0.1 and not with the extra
    /// digits of a float widened to double.
    /// </summary>
    public static TheoryData<KeyValuePair<string, object?>[]?, string> Lines => new()
    {
        { null, "{" + Stamp + ",\"service\":\"events\",\"event\":\"level_start\"}" },
        { [], "{" + Stamp + ",\"service\":\"events\",\"event\":\"level_start\",\"params\":{}}" },
        {
            [P("level_number", 3), P("reason", null), P("name", "Tut \"1\" é"), P("won", true)],
            "{" + Stamp + ",\"service\":\"events\",\"event\":\"level_start\",\"params\":"
                + "{\"level_number\":3,\"reason\":null,\"name\":\"Tut \\\"1\\\" é\",\"won\":true}}"
        },
        {
            [P("revenue", 0.0125), P("scale", 1.5f), P("ms", 5_000_000_000L), P("off", false), P("tiny", 0.1f)],
            "{" + Stamp + ",\"service\":\"events\",\"event\":\"level_start\",\"params\":"
                + "{\"revenue\":0.0125,\"scale\":1.5,\"ms\":5000000000,\"off\":false,\"tiny\":0.1}}"
        },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Each_call_is_one_json_line_in_the_fixed_shape(KeyValuePair<string, object?>[]? parameters, string expected)
    {
        var before = CultureInfo.CurrentCulture;
        // Under this culture 1.5 formats as "1,5", which would break the JSON if the log used the
        // current culture.
        var commaCulture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        commaCulture.NumberFormat.NumberDecimalSeparator = ",";
        CultureInfo.CurrentCulture = commaCulture; // numbers must not follow the player's locale
        try
        {
            using var log = AnalyticsLog.InMemory(_clock);
            // Null stands for the call without parameters, so both ways of calling are covered by
            // one test.
            if (parameters == null) log.Append("events", "level_start");
            else log.Append("events", "level_start", parameters);

            Assert.Equal(expected, Assert.Single(log.Lines));
        }
        finally
        {
            // The culture belongs to the thread, which other tests may use next, so it is put back
            // even when the assertion fails.
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void A_dictionary_event_goes_to_the_file_as_its_pairs_without_garbage()
    {
        using var log = new AnalyticsLog(_dir, _clock);
        // An int stored as an object is normally boxed on the heap. Number is used instead, and
        // because 4 and 27 are first asked for inside the measured stretch, it must supply them
        // without allocating.
        var details = new Dictionary<string, object?> { ["id"] = "Level_3", ["level_number"] = AnalyticsLog.Number(3), ["time_taken"] = AnalyticsLog.Number(2000) };
        log.Append("events", "level_completed", details); // the first line warms the writer

        long before = GC.GetAllocatedBytesForCurrentThread();
        details["level_number"] = AnalyticsLog.Number(4);
        details["time_taken"] = AnalyticsLog.Number(27);
        log.Append("events", "level_completed", details);
        // The count covers only the calling thread, so work done on another thread would not show
        // here.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The file is read while the log is still open, so both lines must have reached it without
        // waiting for Dispose.
        var lines = File.ReadAllLines(log.FilePath!);
        Assert.Equal("{" + Stamp + ",\"service\":\"events\",\"event\":\"level_completed\",\"params\":{\"id\":\"Level_3\",\"level_number\":3,\"time_taken\":2000}}", lines[0]);
        Assert.Equal("{" + Stamp + ",\"service\":\"events\",\"event\":\"level_completed\",\"params\":{\"id\":\"Level_3\",\"level_number\":4,\"time_taken\":27}}", lines[1]);
    }

    [Fact]
    public void An_ad_impression_report_goes_to_the_file_without_garbage()
    {
        using var log = new AnalyticsLog(_dir, _clock);
        var app = new LocalAppAnalyticsSdk(log);
        app.SetAnalyticsCollectionEnabled(true);
        var attribution = new LocalAttributionSdk(log);
        var parameters = new AppAnalyticsParameter[2];
        var values = new Dictionary<string, string> { ["ad_unit_name"] = "banner-main", ["value"] = "0.0125" };
        // One report writes three lines: the app event, the attribution event and the ad revenue.
        // The array and the dictionary are made outside and used again, so the measured call adds
        // no garbage of its own.
        void Report()
        {
            parameters[0] = new("ad_unit_name", "banner-main");
            parameters[1] = new("value", 0.0125);
            app.LogEvent("ad_impression", parameters);
            attribution.SendEvent("Ads_Impression", values);
            attribution.LogAdRevenue("AppLovin", AttributionMediationNetwork.ApplovinMax, 0.0125, "USD", values);
        }
        Report(); // the first report warms the writer

        long before = GC.GetAllocatedBytesForCurrentThread();
        Report();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        var lines = File.ReadAllLines(log.FilePath!);
        // The last three lines are the measured report and the three before them the warming one.
        // Counting from the end keeps anything written earlier out of the comparison.
        Assert.Equal(lines[^6..^3], lines[^3..]);
        Assert.Equal("{" + Stamp + ",\"service\":\"app-analytics\",\"event\":\"ad_impression\",\"params\":{\"ad_unit_name\":\"banner-main\",\"value\":0.0125}}", lines[^3]);
        // The same amount appears in two forms: af_revenue is passed as a number and stays bare,
        // while "value" comes from a dictionary of strings and stays quoted.
        Assert.Equal("{" + Stamp + ",\"service\":\"attribution\",\"event\":\"ad_revenue\",\"params\":{\"af_monetization_network\":\"AppLovin\","
            + "\"af_mediation_network\":\"ApplovinMax\",\"af_revenue\":0.0125,\"af_currency\":\"USD\",\"ad_unit_name\":\"banner-main\",\"value\":\"0.0125\"}}", lines[^1]);
    }

    [Fact]
    public void File_gets_the_same_lines_and_a_reopened_log_appends_after_a_torn_line()
    {
        using (var log = new AnalyticsLog(_dir, _clock, keepInMemory: true))
        {
            log.Append("ads", "interstitial_shown", [P("placement", "between_levels")]);
            Assert.Equal(log.Lines[0] + "\n", File.ReadAllText(log.FilePath!)); // on disk before Dispose
        }
        string path = Path.Combine(_dir, AnalyticsLog.FileName);
        // The fragment has no line end, so a plain append would run straight on from it and spoil
        // the next event as well.
        File.AppendAllText(path, "{\"time\":\"2026-03-14T09:2"); // what a crash mid-write leaves

        using (var log = new AnalyticsLog(_dir, _clock))
        {
            // Moving the clock while the log is open shows that the time is read for each line and
            // not once at opening.
            _clock.Utc = _clock.Utc.AddSeconds(1);
            log.Append("events", "session_end");
        }

        var lines = File.ReadAllLines(path);
        // The three are the whole first line, the torn piece closed off on a line of its own, and
        // the new event.
        Assert.Equal(3, lines.Length);
        Assert.Equal("{\"time\":\"2026-03-14T09:26:54.589Z\",\"service\":\"events\",\"event\":\"session_end\"}", lines[2]);
        Assert.EndsWith("\n", File.ReadAllText(path));
    }

    [Fact]
    public void Appends_from_several_threads_give_whole_lines()
    {
        const int threads = 8, perThread = 300;
        using (var log = new AnalyticsLog(_dir, _clock))
        {
            var workers = new Thread[threads];
            for (int t = 0; t < threads; t++)
            {
                // The loop variable is shared by all the lambdas, so each thread needs its own
                // copy to keep its name.
                int id = t;
                workers[t] = new Thread(() =>
                {
                    // The padding runs from 0 to 96 characters, so lines differ in length and
                    // mixed writes would show as broken JSON or a wrong pad.
                    for (int i = 0; i < perThread; i++)
                        log.Append("thread" + id, "tick", [P("i", i), P("pad", new string('x', i % 97))]);
                });
            }
            foreach (var w in workers) w.Start();
            foreach (var w in workers) w.Join();
        }

        var lines = File.ReadAllLines(Path.Combine(_dir, AnalyticsLog.FileName));
        Assert.Equal(threads * perThread, lines.Length);
        var seen = new HashSet<(string, int)>();
        foreach (var line in lines)
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            var p = root.GetProperty("params");
            int i = p.GetProperty("i").GetInt32();
            Assert.Equal(i % 97, p.GetProperty("pad").GetString()!.Length);
            // Add returns false for a pair already seen, so no event may be written twice.
            // Together with the count of 2,400 lines this shows that none was lost.
            Assert.True(seen.Add((root.GetProperty("service").GetString()!, i)));
        }
    }

    [Fact]
    public void A_refused_line_is_dropped_whole_reported_once_and_the_next_line_gets_through()
    {
        var files = new RefusingFiles();
        var device = new DeviceLog(null, echoToConsole: false, keepInMemory: true);
        using (var log = new AnalyticsLog(_dir, _clock, device, files: files))
        {
            log.Append("events", "level_start", [P("level_number", 1)]);
            files.Refuse = RefusingFiles.Fault.DiskFull;
            // Three appends in a row are refused, and none may throw or leave part of a line in
            // the file.
            for (int i = 2; i <= 4; i++) log.Append("events", "level_start", [P("level_number", i)]);
            files.Refuse = RefusingFiles.Fault.None;
            log.Append("events", "level_start", [P("level_number", 5)]);
        }

        var numbers = File.ReadAllLines(Path.Combine(_dir, AnalyticsLog.FileName))
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("params").GetProperty("level_number").GetInt32());
        // Parsing every line also proves that no fragment of events 2 to 4 was left between the
        // two that got through.
        Assert.Equal([1, 5], numbers);
        // Exactly two messages are expected: one at the first refusal and one, with the number
        // lost, when writing works again.
        Assert.Collection(device.Lines,
            l => Assert.Equal($"ERROR analytics: cannot write {Path.Combine(_dir, AnalyticsLog.FileName)} (the disk is full); events are dropped until the disk takes them again", l),
            l => Assert.Contains("again after 3 dropped lines", l));
    }

    [DevFullFact]
    public void A_real_full_device_loses_the_lines_and_nothing_else()
    {
        using var turn = FullDevice.Turn();
        Directory.CreateDirectory(_dir);
        // On Linux, writes to /dev/full fail as if the disk had no space left, so the link brings
        // a real system error to the log under its usual file name.
        File.CreateSymbolicLink(Path.Combine(_dir, AnalyticsLog.FileName), "/dev/full");
        var device = new DeviceLog(null, echoToConsole: false, keepInMemory: true);
        using (var log = new AnalyticsLog(_dir, _clock, device))
            for (int i = 0; i < 5; i++) log.Append("events", "level_start");
        // Five events are lost, but the failure is reported only once.
        Assert.Contains("(the disk is full)", Assert.Single(device.Lines));
    }
}
