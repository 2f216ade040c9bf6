using Gulliver.Content;
using Gulliver.Platform.Hosting;
using Gulliver.Player;

namespace Gulliver.LevelReport;

/// <summary>
/// Plays one level once with one scripted player: the whole game booted headless and in memory,
/// steered through the pointer as a person would, until the chest, a fall or a standstill.
/// </summary>
public static class LevelRunner
{
    /// <summary>Longest attempt played, in game time; every shipped level takes well under it.</summary>
    public const float TimeLimit = 120f;

    /// <summary>A runner that gains less than this much ground...</summary>
    public const float HeadwayDistance = 0.5f;
    /// <summary>...in this many seconds of play is held for good.</summary>
    public const float HeadwayWindow = 5f;

    /// <summary>Below this height the runner has left the track.</summary>
    private const float BelowTrack = -3f;
    // a plank's drop is reported 2 s after the runner goes over; a fall elsewhere never is
    private const float FallGrace = 4f;

    public sealed record Run(Attempt Attempt, BlockPlace[] Places, SizeBand[] Bands, List<TracePoint> Trace);

    /// <summary>Plays catalogue entry <paramref name="index"/> of <paramref name="catalogue"/>.</summary>
    public static Run Play(LevelsData_SO catalogue, int index, ScriptedPlayer player, bool trace)
    {
        using var boot = GameBoot.Create(new GameOptions
        {
            DataDir = "unused",
            InMemory = true,
            KeepLogLines = false,
            Headless = true,
            Autoplay = true,
            StartLevel = index + 1,
            Seed = 1,
            ConfigPath = OfflineConfig.Value,
        });
        // the scene is built on the first frame, so the catalogue is still the report's to set
        boot.Catalogue.levels = catalogue.levels;
        var host = new HeadlessHost(boot.Engine);
        host.Step(1);
        var engine = boot.Engine;
        var auto = engine.Scene.FindFirst<AutoPlayer>() ?? throw new InvalidOperationException("the game built no built-in player");
        player.Configure(auto);

        var places = Places(engine, boot.Library, catalogue.levels[index]);
        var bands = Bands(places);
        var points = new List<TracePoint>(trace ? 4096 : 0);

        int seenLines = 0;
        float? startedAt = null;
        float bestZ = float.MinValue, bestAt = 0f, belowSince = float.NaN;
        Outcome? outcome = null;
        float endTime = 0f;
        while (outcome == null)
        {
            host.Step(1);
            float now = engine.Time.GameTime;
            if (PlayerController.Instance == null) { outcome = Outcome.TimedOut; break; }
            var body = PlayerController.Rigidbody.Position;
            if (startedAt == null && PlayerController.GameStarted) { startedAt = now; bestAt = now; }
            float played = startedAt is { } s ? now - s : 0f;
            if (trace && startedAt != null) points.Add(new TracePoint(played, body.Z, PlayerController.SliderValue, PlayerController._accelFactor > 1.01f));

            var lines = boot.Analytics.Lines;
            for (; seenLines < lines.Count; seenLines++)
            {
                var line = lines[seenLines];
                if (line.Contains("\"level_completed\"", StringComparison.Ordinal)) outcome = Outcome.Won;
                else if (line.Contains("\"level_failed\"", StringComparison.Ordinal)) outcome = Outcome.Failed;
            }
            if (outcome != null) { endTime = played; break; }
            if (startedAt == null) continue;

            if (body.Z > bestZ + HeadwayDistance) { bestZ = body.Z; bestAt = now; }
            if (body.Y < BelowTrack) { if (float.IsNaN(belowSince)) belowSince = now; }
            else belowSince = float.NaN;

            if (!float.IsNaN(belowSince) && now - belowSince > FallGrace) outcome = Outcome.OffCourse;
            else if (now - bestAt > HeadwayWindow && float.IsNaN(belowSince)) outcome = Outcome.Stuck;
            else if (played > TimeLimit) outcome = Outcome.TimedOut;
            endTime = played;
        }

        float z = PlayerController.Instance != null ? PlayerController.Rigidbody.Position.Z : 0f;
        var attempt = new Attempt(player, outcome.Value, endTime, z, BlockAt(places, z));
        return new Run(attempt, places, bands, points);
    }

    /// <summary>The blocks as the level manager laid them: each copy's place and its library length.</summary>
    private static BlockPlace[] Places(Engine engine, LevelBlocks_SO library, Level level)
    {
        var root = engine.Scene.FindWithTag("Level") ?? throw new InvalidOperationException("no course was built");
        var kinds = new List<BlockType> { BlockType.Starting };
        kinds.AddRange(level.blockTypes);
        kinds.Add(BlockType.Ending);
        var result = new BlockPlace[kinds.Count];
        var children = root.Transform.Children;
        for (int k = 0; k < kinds.Count && k < children.Count; k++)
        {
            float half = 10f * library.FetchLevelBlock(kinds[k]).blockLength;
            float z = children[k].Position.Z;
            result[k] = new BlockPlace(kinds[k], z - half, z + half);
        }
        return result;
    }

    /// <summary>What each obstacle of the built course asks for, read off its hint.</summary>
    private static SizeBand[] Bands(BlockPlace[] places)
    {
        var hints = AutoplayHint.All;
        var bands = new SizeBand[hints.Count];
        for (int i = 0; i < hints.Count; i++)
        {
            var h = hints[i];
            float mid = (h.WorldStart + h.WorldEnd) / 2f;
            bands[i] = new SizeBand(BlockAt(places, mid) ?? BlockType.Simple, h.WorldStart, h.WorldEnd, h.minSize, h.maxSize, h.wantedSize);
        }
        Array.Sort(bands, (a, b) => a.StartZ.CompareTo(b.StartZ));
        return bands;
    }

    public static BlockType? BlockAt(BlockPlace[] places, float z)
    {
        if (places.Length == 0) return null;
        if (z < places[0].StartZ) return places[0].Kind;
        foreach (var p in places)
            if (z >= p.StartZ && z < p.EndZ) return p.Kind;
        return places[^1].Kind;
    }

    /// <summary>
    /// The longest time the runner spent where no obstacle asks anything of it or carries it on a
    /// boost, from the first tap to the chest.
    /// </summary>
    public static float LongestEmpty(IReadOnlyList<TracePoint> trace, SizeBand[] bands)
    {
        float longest = 0f, since = float.NaN;
        foreach (var p in trace)
        {
            bool busy = p.Boosted;
            foreach (var b in bands)
                if (p.Z >= b.StartZ && p.Z <= b.EndZ) { busy = true; break; }
            if (busy) since = float.NaN;
            else
            {
                if (float.IsNaN(since)) since = p.Time;
                longest = MathF.Max(longest, p.Time - since);
            }
        }
        return longest;
    }

    /// <summary>Settings for report runs: the internet probe asks a loopback port nobody answers, so no run goes online.</summary>
    private static readonly Lazy<string> OfflineConfig = new(() =>
    {
        var path = Path.Combine(Path.GetTempPath(), $"gulliver-level-report-{Environment.ProcessId}.json");
        File.WriteAllText(path, "{\"probeUrl\":\"http://127.0.0.1:9/\"}");
        return path;
    });
}
