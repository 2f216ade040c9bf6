using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Gulliver.Content;

namespace Gulliver.LevelReport;

/// <summary>
/// Levels played side by side. Each worker is this program again, playing the levels it is handed
/// and writing one JSON line per level: a game that crashes ends its worker, not the report, which
/// then says which worker failed and why; and each worker collects its own garbage.
/// </summary>
internal static class Workers
{
    public const string WorkerFlag = "--worker";
    private const string ResultMark = "level-result ";

    internal static readonly JsonSerializerOptions Json = new()
    {
        Converters = { new JsonStringEnumConverter() },
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    public static IReadOnlyList<LevelResult> PlayAll(string cataloguePath, List<int> indices, int jobs, Action<LevelResult>? done)
    {
        jobs = Math.Min(jobs, indices.Count);
        // deal the levels round the workers, so each gets early and late (long) ones alike
        var shares = new List<int>[jobs];
        for (int j = 0; j < jobs; j++) shares[j] = [];
        for (int k = 0; k < indices.Count; k++) shares[k % jobs].Add(indices[k]);

        var results = new LevelResult?[indices.Count];
        var gate = new object();
        var failures = new List<string>();
        var threads = shares.Select(share => new Thread(() =>
        {
            try
            {
                foreach (var r in RunWorker(cataloguePath, share))
                    lock (gate)
                    {
                        results[indices.IndexOf(r.LevelNumber - 1)] = r;
                        done?.Invoke(r);
                    }
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or JsonException or System.ComponentModel.Win32Exception)
            {
                lock (gate) failures.Add(e.Message);
            }
        })).ToList();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        if (failures.Count > 0) throw new ContentException("a report worker failed: " + failures[0]);
        return results.Select(r => r ?? throw new ContentException("a report worker ended without reporting every level")).ToList();
    }

    private static IEnumerable<LevelResult> RunWorker(string cataloguePath, List<int> share)
    {
        var (file, prefix) = SelfCommand();
        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in prefix) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(WorkerFlag);
        psi.ArgumentList.Add(cataloguePath);
        psi.ArgumentList.Add(string.Join(',', share));
        using var process = Process.Start(psi) ?? throw new InvalidOperationException("could not start a report worker");
        var errors = process.StandardError.ReadToEndAsync();
        string? line;
        while ((line = process.StandardOutput.ReadLine()) != null)
        {
            // the game may say things of its own on the way; only the marked lines are results
            if (!line.StartsWith(ResultMark, StringComparison.Ordinal)) continue;
            yield return JsonSerializer.Deserialize<LevelResult>(line.AsSpan(ResultMark.Length), Json) ?? throw new JsonException("empty result line");
        }
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            // the first line says what went wrong; a stack trace under it is for a debugger, not this report
            string first = errors.Result.Trim().Split('\n', 2)[0].Trim();
            throw new InvalidOperationException($"worker exited with code {process.ExitCode}: {first}");
        }
    }

    /// <summary>How to start this program again: its own executable, or the dotnet host with its assembly.</summary>
    private static (string file, string[] prefix) SelfCommand()
    {
        string dll = typeof(Workers).Assembly.Location;
        string host = Environment.ProcessPath ?? "dotnet";
        // the SDK names its own host while it runs tests and tools
        string dotnetHost = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        bool isSelf = Path.GetFileNameWithoutExtension(host).Equals(Path.GetFileNameWithoutExtension(dll), StringComparison.OrdinalIgnoreCase);
        if (isSelf) return (host, []);
        // under a test runner or `dotnet LevelReport.dll` the process is another program: go through the dotnet host
        string dotnet = Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase) ? host : dotnetHost;
        return (dotnet, [dll]);
    }

    /// <summary>The worker's side: play the given levels, one JSON line each, as each finishes.</summary>
    public static int Serve(string cataloguePath, string levels)
    {
        var catalogue = Report.LoadCatalogue(cataloguePath);
        foreach (var part in levels.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var r = Report.PlayLevel(catalogue, int.Parse(part, System.Globalization.CultureInfo.InvariantCulture));
            Console.Out.WriteLine(ResultMark + JsonSerializer.Serialize(r, Json));
            Console.Out.Flush();
        }
        return 0;
    }
}
