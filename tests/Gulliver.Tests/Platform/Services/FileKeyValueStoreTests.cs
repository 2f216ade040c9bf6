using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Gulliver.Platform.Services;

namespace Gulliver.Tests.Platform.Services;

[Collection(FullDevice.Name)]
public sealed class FileKeyValueStoreTests : IDisposable
{
    private static readonly DateTime Now = new(2026, 3, 14, 9, 26, 53, DateTimeKind.Utc);

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gulliver-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly DeviceLog _log = new(null, echoToConsole: false, keepInMemory: true);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string PrefsPath => Path.Combine(_dir, FileKeyValueStore.FileName);

    private FileKeyValueStore Open() => new(_dir, _log, new FixedClock(Now));

    private static Dictionary<string, int> ReadFile(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        var values = new Dictionary<string, int>();
        foreach (var p in doc.RootElement.EnumerateObject()) values[p.Name] = p.Value.GetInt32();
        return values;
    }

    [Fact]
    public void Values_survive_a_new_store_instance()
    {
        using (var store = Open())
        {
            store.SetInt("UserLev", 7);
            store.SetInt("UserCash", -3);
            store.SetInt("Big", int.MaxValue);
            store.EndFrame();
        }

        using var reopened = Open();
        Assert.Equal(7, reopened.GetInt("UserLev"));
        Assert.Equal(-3, reopened.GetInt("UserCash"));
        Assert.Equal(int.MaxValue, reopened.GetInt("Big"));
        Assert.False(reopened.HasKey("SoundToggle"));
        Assert.Equal(1, reopened.GetInt("SoundToggle", 1));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Background_writer_saves_the_frame_without_being_flushed()
    {
        using var store = Open();
        store.SetInt("UserLev", 2);
        store.EndFrame();

        // liveness only: the writer gets as long as it needs, the frame never waited for it
        Assert.True(SpinWait.SpinUntil(() => store.SaveCount == 1, TimeSpan.FromSeconds(30)));
        Assert.Equal(new Dictionary<string, int> { ["UserLev"] = 2 }, ReadFile(PrefsPath));
    }

    [Fact]
    public void Writes_of_one_frame_produce_one_save_and_an_unchanged_frame_none()
    {
        using var store = Open();
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.SetInt("a", 3);
        store.EndFrame();
        store.Flush();
        Assert.Equal(1, store.SaveCount);

        store.SetInt("a", 3); // the value it already has
        store.EndFrame();
        store.Flush();
        Assert.Equal(1, store.SaveCount);

        store.SetInt("b", 4);
        store.EndFrame();
        store.Flush();
        Assert.Equal(2, store.SaveCount);
        Assert.Equal(new Dictionary<string, int> { ["a"] = 3, ["b"] = 4 }, ReadFile(PrefsPath));
    }

    [Theory]
    [InlineData("{\"UserLev\": 4")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("{\"UserLev\": 1.5}")]
    [InlineData("{\"UserLev\": 4294967296}")]
    [InlineData("{\"UserLev\": \"4\"}")]
    [InlineData("{\"UserLev\": 4} {\"UserLev\": 5}")]
    [InlineData("{\"UserLev\": 4, \"UserLev\": 5}")]
    [InlineData("{\"User\\uD800Lev\": 4}")] // a lone surrogate in a key
    [InlineData("{\"\\uDC00\": 4}")]
    [InlineData("{\"UserLev\": 4, \"Bad\": true}")]
    [InlineData("{\"UserLev\": [4]}")]
    [InlineData("\"UserLev\"")]
    [InlineData("{\"UserLev\": 4}\n\u0000")]
    public void Damaged_file_is_moved_aside_with_its_time_and_defaults_load(string content)
        => Damaged_bytes_are_moved_aside(System.Text.Encoding.UTF8.GetBytes(content));

    [Theory]
    [InlineData(new byte[] { 0x7B, 0x22, 0xFF, 0x22, 0x3A, 0x31, 0x7D })] // {"\xFF":1}
    [InlineData(new byte[] { 0x7B, 0x22, 0x61, 0x22, 0x3A, 0x31, 0x7D, 0xC3 })] // a torn two-byte letter after the object
    [InlineData(new byte[] { 0x7B, 0x22, 0xED, 0xA0, 0x80, 0x22, 0x3A, 0x31, 0x7D })] // a surrogate spelt in UTF-8
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0xEF, 0xBB, 0xBF, 0x7B, 0x7D })] // two BOMs
    public void Invalid_utf8_is_damage_too(byte[] content) => Damaged_bytes_are_moved_aside(content);

    private void Damaged_bytes_are_moved_aside(byte[] content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllBytes(PrefsPath, content);

        using var store = Open();

        Assert.False(store.HasKey("UserLev"));
        string aside = PrefsPath + ".corrupt-20260314T092653Z";
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.False(File.Exists(PrefsPath));
        var report = Assert.Single(_log.Lines);
        Assert.StartsWith("ERROR", report);
        Assert.Contains("prefs.json.corrupt-20260314T092653Z", report);

        store.SetInt("UserLev", 2);
        store.Flush();
        Assert.Equal(2, ReadFile(PrefsPath)["UserLev"]);
    }

    [Fact]
    public void A_file_with_a_bom_is_read_like_any_other()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllBytes(PrefsPath, [0xEF, 0xBB, 0xBF, .. "{\"UserLev\": 6}"u8]);
        using var store = Open();
        Assert.Equal(6, store.GetInt("UserLev"));
        Assert.Empty(_log.Lines);
    }

    [Theory]
    [InlineData(RefusingFiles.Fault.DiskFull, "the disk is full")]
    [InlineData(RefusingFiles.Fault.ReadOnly, "the data folder or its files are read-only")]
    public void A_refused_save_keeps_the_values_and_the_old_file_says_why_once_and_saves_when_the_disk_takes_it(RefusingFiles.Fault fault, string why)
    {
        var files = new RefusingFiles();
        using var store = new FileKeyValueStore(_dir, _log, new FixedClock(Now), files);
        store.SetInt("UserLevel", 3);
        store.Flush();
        byte[] saved = File.ReadAllBytes(PrefsPath);

        files.Refuse = fault;
        // saved in the foreground, so nothing is still being written when the files are looked at
        for (int level = 4; level <= 6; level++)
        {
            store.SetInt("UserLevel", level);
            store.Flush();
        }
        Assert.Equal(6, store.GetInt("UserLevel"));
        Assert.Equal(why, store.SaveProblem);
        Assert.Equal(saved, File.ReadAllBytes(PrefsPath));
        Assert.False(File.Exists(PrefsPath + ".tmp")); // a torn temporary file is not left taking space
        Assert.True(files.Refusals >= 3, "every change and the flush tried again");
        var told = Assert.Single(_log.Lines);
        Assert.StartsWith("ERROR prefs: progress cannot be saved", told);
        Assert.Contains(why, told);

        files.Refuse = RefusingFiles.Fault.None;
        store.SetInt("UserCash", 10);
        store.Flush();
        Assert.Null(store.SaveProblem);
        Assert.Equal(new Dictionary<string, int> { ["UserLevel"] = 6, ["UserCash"] = 10 }, ReadFile(PrefsPath));
        Assert.Contains("saved to", _log.Lines[^1]);
    }

    [Fact]
    public void The_quit_saves_what_a_refused_frame_could_not()
    {
        var files = new RefusingFiles { Refuse = RefusingFiles.Fault.DiskFull };
        var store = new FileKeyValueStore(_dir, _log, new FixedClock(Now), files);
        store.SetInt("UserLevel", 9);
        store.EndFrame();
        Assert.True(SpinWait.SpinUntil(() => store.SaveProblem != null, TimeSpan.FromSeconds(30)));

        files.Refuse = RefusingFiles.Fault.None;
        store.Dispose();
        Assert.Equal(9, ReadFile(PrefsPath)["UserLevel"]);
    }

    [DevFullFact]
    public void A_real_full_device_under_the_temporary_file_is_refused_without_harm()
    {
        using var turn = FullDevice.Turn();
        using var store = Open();
        store.SetInt("UserLevel", 2);
        store.Flush();
        byte[] saved = File.ReadAllBytes(PrefsPath);

        File.CreateSymbolicLink(PrefsPath + ".tmp", "/dev/full");
        store.SetInt("UserLevel", 3);
        store.Flush();
        Assert.Equal("the disk is full", store.SaveProblem);
        Assert.Equal(saved, File.ReadAllBytes(PrefsPath));

        // the link went with the failed save, so the next one finds room
        store.SetInt("UserLevel", 4);
        store.Flush();
        Assert.Null(store.SaveProblem);
        Assert.Equal(4, ReadFile(PrefsPath)["UserLevel"]);
    }

    [Fact]
    public void Leftover_temp_file_from_a_crash_is_ignored_and_removed()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(PrefsPath, "{\"UserLev\": 9}");
        File.WriteAllText(PrefsPath + ".tmp", "{\"UserLev\": 1");

        using var store = Open();

        Assert.Equal(9, store.GetInt("UserLev"));
        Assert.False(File.Exists(PrefsPath + ".tmp"));
        Assert.Empty(_log.Lines);
    }

    // Killing the game really: a child process (this test assembly run with `dotnet exec`, which
    // its module initializer turns into a writer when the environment asks) sets a frame's worth
    // of related values every frame as fast as it can. Meanwhile this process reads prefs.json
    // over and over with a fresh parser, and then kills the child with SIGKILL at a different
    // moment each round, just after it has seen the file replaced, so saves are in flight. Every
    // file ever seen, before and after the kill, must be a whole object whose values belong to
    // one frame (a = 3 × frame, b = −frame), never older than what was seen before, and the next
    // start must load it without a complaint. (A kill cannot pull the power: what fsync adds
    // beyond this is left to the file system.)
    [Fact]
    public void Killing_the_process_while_it_saves_never_leaves_a_damaged_or_empty_file()
    {
        Directory.CreateDirectory(_dir);
        int lastSeen = 0;
        int[] changesBeforeKill = [1, 2, 3, 5, 8, 13];
        foreach (int changes in changesBeforeKill)
        {
            using var child = StartWriterChild();
            try
            {
                int seen = 0, current = -1;
                var waited = Stopwatch.StartNew();
                while (seen < changes)
                {
                    if (waited.Elapsed > TimeSpan.FromSeconds(60) || child.HasExited)
                    {
                        child.Kill(entireProcessTree: true);
                        Assert.Fail("the writer child stopped saving: " + child.StandardError.ReadToEnd());
                    }
                    int frame = CheckWholeFrame(File.ReadAllBytes(PrefsPath));
                    Assert.True(frame >= lastSeen, $"file went back from frame {lastSeen} to {frame}");
                    if (frame != current && current >= 0) seen++;
                    current = frame;
                    lastSeen = frame;
                }
            }
            finally
            {
                child.Kill(entireProcessTree: true);
                child.WaitForExit();
            }

            int afterKill = CheckWholeFrame(File.ReadAllBytes(PrefsPath));
            Assert.True(afterKill >= lastSeen);
            lastSeen = afterKill;
            using var next = Open();
            Assert.Equal(afterKill, next.GetInt("frame"));
            Assert.False(File.Exists(PrefsPath + ".tmp"));
            Assert.Empty(_log.Lines);
        }
    }

    /// <summary>Parses the bytes as the store's file and returns its frame; fails unless they are one whole frame.</summary>
    private static int CheckWholeFrame(byte[] bytes)
    {
        Assert.NotEmpty(bytes);
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        Assert.Equal(JsonValueKind.Object, root.ValueKind);
        int frame = root.GetProperty("frame").GetInt32();
        Assert.True(frame > 0);
        Assert.Equal(3 * frame, root.GetProperty("a").GetInt32());
        Assert.Equal(-frame, root.GetProperty("b").GetInt32());
        foreach (var p in root.EnumerateObject()) Assert.True(p.Value.TryGetInt32(out _));
        return frame;
    }

    private Process StartWriterChild()
    {
        var psi = new ProcessStartInfo(DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(typeof(FileKeyValueStoreTests).Assembly.Location);
        psi.Environment[PrefsWriterChild.DirVariable] = _dir;
        var child = Process.Start(psi)!;
        string? line = child.StandardOutput.ReadLine();
        if (line != PrefsWriterChild.Ready)
        {
            child.Kill(entireProcessTree: true);
            Assert.Fail($"writer child did not start: {line} {child.StandardError.ReadToEnd()}");
        }
        return child;
    }

    private static string DotnetHost()
    {
        string? current = Environment.ProcessPath;
        if (current != null && Path.GetFileNameWithoutExtension(current) == "dotnet") return current;
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
    }
}

/// <summary>
/// The other half of the kill test: when this assembly is started as a program with
/// <see cref="DirVariable"/> set, it becomes a game that does nothing but save prefs, until killed.
/// </summary>
internal static class PrefsWriterChild
{
    public const string DirVariable = "GULLIVER_PREFS_WRITER_CHILD_DIR";
    public const string Ready = "writer ready";

#pragma warning disable CA2255 // the module initializer is the only hook a test assembly run as a program offers
    [ModuleInitializer]
    internal static void RunWhenAsked()
#pragma warning restore CA2255
    {
        string? dir = Environment.GetEnvironmentVariable(DirVariable);
        if (string.IsNullOrEmpty(dir)) return;
        var store = new FileKeyValueStore(dir, new DeviceLog(null, echoToConsole: true), new FixedClock(new DateTime(2026, 1, 1)));
        int frame = store.GetInt("frame") + 1;
        SetFrame(store, frame);
        store.Flush();
        Console.Out.WriteLine(Ready);
        Console.Out.Flush();
        while (true) SetFrame(store, ++frame);
    }

    private static void SetFrame(FileKeyValueStore store, int frame)
    {
        store.SetInt("frame", frame);
        store.SetInt("a", 3 * frame);
        store.SetInt("b", -frame);
        store.SetInt("k" + frame % 40, frame); // more keys over the first frames, so saves differ in length too
        store.EndFrame();
    }
}
