/*
 * Builds the plain track pieces as scene object trees. Register fills a table shared with the
 * other block classes, mapping each block type to a builder that runs only when invoked. Each
 * builder makes a root, lays a floor with the same half length, then hangs any decoration on that
 * root.
 */
using System.Numerics;
using Gulliver.Content;
using Gulliver.Platform.Core;
using Gulliver.Platform.Physics;
using Gulliver.Platform.Rendering;
using Gulliver.Platform.Scenes;

namespace Gulliver.Building.Blocks;

/// <summary>The plain track pieces: the start, straight stretches and the finish.</summary>
internal static class PlainBlocks
{
    /// <summary>
    /// Indexer assignment replaces an entry already held for a type instead of throwing, so the
    /// last registration wins.
    /// </summary>
    public static void Register(Dictionary<BlockType, Func<GameObject>> into)
    {
        into[BlockType.Starting] = Starting;
        into[BlockType.Simple] = () => Plain("Simple", 1f);
        into[BlockType.Simple_x2] = () => Plain("Simple_x2", 2f);
        into[BlockType.Simple_x3] = () => Plain("Simple_x3", 3f);
        into[BlockType.Ending] = Ending;
    }

    /// <summary>
    /// halfLength is not in scene units: Ending passes 1.5 yet places parts 12 units from the
    /// origin.
    /// </summary>
    private static GameObject Plain(string name, float halfLength)
    {
        var root = BlockKit.Root(name, halfLength);
        // Simple, at 1, gets FloorA; the x2 and x3 stretches get FloorB.
        BlockKit.Floor(root, halfLength, halfLength >= 2 ? BlockKit.FloorB : BlockKit.FloorA);
        return root;
    }

    private static GameObject Starting()
    {
        const float half = 1f;
        var root = BlockKit.Root("Starting", half);
        BlockKit.Floor(root, half, BlockKit.FloorA);
        BlockKit.Box(root, "StartLine", new Vector3(0, 0.01f, 4f), new Vector3(BlockKit.TrackWidth, 0.02f, 0.6f), Color.White);
        return root;
    }

    private static GameObject Ending()
    {
        const float half = 1.5f;
        var root = BlockKit.Root("Ending", half);
        BlockKit.Floor(root, half, BlockKit.FloorA);
        // the finish platform: a checkered line, then a raised stage that holds the chest
        for (int i = 0; i < 12; i++)
        {
            var c = i % 2 == 0 ? Color.White : Color.FromHex("222831");
            // Centres run from -2.75 to 2.75, so twelve half-unit tiles cover x -3 to 3 without
            // gaps.
            BlockKit.Box(root, "Checker", new Vector3(-2.75f + i * 0.5f, 0.01f, -12f), new Vector3(0.5f, 0.02f, 1f), c);
        }
        // Spans z -3 to 11, its top 0.2 above y 0.
        var stage = BlockKit.Box(root, "FinishPlatform", new Vector3(0, 0.1f, 4f), new Vector3(BlockKit.TrackWidth, 0.2f, 14f), Color.FromHex("FFD166"));
        stage.AddComponent<BoxCollider>().Friction = 0f;
        for (int side = -1; side <= 1; side += 2)
            BlockKit.Shape(root, "Pillar", PrimitiveMesh.Cylinder, new Vector3(side * 3.4f, 2f, -12f), new Vector3(0.4f, 4f, 0.4f), Color.FromHex("EF476F"));
        var banner = BlockKit.Box(root, "Banner", new Vector3(0, 4.2f, -12f), new Vector3(7.2f, 0.8f, 0.2f), Color.FromHex("EF476F"));
        // the finish view swoops over it onto a runner just past it, whose head and raised arms it would cut off
        banner.GetComponent<MeshRenderer>()!.KeepsFocusClear = true;
        FinishBuilder.AddFinish(root);
        return root;
    }
}
