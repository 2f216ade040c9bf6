using Gulliver.Building;
using Gulliver.Content;

namespace Gulliver.LevelReport;

/// <summary>Tries every level of a catalogue with every scripted player.</summary>
public static class Report
{
    /// <summary>The shipped catalogue, read and checked as the game reads it.</summary>
    public static string ShippedCatalogue => Path.Combine(AppContext.BaseDirectory, "content", "levels.json");

    public static LevelsData_SO LoadCatalogue(string path) => LevelCatalogue.Load(path, BlockLibrary.Has);

    /// <summary>One level, every player, in this process.</summary>
    public static LevelResult PlayLevel(LevelsData_SO catalogue, int index)
    {
        var attempts = new List<Attempt>(ScriptedPlayers.All.Length);
        BlockPlace[] places = [];
        SizeBand[] bands = [];
        List<TracePoint> autoTrace = [], lateTrace = [];
        foreach (var player in ScriptedPlayers.All)
        {
            bool trace = player is ScriptedPlayer.Autoplay or ScriptedPlayer.Late;
            var run = LevelRunner.Play(catalogue, index, player, trace);
            attempts.Add(run.Attempt);
            if (player == ScriptedPlayer.Autoplay) { places = run.Places; bands = run.Bands; autoTrace = run.Trace; }
            if (player == ScriptedPlayer.Late) lateTrace = run.Trace;
        }
        var level = catalogue.levels[index];
        return new LevelResult(index + 1, level.blockTypes, FirstSeen(catalogue, index), places, bands, attempts,
            LevelRunner.LongestEmpty(autoTrace, bands), Thin(autoTrace), Thin(lateTrace));
    }

    /// <summary>Every level, spread over <paramref name="jobs"/> worker processes (1: all in this one).</summary>
    public static IReadOnlyList<LevelResult> PlayAll(string cataloguePath, int jobs, IReadOnlyList<int>? only = null, Action<LevelResult>? done = null)
    {
        var catalogue = LoadCatalogue(cataloguePath);
        var indices = only?.Select(n => n - 1).Distinct().Order().ToList() ?? Enumerable.Range(0, catalogue.levels.Length).ToList();
        foreach (int i in indices)
            if (i < 0 || i >= catalogue.levels.Length)
                throw new ContentException($"{cataloguePath}: there is no level {i + 1}; the catalogue holds {catalogue.levels.Length}");
        if (jobs <= 1 || indices.Count <= 1)
        {
            var results = new List<LevelResult>(indices.Count);
            foreach (int i in indices)
            {
                var r = PlayLevel(catalogue, i);
                done?.Invoke(r);
                results.Add(r);
            }
            return results;
        }
        return Workers.PlayAll(cataloguePath, indices, jobs, done);
    }

    /// <summary>The obstacle kinds that level <paramref name="index"/> shows the player for the first time.</summary>
    public static BlockType[] FirstSeen(LevelsData_SO catalogue, int index)
    {
        var seen = new HashSet<BlockType>();
        for (int i = 0; i < index; i++) seen.UnionWith(catalogue.levels[i].blockTypes);
        return catalogue.levels[index].blockTypes.Where(k => !Families.IsPlain(k) && seen.Add(k)).ToArray();
    }

    // the pictures need the line's shape, not every frame of it
    private static List<TracePoint> Thin(List<TracePoint> trace)
    {
        var thin = new List<TracePoint>(trace.Count / 3 + 1);
        for (int i = 0; i < trace.Count; i += 3) thin.Add(trace[i]);
        if (trace.Count > 0 && (trace.Count - 1) % 3 != 0) thin.Add(trace[^1]);
        return thin;
    }
}
