using System.Numerics;
using Gulliver.Course;
using Gulliver.Platform;

namespace Gulliver.Content;

/// <summary>
/// The block library: one template builder per block kind. Templates are built once per boot
/// and copied into every course.
/// </summary>
public static class BlockLibrary
{
    private static readonly Dictionary<BlockType, Func<GameObject>> Builders = Collect();

    // one file per family of blocks, each adding its kinds
    private static Dictionary<BlockType, Func<GameObject>> Collect()
    {
        var builders = new Dictionary<BlockType, Func<GameObject>>();
        PlainBlocks.Register(builders);
        WallBlocks.Register(builders);
        TruckBlocks.Register(builders);
        PusherBlocks.Register(builders);
        DoorBlocks.Register(builders);
        BalanceBlocks.Register(builders);
        CrowdBlocks.Register(builders);
        PathBlocks.Register(builders);
        return builders;
    }

    public static bool Has(BlockType kind) => Builders.ContainsKey(kind);

    /// <summary>Builds every template the game knows, one library entry per kind.</summary>
    public static LevelBlocks_SO Build()
    {
        var entries = new List<LevelBlock>();
        foreach (var kind in Enum.GetValues<BlockType>())
            if (Builders.TryGetValue(kind, out var build))
                entries.Add(new LevelBlock { blockType = kind, blockPrefab = build() });
        return new LevelBlocks_SO { levelBlocks = entries.ToArray() };
    }
}
