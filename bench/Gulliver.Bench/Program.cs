using Gulliver.Bench;

// Speed and memory figures of the game, printed as one table. Release builds only:
//   dotnet run -c Release --project bench/Gulliver.Bench -- [--quick] [--window] [--only assembly,idle,running,reload,catalogue,audio,window]
bool quick = args.Contains("--quick");
bool window = args.Contains("--window");
int onlyAt = Array.IndexOf(args, "--only");
var only = onlyAt >= 0 && onlyAt + 1 < args.Length ? args[onlyAt + 1].Split(',') : null;

#if DEBUG
Console.Error.WriteLine("warning: a Debug build; the figures mean little (use -c Release)");
#endif

var rows = new List<Row>();
void Section(string key, string what, Func<IEnumerable<Row>> measure)
{
    if (only != null && !only.Contains(key)) return;
    Console.Error.WriteLine($"measuring {what}...");
    rows.AddRange(measure());
}

Section("assembly", "course assembly", () => HeadlessBench.CourseAssembly(quick));
Section("idle", "the idle loop", () => HeadlessBench.IdleLoop(quick));
Section("running", "the running loop", () => HeadlessBench.RunningLoop(quick));
Section("reload", "reloads", () => HeadlessBench.Reload(quick));
Section("catalogue", "the catalogue under autoplay", HeadlessBench.Catalogue);
Section("audio", "the sound", () => AudioBench.Measure(quick));
if (window || only?.Contains("window") == true) Section("window", "the window", () => WindowBench.Measure(quick));

Table.Print(rows, Console.Out);
return rows.Any(r => r.Pass == false) ? 1 : 0;
