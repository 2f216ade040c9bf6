using System.Collections.Concurrent;
using System.Globalization;
using Gulliver.Fuzz;

// Damages the six files the game reads and runs the game on each damaged copy, counting how
// each run ended. Not part of the test suite: run it by hand, in Release, for a few minutes:
//   dotnet run -c Release --project tools/Gulliver.Fuzz -- [--mutants 6000] [--seed 1] [--frames 240]
//       [--exe-every 8] [--parallel 4] [--only prefs,settings,...] [--mutators replace-value,...] [--out DIR] [--game-dir DIR]
// Every --exe-every'th mutant runs through the real executable (a window run for window.json
// when a display is there, so run it under xvfb-run), the rest in this process through the
// same entry point. The exit code is 1 when any run crashed or hung; those mutants are kept in --out.
int mutants = Arg("--mutants", 6000), seed = Arg("--seed", 1), frames = Arg("--frames", 240);
int exeEvery = Arg("--exe-every", 8), parallel = Arg("--parallel", 4);
string outDir = Text("--out") ?? Path.Combine(Path.GetTempPath(), "gulliver-fuzz-out");
string gameDir = Text("--game-dir") ?? AppContext.BaseDirectory;
string shipped = Path.Combine(gameDir, "content");
var targets = Text("--only") is { } only
    ? only.Split(',').Select(t => Enum.Parse<Target>(t, ignoreCase: true)).ToArray()
    : Enum.GetValues<Target>();
bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

Directory.CreateDirectory(outDir);
string work = Directory.CreateTempSubdirectory("gulliver-fuzz-").FullName;
var runs = new Runs(shipped, gameDir, work, frames);
var random = new Random(seed);
var mutator = new Mutator(random, Text("--mutators")?.Split(','));
var seeds = targets.ToDictionary(t => t, t => Seeds.For(t, shipped));
var counts = new ConcurrentDictionary<(Target, string, Outcome), int>();
var examples = new ConcurrentDictionary<(Target, Outcome), ConcurrentQueue<string>>();
bool verbose = args.Contains("--examples");
var bad = new ConcurrentBag<string>();
var exeSlots = new SemaphoreSlim(parallel);
var exeRuns = new List<Task>();
var clock = System.Diagnostics.Stopwatch.StartNew();

void Count(Target target, int n, string how, byte[] mutant, string via, Result r)
{
    counts.AddOrUpdate((target, via, r.Outcome), 1, (_, c) => c + 1);
    var seen = examples.GetOrAdd((target, r.Outcome), _ => new ConcurrentQueue<string>());
    if (seen.Count < 4) seen.Enqueue($"{how} via {via}: {r.Detail}");
    if (r.Outcome is not (Outcome.Crash or Outcome.Hang)) return;
    string name = $"{r.Outcome.ToString().ToLowerInvariant()}-{target.ToString().ToLowerInvariant()}-{n}";
    File.WriteAllBytes(Path.Combine(outDir, name + ".bin"), mutant);
    File.WriteAllText(Path.Combine(outDir, name + ".txt"), $"{target} via {via}, mutators {how}\n{r.Detail}\n");
    bad.Add($"{name}: {how}: {r.Detail}");
    Console.Error.WriteLine($"  {r.Outcome} {name} ({how}): {r.Detail}");
}

// the control: every seed as it is must play, or the counts below would mean nothing
foreach (var target in targets)
{
    var r = runs.InProcess(target, seeds[target], -1 - (int)target);
    if (r.Outcome != Outcome.Played)
    {
        Console.Error.WriteLine($"the seed of {Seeds.FileName(target)} itself does not play: {r.Outcome} {r.Detail}");
        return 2;
    }
}

for (int n = 0; n < mutants; n++)
{
    var target = targets[n % targets.Length];
    var (mutant, how) = mutator.Mutate(seeds[target]);
    // counted per file, so every file gets its share of real-executable runs
    bool viaExe = exeEvery > 0 && n / targets.Length % exeEvery == exeEvery - 1;
    if (viaExe)
    {
        bool window = target == Target.Window && display;
        int id = n;
        exeSlots.Wait();
        exeRuns.Add(Task.Run(() =>
        {
            try { Count(target, id, how, mutant, window ? "window" : "executable", runs.Process(target, mutant, id, window)); }
            finally { exeSlots.Release(); }
        }));
    }
    else
    {
        var r = runs.InProcess(target, mutant, n);
        Count(target, n, how, mutant, "in-process", r);
        if (r.Outcome == Outcome.Hang)
        {
            Console.Error.WriteLine("a run hung in this process; the rest would share its state, so the fuzz run stops here");
            break;
        }
    }
    if ((n + 1) % 500 == 0) Console.Error.WriteLine($"{n + 1} mutants, {clock.Elapsed.TotalSeconds:F0} s");
}
Task.WaitAll(exeRuns);
try { Directory.Delete(work, recursive: true); } catch (IOException) { }

Console.WriteLine($"{counts.Values.Sum()} runs in {clock.Elapsed.TotalSeconds:F0} s, seed {seed}, {frames} frames each");
Console.WriteLine($"{"file",-20}{"via",-12}{"played",8}{"ignored",9}{"refused",9}{"crash",7}{"hang",6}");
foreach (var target in targets)
    foreach (var via in new[] { "in-process", "executable", "window" })
    {
        int Get(Outcome o) => counts.TryGetValue((target, via, o), out int c) ? c : 0;
        int total = Enum.GetValues<Outcome>().Sum(Get);
        if (total == 0) continue;
        Console.WriteLine($"{Seeds.FileName(target),-20}{via,-12}{Get(Outcome.Played),8}{Get(Outcome.Ignored),9}{Get(Outcome.Refused),9}{Get(Outcome.Crash),7}{Get(Outcome.Hang),6}");
    }
if (verbose)
    foreach (var ((target, outcome), lines) in examples.OrderBy(e => e.Key))
        foreach (var line in lines) Console.WriteLine($"  {Seeds.FileName(target)} {outcome}: {line}");
foreach (var line in bad.Order()) Console.WriteLine(line);
return bad.IsEmpty ? 0 : 1;

int Arg(string name, int fallback) => Text(name) is { } v ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;
string? Text(string name)
{
    int at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
}
