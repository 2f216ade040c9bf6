using Gulliver.Bench;

// Speed and memory figures of the game, printed as one table (Release builds only). --help prints the options.
const string Usage = """
    dotnet run -c Release --project bench/Gulliver.Bench -- [--quick] [--window] [--only KEY,KEY...]
    Keys: assembly idle running length reload catalogue soak hash history audio cold, and with a display window window-length look start.
      [--chain-from N]  the history section's chained run starts at catalogue level N (1 when not given)
      [--variants KEY,KEY...]  the variants of the look section (shipped, sharp, noshadows, ...; all when not given)
      [--busiest N]  the look section plays catalogue level N instead of finding the busiest
      [--smoothing none|edgefilter|multisample]  how the window rows and --shot smooth edges
      --frozen LEVEL FRAME WAY,WAY... ROUNDS  ways of smoothing taking turns on one frame held still
      --census LEVEL [FRAME]  where the main pass's corners go on a level's busiest frame (or FRAME), by part and distance, and its shadows' by part
      --kind-shots DIR [KIND,...]  a screenshot of every block kind, coming up to it and halfway through
      --shot LEVEL|plain:N FRAME FILE  a screenshot of one frame
      --phases LEVEL,LEVEL...  when in each level (autoplayed) the physics step costs: walls standing, the runner among the bricks, after, the finish
      [--look-off antialiasing,shadows,haze,scenery,outlines]  the window with those parts of the look turned off
      [--window-level N] the window rows on catalogue level N instead of the busiest, which takes a headless pass to find
      [--shadow-map] depth-map shadows instead of flattened ones; [--multisample] 4x multisampling on a software renderer too
    """;
// A new figure is a row: add a section below (or rows to one) and give each row its target.
string[] sectionKeys = ["assembly", "idle", "running", "length", "reload", "catalogue", "soak", "hash", "history", "audio", "cold", "window", "window-length", "look", "start"];
string[] options = ["--help", "--quick", "--window", "--only", "--look-off", "--window-level", "--shadow-map", "--multisample", "--smoothing",
    "--variants", "--busiest", "--chain-from", "--frozen", "--kind-shots", "--census", "--shot", "--phases"];
if (args.Contains("--help"))
{
    Console.WriteLine(Usage);
    return 0;
}
// a mistyped option or key would otherwise run every section, or none, on a machine others share
if (args.FirstOrDefault(a => a.StartsWith("--", StringComparison.Ordinal) && !options.Contains(a)) is { } unknown)
{
    Console.Error.WriteLine($"bench: no option {unknown} (--help lists them)");
    return 2;
}
bool quick = args.Contains("--quick");
bool window = args.Contains("--window");
int onlyAt = Array.IndexOf(args, "--only");
var only = onlyAt >= 0 && onlyAt + 1 < args.Length ? args[onlyAt + 1].Split(',') : null;
if (onlyAt >= 0 && (only == null || only.Any(k => !sectionKeys.Contains(k))))
{
    Console.Error.WriteLine($"bench: --only takes a comma list of: {string.Join(", ", sectionKeys)}");
    return 2;
}
int lookAt = Array.IndexOf(args, "--look-off");
try { if (lookAt >= 0) WindowBench.Look = WindowBench.Look.Without(lookAt + 1 < args.Length ? args[lookAt + 1] : ""); }
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
int levelAt = Array.IndexOf(args, "--window-level");
if (levelAt >= 0)
{
    int count = BenchGame.ShippedCatalogue().levels.Length;
    if (levelAt + 1 >= args.Length || !int.TryParse(args[levelAt + 1], System.Globalization.CultureInfo.InvariantCulture, out int chosen) || chosen < 1 || chosen > count)
    {
        Console.Error.WriteLine($"bench: --window-level needs a level from 1 to {count}");
        return 2;
    }
    WindowBench.Level = chosen;
}
if (args.Contains("--shadow-map")) WindowBench.Look = WindowBench.Look with { ShadowMap = true };
if (args.Contains("--multisample")) WindowBench.Look = WindowBench.Look with { Smoothing = Gulliver.Platform.Rendering.Smoothing.Multisample };
int smoothingAt = Array.IndexOf(args, "--smoothing");
if (smoothingAt >= 0)
{
    if (smoothingAt + 1 >= args.Length || !Enum.TryParse<Gulliver.Platform.Rendering.Smoothing>(args[smoothingAt + 1], ignoreCase: true, out var how) || !Enum.IsDefined(how))
    {
        Console.Error.WriteLine($"--smoothing takes one of: {string.Join(", ", Enum.GetNames<Gulliver.Platform.Rendering.Smoothing>())}");
        return 2;
    }
    WindowBench.Look = WindowBench.Look with { Smoothing = how };
}

int variantsAt = Array.IndexOf(args, "--variants");
var variants = LookBench.Pick(variantsAt >= 0 && variantsAt + 1 < args.Length ? args[variantsAt + 1] : null);
if (variants == null)
{
    Console.Error.WriteLine($"--variants takes a comma list of: {LookBench.Keys}");
    return 2;
}

// the look section's level, when the catalogue's busiest is known already (catalogue numbers from 1)
int busiestAt = Array.IndexOf(args, "--busiest");
if (busiestAt >= 0 && (busiestAt + 1 >= args.Length || !int.TryParse(args[busiestAt + 1], out LookBench.Level) || LookBench.Level < 1))
{
    Console.Error.WriteLine("--busiest takes a catalogue level number from 1");
    return 2;
}

int chainAt = Array.IndexOf(args, "--chain-from");
if (chainAt >= 0)
{
    int count = BenchGame.ShippedCatalogue().levels.Length;
    if (chainAt + 1 >= args.Length || !int.TryParse(args[chainAt + 1], System.Globalization.CultureInfo.InvariantCulture, out HistoryBench.ChainFrom) || HistoryBench.ChainFrom < 1 || HistoryBench.ChainFrom > count)
    {
        Console.Error.WriteLine($"bench: --chain-from needs a level from 1 to {count}");
        return 2;
    }
}

int frozenAt = Array.IndexOf(args, "--frozen");
if (frozenAt >= 0) return FrozenFrame.Run(args.AsSpan(frozenAt + 1));

int kindShotsAt = Array.IndexOf(args, "--kind-shots");
if (kindShotsAt >= 0) return KindShots.Take(args.AsSpan(kindShotsAt + 1));

int censusAt = Array.IndexOf(args, "--census");
if (censusAt >= 0) return CensusParts.Take(args.AsSpan(censusAt + 1));

int phasesAt = Array.IndexOf(args, "--phases");
if (phasesAt >= 0)
{
    int count = BenchGame.ShippedCatalogue().levels.Length;
    var picked = phasesAt + 1 < args.Length ? args[phasesAt + 1].Split(',') : [];
    var levels = new List<int>();
    foreach (var p in picked)
    {
        if (!int.TryParse(p, System.Globalization.CultureInfo.InvariantCulture, out int n) || n < 1 || n > count)
        {
            Console.Error.WriteLine($"bench: --phases takes a comma list of levels from 1 to {count}");
            return 2;
        }
        levels.Add(n);
    }
    if (levels.Count == 0)
    {
        Console.Error.WriteLine($"bench: --phases takes a comma list of levels from 1 to {count}");
        return 2;
    }
    Table.Print(levels.SelectMany(StepPhases.Measure).ToList(), Console.Out);
    return 0;
}

int shotAt = Array.IndexOf(args, "--shot");
if (shotAt >= 0) return Shots.Take(args.AsSpan(shotAt + 1));

#if DEBUG
Console.Error.WriteLine("warning: a Debug build; the figures mean little (use -c Release)");
#endif

var rows = new List<Row>();
bool Wanted(string key, bool windowed = false) => only != null ? only.Contains(key) : !windowed || window;
void Section(string key, string what, Func<IEnumerable<Row>> measure, bool windowed = false)
{
    if (!Wanted(key, windowed)) return;
    Console.Error.WriteLine($"measuring {what}...");
    rows.AddRange(measure());
}

CatalogueFacts? facts = null;
try
{
    Section("assembly", "course assembly", () => HeadlessBench.CourseAssembly(quick));
    Section("idle", "the idle loop", () => HeadlessBench.IdleLoop(quick));
    Section("running", "the running loop", () => HeadlessBench.RunningLoop(quick));
    Section("length", "1000 plain blocks against 12", () => HeadlessBench.CourseLength(quick));
    Section("reload", "reloads", () => HeadlessBench.Reload(quick));
    Section("catalogue", "the catalogue under autoplay", () => HeadlessBench.Catalogue(out facts));
    Section("soak", "a 10-minute autoplay soak", () => HeadlessBench.Soak(quick));
    Section("hash", "the state hash of the autoplayed catalogue", StateHash.Measure);
    Section("history", "each level chained against played first", HistoryBench.Measure);
    Section("audio", "the sound", () => AudioBench.Measure(quick));
    Section("cold", "cold processes of the published game", () => ColdStart.Headless(quick, facts));
    Section("window", "the window", () => WindowBench.Measure(quick, facts), windowed: true);
    Section("window-length", "1000 plain blocks against 12 in the window", () => WindowBench.CourseLength(quick), windowed: true);
    Section("look", "each part of the look in the window", () => LookBench.Measure(quick, facts, variants), windowed: true);
    Section("start", "the window's cold start", () => ColdStart.Window(quick), windowed: true);
}
finally
{
    ColdStart.CleanUp();
}

Table.Print(rows, Console.Out);
return rows.Any(r => r.Pass == false) ? 1 : 0;
