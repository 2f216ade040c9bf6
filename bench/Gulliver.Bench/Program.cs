using Gulliver.Bench;

// Speed and memory figures of the game, printed as one table. Release builds only:
//   dotnet run -c Release --project bench/Gulliver.Bench -- [--quick] [--window] [--only assembly,idle,running,reload,catalogue,audio,window]
//     [--look-off antialiasing,shadows,haze,scenery,outlines]   window figures with those parts of the look turned off
//     [--shadow-map]   shadows from the light's depth map instead of flattened shapes
//     [--multisample]  4x multisampling even on a software renderer
bool quick = args.Contains("--quick");
bool window = args.Contains("--window");
int onlyAt = Array.IndexOf(args, "--only");
var only = onlyAt >= 0 && onlyAt + 1 < args.Length ? args[onlyAt + 1].Split(',') : null;
int lookAt = Array.IndexOf(args, "--look-off");
var look = new Gulliver.Platform.RenderFeatures();
try { if (lookAt >= 0) look = look.Without(lookAt + 1 < args.Length ? args[lookAt + 1] : ""); }
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
if (args.Contains("--shadow-map")) look = look with { ShadowMap = true };
if (args.Contains("--multisample")) look = look with { Smoothing = Gulliver.Platform.Smoothing.Multisample };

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
if (window || only?.Contains("window") == true) Section("window", "the window", () => WindowBench.Measure(quick, look));

Table.Print(rows, Console.Out);
return rows.Any(r => r.Pass == false) ? 1 : 0;
