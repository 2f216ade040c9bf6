using System.Diagnostics;
using Gulliver.Platform.Core;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Services;

namespace Gulliver.Fuzz;

/// <summary>Played: the game ran. Ignored: it ran, having set the damaged file aside or ignored it with a log line. Refused: exit 2 with one line.</summary>
public enum Outcome { Played, Ignored, Refused, Crash, Hang }

public sealed record Result(Outcome Outcome, string Detail);

/// <summary>
/// One game per mutant, in a folder of its own: the content folder (shipped files, or the
/// mutant in place of one), the data folder (the mutant in place of a data file) and a
/// --config file. A run may play or refuse its input with exit code 2 and one plain line;
/// anything else (an exception, another exit code, a stack trace, a message over several
/// lines) is a crash, and a run past its time-out is a hang.
/// </summary>
public sealed class Runs(string shippedContent, string gameDir, string workRoot, int frames)
{
    private static readonly TimeSpan InProcessLimit = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan ProcessLimit = TimeSpan.FromSeconds(60);

    /// <summary>Lays out a run's folders with the mutant in its place; returns (content, data, config).</summary>
    public (string Content, string Data, string Config) Prepare(string dir, Target target, byte[] mutant)
    {
        string content = Path.Combine(dir, "content"), data = Path.Combine(dir, "data"), config = Path.Combine(dir, "config.json");
        Directory.CreateDirectory(content);
        Directory.CreateDirectory(data);
        File.WriteAllBytes(Path.Combine(content, "settings.json"), Seeds.ShippedSettings(shippedContent));
        File.Copy(Path.Combine(shippedContent, "levels.json"), Path.Combine(content, "levels.json"), overwrite: true);
        File.WriteAllBytes(config, Seeds.For(Target.Config, shippedContent));
        string path = target switch
        {
            Target.Settings or Target.Levels => Path.Combine(content, Seeds.FileName(target)),
            Target.Config => config,
            _ => Path.Combine(data, Seeds.FileName(target)),
        };
        File.WriteAllBytes(path, mutant);
        return (content, data, config);
    }

    /// <summary>Boots the game in this process through the same entry as the command line.</summary>
    public Result InProcess(Target target, byte[] mutant, int n)
    {
        string dir = Path.Combine(workRoot, $"in-{n}");
        var (content, data, config) = Prepare(dir, target, mutant);
        try
        {
            Result? result = null;
            var thread = new Thread(() => result = InProcessBody(target, content, data, config), 64 * 1024 * 1024) { IsBackground = true };
            thread.Start();
            if (!thread.Join(InProcessLimit)) return new Result(Outcome.Hang, $"no end after {InProcessLimit.TotalSeconds} s");
            return result!;
        }
        finally { TryDelete(dir); }
    }

    private Result InProcessBody(Target target, string content, string data, string config)
    {
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try
        {
            if (target == Target.Window)
            {
                // headless runs never open a window: judge the file as the window host does
                var log = new DeviceLog(null, echoToConsole: false, keepInMemory: true);
                var state = WindowState.Load(Path.Combine(data, "window.json"), log);
                _ = state?.SizeProblemOn([new Rect(0, 0, 1920, 1080)]);
                _ = state?.IsReachableOn([new Rect(0, 0, 1920, 1080)]);
                return new Result(state == null ? Outcome.Ignored : Outcome.Played, log.Lines.Count > 0 ? log.Lines[0] : "");
            }
            int code = Program.Run(new GameOptions
            {
                DataDir = data, ContentDir = content, ConfigPath = config, Headless = true, Frames = frames, Autoplay = true,
                Seed = 7, KeepLogLines = false,
            });
            return SetAside(Judge(code, err.ToString()), data);
        }
        catch (Exception e)
        {
            return new Result(Outcome.Crash, e.GetType().Name + ": " + Excerpt.OneLine(e.Message, 200) + " " + Excerpt.OneLine(e.StackTrace ?? "", 400));
        }
        finally { Console.SetError(old); }
    }

    /// <summary>Runs the real executable on the mutant; a window run when asked (window.json is read only there).</summary>
    public Result Process(Target target, byte[] mutant, int n, bool window)
    {
        string dir = Path.Combine(workRoot, $"ex-{n}");
        var (content, data, config) = Prepare(dir, target, mutant);
        try
        {
            // the executable reads its content beside itself: a copy of the game with this run's content
            string game = Path.Combine(dir, "game");
            CopyGame(game);
            foreach (var f in Directory.GetFiles(content)) File.Copy(f, Path.Combine(game, "content", Path.GetFileName(f)), overwrite: true);

            var psi = new ProcessStartInfo(DotnetHost()) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "exec", Path.Combine(game, "Gulliver.dll"), "--data-dir", data, "--config", config, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--autoplay", "--seed", "7" })
                psi.ArgumentList.Add(a);
            if (!window) psi.ArgumentList.Add("--headless");
            using var p = System.Diagnostics.Process.Start(psi)!;
            var stderr = p.StandardError.ReadToEndAsync();
            var stdout = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(ProcessLimit))
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
                return new Result(Outcome.Hang, $"killed after {ProcessLimit.TotalSeconds} s");
            }
            return SetAside(Judge(p.ExitCode, stderr.Result), data);
        }
        finally { TryDelete(dir); }
    }

    /// <summary>A run that played is told apart from one that played after setting a damaged data file aside.</summary>
    private static Result SetAside(Result r, string data)
    {
        if (r.Outcome != Outcome.Played) return r;
        if (Directory.GetFiles(data, "prefs.json.corrupt-*").Length > 0) return r with { Outcome = Outcome.Ignored, Detail = "prefs.json moved aside" };
        string log = Path.Combine(data, "gulliver.log");
        if (File.Exists(log))
            foreach (var line in File.ReadLines(log))
                if (line.Contains("remote values left empty", StringComparison.Ordinal) || line.Contains("window.json: ignored", StringComparison.Ordinal))
                    return r with { Outcome = Outcome.Ignored, Detail = Excerpt.OneLine(line[25..], 200) };
        return r;
    }

    /// <summary>Exit 0 played, exit 2 with one plain "gulliver:" line refused; anything else is a crash.</summary>
    private static Result Judge(int code, string stderr)
    {
        // development builds echo the device log to the console as "[LEVEL] …" lines; those are not the verdict
        var said = stderr.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Length > 0 && !l.StartsWith('[')).ToList();
        bool trace = stderr.Contains("   at ", StringComparison.Ordinal) || stderr.Contains("Unhandled exception", StringComparison.Ordinal);
        if (trace) return new Result(Outcome.Crash, $"exit {code}, a stack trace: " + Excerpt.OneLine(stderr, 400));
        if (code == 0) return new Result(Outcome.Played, said.Count > 0 ? said[0] : "");
        if (code == Program.ExitBadInput && said.Count == 1 && said[0].StartsWith("gulliver: ", StringComparison.Ordinal) && said[0].Length < 500)
            return new Result(Outcome.Refused, said[0]);
        return new Result(Outcome.Crash, $"exit {code}: " + Excerpt.OneLine(stderr, 400));
    }

    private void CopyGame(string to)
    {
        foreach (var dir in Directory.GetDirectories(gameDir, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(gameDir, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(gameDir, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(gameDir, file);
            // the big native libraries are only linked, not copied: every run reads the same ones
            if (rel.StartsWith("runtimes", StringComparison.Ordinal)) File.CreateSymbolicLink(Path.Combine(to, rel), file);
            else File.Copy(file, Path.Combine(to, rel));
        }
    }

    private static string DotnetHost()
    {
        string? current = Environment.ProcessPath;
        if (current != null && Path.GetFileNameWithoutExtension(current) == "dotnet") return current;
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
    }

    private static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the next run uses another folder */ }
    }
}
