using Gulliver.Content;

namespace Gulliver.LevelReport;

/// <summary>How an attempt ended.</summary>
public enum Outcome
{
    /// <summary>Reached the chest.</summary>
    Won,
    /// <summary>Dropped off a plank: the game reported the level failed.</summary>
    Failed,
    /// <summary>Stopped making headway: held by a wall, a door, the stairs or a channel too narrow.</summary>
    Stuck,
    /// <summary>Left the track without the game ending the attempt.</summary>
    OffCourse,
    /// <summary>Still going when the report's time ran out.</summary>
    TimedOut,
}

/// <summary>One block as laid on the course: kind and extent along it.</summary>
public readonly record struct BlockPlace(BlockType Kind, float StartZ, float EndZ);

/// <summary>A stretch where an obstacle asks for a size: the sizes it lets through, and what the built-in player aims for.</summary>
public readonly record struct SizeBand(BlockType Kind, float StartZ, float EndZ, float MinSize, float MaxSize, float Wanted);

/// <summary>Where the runner was and how big at one moment of play, and whether an accelerator's boost was carrying it.</summary>
public readonly record struct TracePoint(float Time, float Z, float Size, bool Boosted);

/// <summary>One scripted player's try at one level.</summary>
public sealed record Attempt(ScriptedPlayer Player, Outcome Outcome, float Time, float Z, BlockType? Where)
{
    /// <summary>"won 24.3 s", "stuck at Wall_2": how the table shows it.</summary>
    public string Summary => Outcome switch
    {
        Outcome.Won => $"won {Time:0.0} s",
        Outcome.Failed => $"failed at {Where}",
        Outcome.Stuck => $"stuck at {Where}",
        Outcome.OffCourse => $"off course at {Where}",
        _ => $"timed out at {Where}",
    };

    public bool IsWon => Outcome == Outcome.Won;
}

/// <summary>Everything the report learns of one level.</summary>
public sealed record LevelResult(
    int LevelNumber,
    BlockType[] Blocks,
    BlockType[] NewKinds,
    BlockPlace[] Places,
    SizeBand[] Bands,
    IReadOnlyList<Attempt> Attempts,
    float LongestEmpty,
    IReadOnlyList<TracePoint> AutoplayTrace,
    IReadOnlyList<TracePoint> LateTrace)
{
    public Attempt Of(ScriptedPlayer p)
    {
        foreach (var a in Attempts) if (a.Player == p) return a;
        throw new KeyNotFoundException($"level {LevelNumber} was not tried with {p.Label()}");
    }

    /// <summary>Game time from the first tap to the chest under autoplay; NaN when autoplay did not win.</summary>
    public float AutoplayTime => Of(ScriptedPlayer.Autoplay) is { IsWon: true } a ? a.Time : float.NaN;
}
