/*
 * Checks DeviceLog, mostly through real files in a temporary folder: how a line looks, how a full
 * log rolls over to one older file, and what happens when the disk refuses a write, a rename or an
 * open. The faults come from RenameRefusing, RefusingFiles or a link to /dev/full. Several tests
 * close the log through a using block before they read its file. Number turns a logged line back
 * into its counter, so that loss and order can be checked.
 */
using System.Globalization;
using Gulliver.Platform.Services;

namespace Gulliver.Tests.Platform.Services;

[Collection(FullDevice.Name)]
public sealed class DeviceLogTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("gulliver-devicelog-");

    public void Dispose() => _dir.Delete(true);

    private string LogPath => Path.Combine(_dir.FullName, "gulliver.log");

    [Theory]
    [InlineData("Door value is ", 12.5f)]
    [InlineData("Door value is ", 359.99997f)]
    [InlineData("Door value is ", 1e-5f)]
    [InlineData("at ", -0.25f)]
    public void Number_line_reads_like_a_written_message_in_any_culture(string prefix, float value)
    {
        var culture = CultureInfo.CurrentCulture;
        // German culture writes 12.5 as "12,5", so a number formatted by the current culture would
        // not match the expected text. The finally block puts the old culture back.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        var file = Path.GetTempFileName();
        try
        {
            string text = prefix + value.ToString(CultureInfo.InvariantCulture);
            using (var log = new DeviceLog(file, echoToConsole: false, keepInMemory: true))
            {
                log.Info(prefix, value);
                log.Info(text);
                Assert.Equal(new[] { "INFO " + text, "INFO " + text }, log.Lines);
            }
            var lines = File.ReadAllLines(file);
            Assert.Equal(2, lines.Length);
            foreach (var line in lines)
            {
                Assert.EndsWith(" INFO " + text, line);
                Assert.True(DateTime.TryParseExact(line[..24], "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture, DateTimeStyles.None, out _), line);
            }
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
            File.Delete(file);
        }
    }

    [Fact]
    public void Number_line_with_a_very_long_prefix_is_written_whole()
    {
        var prefix = new string('x', 400) + " ";
        using var log = new DeviceLog(null, echoToConsole: false, keepInMemory: true);
        log.Info(prefix, 7f);
        Assert.Equal("INFO " + prefix + "7", Assert.Single(log.Lines));
    }

    [Fact]
    public void The_log_rolls_at_one_megabyte_keeping_one_old_file_and_every_line_in_order()
    {
        string old = LogPath + DeviceLog.OldSuffix;
        // The roll has to overwrite this older file. If its text survived, Number would fail to
        // parse it.
        File.WriteAllText(old, "a file from long ago\n");
        const int lines = 30_000; // about 2.4 MB: two rolls
        using (var log = new DeviceLog(LogPath, echoToConsole: false))
            for (int i = 0; i < lines; i++)
            {
                // Even lines carry the counter in the prefix, odd lines as the number itself. A
                // float holds whole numbers up to 16,777,216 exactly, so 29,999 comes back
                // unchanged.
                if (i % 2 == 0) log.Info($"line {i} ", 0.5f);
                else log.Info("Door value is ", i);
            }

        Assert.InRange(new FileInfo(LogPath).Length, 1, DeviceLog.MaxBytes);
        Assert.InRange(new FileInfo(old).Length, DeviceLog.MaxBytes / 2, DeviceLog.MaxBytes);
        Assert.Equal(["gulliver.log", "gulliver.log.1"], _dir.GetFiles().Select(f => f.Name).Order());
        var kept = File.ReadAllLines(old).Concat(File.ReadAllLines(LogPath)).Select(Number).ToList();
        Assert.Equal(lines - 1, kept[^1]);
        // Lines from before the last roll's old file are gone, so the run may start above 0, but
        // from its first number it must rise by one without a gap.
        Assert.Equal(Enumerable.Range(kept[0], kept.Count), kept); // no line lost or torn at either roll
    }

    private static int Number(string line)
    {
        string text = line[(line.IndexOf(" INFO ", StringComparison.Ordinal) + 6)..];
        return text.StartsWith("line ", StringComparison.Ordinal) ? int.Parse(text.Split(' ')[1], CultureInfo.InvariantCulture)
            : (int)float.Parse(text["Door value is ".Length..], CultureInfo.InvariantCulture);
    }

    [Fact]
    public void A_full_log_in_a_folder_that_takes_no_renames_starts_over_in_place()
    {
        using (var log = new DeviceLog(LogPath, echoToConsole: false))
            for (int i = 0; i < 60; i++) log.Info(new string('x', 15_000)); // about 900 KB
        // renames refused from here on, writes still taken: a read-only folder with a writable file
        using var full = new DeviceLog(LogPath, echoToConsole: false, files: new RenameRefusing());
        // About 900 KB is already there and these lines bring 200 KB more, so the limit is crossed
        // partway and the refused rename comes up. Afterwards the file may hold only y lines.
        for (int i = 0; i < 20; i++) full.Info(new string('y', 10_000));

        Assert.InRange(new FileInfo(LogPath).Length, 10_000, 200_000);
        Assert.EndsWith(new string('y', 10_000), File.ReadAllLines(LogPath)[^1]);
        Assert.DoesNotContain('x', File.ReadAllText(LogPath));
        Assert.Null(full.Problem);
    }

    private sealed class RenameRefusing : IDataFiles
    {
        public IAppendFile OpenAppend(string path) => DiskFiles.Instance.OpenAppend(path);
        public void WriteWhole(string path, ReadOnlySpan<byte> bytes) => DiskFiles.Instance.WriteWhole(path, bytes);
        public void Replace(string from, string to) => throw new UnauthorizedAccessException("Access to the path is denied.");
        public void Delete(string path) => DiskFiles.Instance.Delete(path);
    }

    [Fact]
    public void Refused_lines_are_dropped_whole_and_counted_when_the_disk_takes_lines_again()
    {
        var files = new RefusingFiles();
        using (var log = new DeviceLog(LogPath, echoToConsole: false, files: files, retryMilliseconds: 0))
        {
            log.Info("first");
            files.Refuse = RefusingFiles.Fault.DiskFull;
            // RefusingFiles puts half of a refused append into the file before it throws, so the
            // exact comparison at the end also proves that no torn half remains.
            log.Info("lost 1");
            log.Info("Door value is ", 3f);
            Assert.Equal("the disk is full", log.Problem);
            files.Refuse = RefusingFiles.Fault.None;
            log.Info("back");
            Assert.Null(log.Problem);
        }
        // Drops the 24-character time and the space after it. The notice counts the two refused
        // lines and comes before the line that got through.
        var lines = File.ReadAllLines(LogPath).Select(l => l[25..]).ToArray();
        Assert.Equal(["INFO first", "WARN device log: 2 lines were dropped while the disk refused them", "INFO back"], lines);
    }

    [DevFullFact]
    public void A_log_on_a_real_full_device_drops_its_lines_and_never_throws()
    {
        using var turn = FullDevice.Turn();
        File.CreateSymbolicLink(LogPath, "/dev/full");
        using var log = new DeviceLog(LogPath, echoToConsole: false, keepInMemory: true);
        for (int i = 0; i < 100; i++) log.Info("Door value is ", i);
        log.Error("still here");
        Assert.Equal("the disk is full", log.Problem);
        Assert.Equal("ERROR still here", log.Lines[^1]);
    }

    [Fact]
    public void A_log_that_cannot_be_opened_leaves_the_game_running()
    {
        // The fault is set before the log exists, so opening the file is what fails. With no retry
        // delay, the first line after the fault clears gets the file opened.
        var files = new RefusingFiles { Refuse = RefusingFiles.Fault.ReadOnly };
        using var log = new DeviceLog(LogPath, echoToConsole: false, keepInMemory: true, files: files, retryMilliseconds: 0);
        log.Info("nowhere to go");
        Assert.Equal("the data folder or its files are read-only", log.Problem);
        files.Refuse = RefusingFiles.Fault.None;
        log.Info("opened at last");
        Assert.EndsWith("INFO opened at last", File.ReadAllLines(LogPath)[^1]);
    }
}
