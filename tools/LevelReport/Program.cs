/*
 * Turns the command line into a report run, or into a worker when the process was started as one.
 * Main parses the options, fills in defaults and hands over to Run, which has Report play the
 * levels and then writes the table, the CSV and the pictures from the same results. Bad arguments
 * and unusable content print one line to the error stream and give exit code 2.
 */
using System.CommandLine;
using Gulliver.Content;

namespace Gulliver.LevelReport;

/// <summary>
/// The level report: every level of the catalogue played headless by five scripted players,
/// printed as a table and written as CSV and one picture per level.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // Worker arguments are handled before the option parser is built, so they never reach it.
        if (args.Length == 3 && args[0] == Workers.WorkerFlag)
        {
            try { return Workers.Serve(args[1], args[2]); }
            catch (ContentException e) { Console.Error.WriteLine($"level-report: {e.Message}"); return 2; }
        }

        var catalogue = new Option<string>("--catalogue") { Description = "Level catalogue to play (default: the shipped content/levels.json)" };
        var output = new Option<string>("--out") { Description = "Folder for levels.csv and the level pictures (default: level-report)" };
        var only = new Option<int[]>("--only") { Description = "Play only these level numbers", AllowMultipleArgumentsPerToken = true };
        var jobs = new Option<int>("--jobs") { Description = "Levels played side by side, each in a process of its own (default: the machine's cores, at most 8)" };
        var root = new RootCommand("Plays every level with five scripted players and reports how each fares.") { catalogue, output, only, jobs };

        var parsed = root.Parse(args);
        // Checked here so that a usage error gives one line and exit code 2 instead of the
        // library's own error output.
        if (parsed.Errors.Count > 0)
        {
            Console.Error.WriteLine($"level-report: {parsed.Errors[0].Message} (try --help)");
            return 2;
        }
        // A missing, zero or negative job count falls back to the core count held between 1 and 8,
        // so 16 cores give 8. An explicit count is not capped: 12 stays 12.
        root.SetAction(r => Run(
            r.GetValue(catalogue) ?? Report.ShippedCatalogue,
            r.GetValue(output) ?? "level-report",
            r.GetValue(only),
            r.GetValue(jobs) is > 0 and var j ? j : Math.Clamp(Environment.ProcessorCount, 1, 8),
            Console.Out));
        return parsed.Invoke();
    }

    /// <summary>Plays, prints and writes the report; 0 when every level was played, 2 on bad input.</summary>
    public static int Run(string cataloguePath, string outputDir, int[]? only, int jobs, TextWriter console)
    {
        IReadOnlyList<LevelResult> results;
        try
        {
            // Made before any level is played, so a folder that cannot be created fails at once
            // and not after the long part.
            Directory.CreateDirectory(outputDir);
            // An empty list is passed on as null, the same as leaving out --only.
            results = Report.PlayAll(cataloguePath, jobs, only is { Length: > 0 } ? only : null);
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine($"level-report: {e.Message}");
            return 2;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"level-report: {outputDir}: {e.Message}");
            return 2;
        }
        ReportTable.Print(results, console);
        string csv = Path.Combine(outputDir, ReportTable.CsvName);
        ReportTable.WriteCsv(results, csv);
        foreach (var r in results) CoursePicture.Write(r, Path.Combine(outputDir, CoursePicture.FileName(r.LevelNumber)));
        console.WriteLine($"wrote {csv} and {results.Count} pictures in {outputDir}");
        return 0;
    }
}
