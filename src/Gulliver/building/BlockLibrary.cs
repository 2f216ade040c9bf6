using System.Numerics;
using Gulliver.Building.Blocks;
using Gulliver.Content;
using Gulliver.Platform.Animation;
using Gulliver.Platform.Physics;
using Gulliver.Platform.Rendering;
using Gulliver.Platform.Scenes;

namespace Gulliver.Building;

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

    /// <summary>
    /// Everything in a template that moves throws a shadow: what has a body, and the plank's board.
    /// A figure has said which of its parts throw one already (a face's fall inside its head's).
    /// </summary>
    private static GameObject WithShadows(GameObject template)
    {
        var bodies = new List<Rigidbody>();
        template.GetComponentsInChildren(bodies);
        var meshes = new List<MeshRenderer>();
        foreach (var body in bodies) body.GameObject.GetComponentsInChildren(meshes);
        var boards = new List<Gulliver.Obstacles.PlankBoard>();
        template.GetComponentsInChildren(boards);
        foreach (var b in boards) if (b.board != null) b.board.GameObject.GetComponentsInChildren(meshes);
        var rigs = new List<AnimationRig>();
        template.GetComponentsInChildren(rigs);
        var figureParts = new List<MeshRenderer>();
        foreach (var rig in rigs) rig.GameObject.GetComponentsInChildren(figureParts);
        var ownShadows = figureParts.ToHashSet();
        foreach (var m in meshes) if (!ownShadows.Contains(m)) m.CastsShadow = true;
        return template;
    }

    public static bool Has(BlockType kind) => Builders.ContainsKey(kind);

    /// <summary>Builds every template the game knows, one library entry per kind.</summary>
    public static LevelBlocks_SO Build()
    {
        var entries = new List<LevelBlock>();
        foreach (var kind in Enum.GetValues<BlockType>())
            if (Builders.TryGetValue(kind, out var build))
                entries.Add(new LevelBlock { blockType = kind, blockPrefab = WithShadows(build()) });
        return new LevelBlocks_SO { levelBlocks = entries.ToArray() };
    }
}
