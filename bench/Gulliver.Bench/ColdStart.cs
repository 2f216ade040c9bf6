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
        int runs = quick ? 1 : 3;
        var factors = new double[runs];
        for (int r = 0; r < runs; r++)
        {
            string data = ScratchDir("cold-headless");
            var watch = Stopwatch.StartNew();
            int code = Exec(Path.Combine(game, "Gulliver"), ["--headless", "--autoplay", "--levels", levels.ToString(CultureInfo.InvariantCulture), "--seed", "1", "--data-dir", data], out _);
            double wall = watch.Elapsed.TotalSeconds;
            if (code != 0) throw new InvalidOperationException($"the published game exited {code}");
            var m = HeadlessEnd().Match(File.ReadAllText(Path.Combine(data, "gulliver.log")));
            if (!m.Success) throw new InvalidOperationException("the published game logged no frame count");
            factors[r] = long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) / 60.0 / wall;
        }
        double median = Stats.Median(factors);
        yield return new Row($"real-time factor, cold process (--headless --autoplay --levels {levels}, median of {runs})", median, "sim s/wall s", $"≥ {ColdFactorTarget:N0}", median >= ColdFactorTarget);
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

    private static int Exec(string file, string[] args, out string output)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info) ?? throw new InvalidOperationException($"cannot start {file}");
        var err = p.StandardError.ReadToEndAsync();
        output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        output += err.Result;
        return p.ExitCode;
    }

    public static void CleanUp()
    {
        if (!Directory.Exists(Scratch)) return;
        try { Directory.Delete(Scratch, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
