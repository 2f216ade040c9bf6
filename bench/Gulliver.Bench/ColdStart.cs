using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Gulliver.Bench;

/// <summary>
/// Figures of fresh processes, as a player starts the game: the game and a minimal Raylib-cs
/// program are published the way the game ships (one self-contained file for this machine, into
/// a scratch folder), then started a few times each, in turn, and timed to their first drawn
/// frame; and the published game plays the catalogue headless from a cold start.
/// </summary>
public static partial class ColdStart
{
    public const double StartRatioTarget = 1.8, ColdFactorTarget = 400;

    // everything this run writes, removed at the end
    private static readonly string Scratch = Path.Combine(Path.GetTempPath(), "gulliver-bench-" + Environment.ProcessId);

    public static IEnumerable<Row> Headless(bool quick, CatalogueFacts? facts)
    {
        var game = Publish("src/Gulliver/Gulliver.csproj", "game", out string? why);
        if (game == null)
        {
            Console.Error.WriteLine("cold process figures skipped: " + why);
            yield break;
        }
        int levels = facts?.Levels ?? BenchGame.ShippedCatalogue().levels.Length;
        string[] Args(string data) => ["--headless", "--autoplay", "--levels", levels.ToString(CultureInfo.InvariantCulture), "--seed", "1", "--data-dir", data];
        // A fresh copy's first start unpacks its native libraries into the user's folder and reads
        // the just-written file for the first time: an installation's cost, paid once, not a cold
        // start's. It runs untimed, so the timed runs all start as a player's every start does.
        if (Exec(Path.Combine(game, "Gulliver"), Args(ScratchDir("cold-headless")), out _) != 0)
            throw new InvalidOperationException("the published game did not play its first run");
        // the row spreads with the machine's load by a fifth either way: five runs, and the spread
        // and the load beside the median, so a reader can tell a slower game from a busier machine
        int runs = quick ? 1 : 5;
        var factors = new double[runs];
        var startUps = new double[runs];
        var cpu = new double[runs];
        double loadBefore = LoadAverage();
        for (int r = 0; r < runs; r++)
        {
            string data = ScratchDir("cold-headless");
            var started = DateTime.UtcNow;
            var watch = Stopwatch.StartNew();
            int code = Exec(Path.Combine(game, "Gulliver"), Args(data), out _, out double cpuSeconds);
            double wall = watch.Elapsed.TotalSeconds;
            if (code != 0) throw new InvalidOperationException($"the published game exited {code}");
            var m = HeadlessEnd().Match(File.ReadAllText(Path.Combine(data, "gulliver.log")));
            if (!m.Success) throw new InvalidOperationException("the published game logged no frame count");
            factors[r] = long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) / 60.0 / wall;
            startUps[r] = FirstEventAt(Path.Combine(data, "analytics.jsonl")) is { } first ? (first - started).TotalMilliseconds : double.NaN;
            cpu[r] = cpuSeconds / wall;
        }
        double median = Stats.Median(factors);
        yield return new Row($"real-time factor, cold process (--headless --autoplay --levels {levels}, median of {runs})", median, "sim s/wall s", $"≥ {ColdFactorTarget:N0}", median >= ColdFactorTarget);
        if (runs > 1)
        {
            yield return Row.Info($"  the slowest of the {runs} runs", factors.Min(), "sim s/wall s");
            yield return Row.Info($"  the fastest of the {runs} runs", factors.Max(), "sim s/wall s");
        }
        yield return Row.Info("  start-up, from starting the process to its first level (median)", Stats.Median(startUps), "ms");
        yield return Row.Info("  cores kept busy by the process: its CPU time over its wall time (median)", Stats.Median(cpu), "cores");
        if (!double.IsNaN(loadBefore))
        {
            yield return Row.Info("  the machine's load before the runs (1-minute average, runnable threads)", loadBefore, "threads");
            yield return Row.Info("  the machine's load after the runs", LoadAverage(), "threads");
        }
    }

    /// <summary>When the first analytics event of a run was written: the first level begins with it.</summary>
    private static DateTime? FirstEventAt(string analyticsFile)
    {
        if (!File.Exists(analyticsFile)) return null;
        using var reader = new StreamReader(analyticsFile);
        var m = EventTime().Match(reader.ReadLine() ?? "");
        return m.Success && DateTime.TryParse(m.Groups[1].Value, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t) ? t : null;
    }

    [GeneratedRegex("\"time\":\"([^\"]+)\"")]
    private static partial Regex EventTime();

    /// <summary>The 1-minute load average where the system tells it (Linux); NaN elsewhere.</summary>
    private static double LoadAverage()
    {
        try
        {
            string text = File.ReadAllText("/proc/loadavg");
            return double.Parse(text.Split(' ')[0], CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { return double.NaN; }
    }

    public static IEnumerable<Row> Window(bool quick)
    {
        var game = Publish("src/Gulliver/Gulliver.csproj", "game", out string? why);
        var minimal = game == null ? null : Publish("bench/MinimalWindow/MinimalWindow.csproj", "minimal", out why);
        if (game == null || minimal == null)
        {
            Console.Error.WriteLine("cold start figures skipped: " + why);
            yield break;
        }
        int runs = quick ? 3 : 7;
        var gameMs = new double[runs];
        var minimalMs = new double[runs];
        for (int r = 0; r < runs; r++)
        {
            // in turn, so a busy spell on the machine lands on both
            string data = ScratchDir("cold-window");
            if (Exec(Path.Combine(game, "Gulliver"), ["--frames", "1", "--data-dir", data], out _) != 0)
                throw new InvalidOperationException("the published game did not draw a frame");
            gameMs[r] = FirstFrame(File.ReadAllText(Path.Combine(data, "gulliver.log")), "game");
            if (Exec(Path.Combine(minimal, "MinimalWindow"), [], out string said) != 0)
                throw new InvalidOperationException("the minimal program did not draw a frame");
            minimalMs[r] = FirstFrame(said, "minimal program");
        }
        double g = Stats.Median(gameMs), m = Stats.Median(minimalMs), ratio = g / m;
        yield return Row.Info($"window cold start to the first drawn frame, game (median of {runs})", g, "ms");
        yield return Row.Info($"window cold start to the first drawn frame, minimal Raylib-cs program (median of {runs})", m, "ms");
        yield return new Row("window cold start, game ÷ minimal Raylib-cs program", ratio, "×", $"≤ {StartRatioTarget}", ratio <= StartRatioTarget);
    }

    private static double FirstFrame(string text, string who)
    {
        var m = FirstFrameLine().Match(text);
        if (!m.Success) throw new InvalidOperationException($"the {who} did not say when its first frame was drawn");
        return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    [GeneratedRegex(@"first frame drawn (\d+) ms after the process started")]
    private static partial Regex FirstFrameLine();

    [GeneratedRegex(@"headless run ended after (\d+) frames")]
    private static partial Regex HeadlessEnd();

    /// <summary>Publishes a project of this repository in Release, as it ships; null when that cannot be done here.</summary>
    private static string? Publish(string project, string name, out string? why)
    {
        why = null;
        string? root = RepoRoot();
        if (root == null)
        {
            why = "the repository's sources are not beside the benchmark";
            return null;
        }
        string output = Path.Combine(Scratch, "publish", name);
        if (File.Exists(Path.Combine(output, ".done"))) return output;
        Console.Error.WriteLine($"publishing {project} for the cold-start figures...");
        // as the README ships it: a framework-dependent build starts another way (the shared
        // framework's own images, no composite code across the game and the framework)
        int code = Exec("dotnet", ["publish", Path.Combine(root, project), "-c", "Release", "-r", ThisMachine(), "--self-contained", "-p:PublishSingleFile=true",
            "-o", output, "--nologo", "-v", "quiet"], out string said);
        if (code != 0)
        {
            why = $"dotnet publish {project} failed: {said.Trim().Split('\n')[^1]}";
            return null;
        }
        File.WriteAllText(Path.Combine(output, ".done"), "");
        return output;
    }

    /// <summary>The runtime identifier a player's copy for this machine is published for.</summary>
    private static string ThisMachine()
    {
        string os = OperatingSystem.IsWindows() ? "win" : OperatingSystem.IsMacOS() ? "osx" : "linux";
        return os + "-" + System.Runtime.InteropServices.RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant();
    }

    private static string? RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Gulliver.sln"))) return dir.FullName;
        return null;
    }

    private static string ScratchDir(string what)
    {
        string dir = Path.Combine(Scratch, "runs", $"{what}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static int Exec(string file, string[] args, out string output) => Exec(file, args, out output, out _);

    /// <param name="cpuSeconds">the CPU time the process used, all its threads; NaN where the system does not tell</param>
    private static int Exec(string file, string[] args, out string output, out double cpuSeconds)
    {
        double before = ChildrenCpuSeconds();
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info) ?? throw new InvalidOperationException($"cannot start {file}");
        var err = p.StandardError.ReadToEndAsync();
        output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        output += err.Result;
        cpuSeconds = ChildrenCpuSeconds() - before;
        return p.ExitCode;
    }

    /// <summary>
    /// The CPU time of this process's children that have ended and been waited for (Linux:
    /// /proc/self/stat, in the kernel's clock ticks); NaN elsewhere. An ended process's own
    /// figures are gone once it has been waited for.
    /// </summary>
    private static double ChildrenCpuSeconds()
    {
        try
        {
            string stat = File.ReadAllText("/proc/self/stat");
            // the fields after the command name, which is in brackets and may hold spaces
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            const double TicksPerSecond = 100; // USER_HZ, the same on every Linux the game ships for
            return (long.Parse(fields[13], CultureInfo.InvariantCulture) + long.Parse(fields[14], CultureInfo.InvariantCulture)) / TicksPerSecond;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException) { return double.NaN; }
    }

    public static void CleanUp()
    {
        if (!Directory.Exists(Scratch)) return;
        try { Directory.Delete(Scratch, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
