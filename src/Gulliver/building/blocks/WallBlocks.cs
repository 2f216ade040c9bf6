using System.Numerics;
using Gulliver.AddOns;
using Gulliver.Content;
using Gulliver.Obstacles;
using Gulliver.Platform.Core;
using Gulliver.Platform.Physics;
using Gulliver.Platform.Rendering;
using Gulliver.Platform.Scenes;
using Gulliver.Player;

namespace Gulliver.Building.Blocks;

/// <summary>
/// Breakable walls: Wall_1 to Wall_3, each stronger than the last. A wall stands exactly as
/// tall as the character is at the size that breaks it, so a runner whose head clears the top
/// will get through; the brick colour and the bars painted before it tell the strength too.
/// </summary>
internal static class WallBlocks
{
    private const float HalfLength = 1f;
    private const float WallZ = 2f;
    private const float Depth = 0.6f;
    private const float Gap = 0.03f;
    // head top of the figure at scale 1
    private const float FigureHeight = 2.1f;

    // the character's own tuning, so a retuned character gets walls of matching heights
    private static readonly MinMax CharacterScale = new PlayerController().minMaxScale;

    private readonly record struct Strength(float threshold, MinMax brickMass, Color brick, int bars);

    public static void Register(Dictionary<BlockType, Func<GameObject>> into)
    {
        into[BlockType.Wall_1] = () => Wall("Wall_1", new Strength(0.3f, new MinMax(0.04f, 0.16f), Color.FromHex("F2C14E"), 1));
        into[BlockType.Wall_2] = () => Wall("Wall_2", new Strength(0.55f, new MinMax(0.05f, 0.2f), Color.FromHex("E4703A"), 2));
        into[BlockType.Wall_3] = () => Wall("Wall_3", new Strength(0.8f, new MinMax(0.06f, 0.24f), Color.FromHex("A8323E"), 3));
    }

    /// <summary>How tall a wall of this threshold stands: the character's height at that size.</summary>
    public static float HeightFor(float threshold) => FigureHeight * CharacterScale.Lerped(threshold);

    private static GameObject Wall(string name, Strength s)
    {
        var root = BlockKit.Root(name, HalfLength);
        BlockKit.Floor(root, HalfLength, BlockKit.FloorA);
        float height = HeightFor(s.threshold);

        var wall = root.CreateChild("Wall", new Vector3(0, 0, WallZ));
        // the volume reaches back from the bricks, so a runner pressed against them is inside it
        var trigger = wall.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(BlockKit.TrackWidth, 5f, 5f);
        trigger.Center = new Vector3(0, 2.5f, -1.2f);

        // a little taller than the bricks: the runner must never slip over the top of it
        var stopper = wall.CreateChild("Stopper").AddComponent<BoxCollider>();
        stopper.Size = new Vector3(BlockKit.TrackWidth, height + 1f, Depth);
        stopper.Center = new Vector3(0, (height + 1f) / 2f, 0);
        stopper.Friction = 0f;

        var bricks = wall.CreateChild("Bricks");
        int rows = LayBricks(bricks, height, s.brick);

        // strength bars on the track ahead of the wall: one per step of strength
        for (int i = 0; i < s.bars; i++)
            BlockKit.Box(root, "StrengthBar", new Vector3(0, 0.012f, WallZ - 5.5f - i * 0.9f), new Vector3(2.4f, 0.02f, 0.45f), s.brick);

        var handler = new WallHandler
        {
            breakingSliderValue = s.threshold,
            bricksContainer = bricks.Transform,
            stoppingCollider = stopper,
            minMaxBrickMass = s.brickMass,
        };
        wall.AddComponent(handler);
        wall.AddComponent<BrickSettler>();
        wall.AddComponent(new WallSizeCue { wall = handler, figure = PaintFigure(wall, s.threshold), cracks = Cracks(wall, height, rows) });

        var hint = root.AddComponent<AutoplayHint>();
        // a little above the threshold: the size only creeps toward the finger, never onto it
        hint.wantedSize = MathF.Min(1f, handler.breakingSliderValue + 0.15f);
        hint.minSize = handler.breakingSliderValue;
        hint.startZ = WallZ - 3.7f;
        hint.endZ = WallZ + 2f;
        return root;
    }

    private static readonly Color Ink = Color.FromHex("2B2233");
    private const float Face = -Depth / 2f - 0.02f;

    /// <summary>A figure of the breaking size on the wall's face: as tall as the wall, as on a door's leaf.</summary>
    private static MeshRenderer[] PaintFigure(GameObject wall, float threshold)
    {
        float s = CharacterScale.Lerped(threshold);
        var figure = wall.CreateChild("SizeFigure", new Vector3(1.75f, 0, Face));
        var body = BlockKit.Shape(figure, "Body", PrimitiveMesh.Capsule, new Vector3(0, 0.8f * s, 0), new Vector3(0.62f * s, 0.8f * s, 0.02f), Ink);
        var head = BlockKit.Shape(figure, "Head", PrimitiveMesh.Sphere, new Vector3(0, 1.86f * s, 0), new Vector3(0.46f * s, 0.46f * s, 0.02f), Ink);
        return [body.GetComponent<MeshRenderer>()!, head.GetComponent<MeshRenderer>()!];
    }

    /// <summary>Two cracks stepping down the mortar joints: one down the middle, a shorter one beside it.</summary>
    private static Transform[] Cracks(GameObject wall, float height, int rows)
    {
        float rowHeight = height / rows;
        var pieces = new List<Transform>();
        void Crack(float offset, int fromRow)
        {
            float? last = null;
            for (int r = fromRow; r >= 0; r--)
            {
                // joints of even courses sit on whole units, odd courses are offset by half a brick
                float x = offset + (r % 2 == 0 ? 0f : r % 4 == 1 ? 0.5f : -0.5f);
                pieces.Add(BlockKit.Box(wall, "Crack", new Vector3(x, r * rowHeight + rowHeight / 2f, Face), new Vector3(0.03f, rowHeight, 0.02f), Ink).Transform);
                if (last is float above)
                    pieces.Add(BlockKit.Box(wall, "Crack", new Vector3((x + above) / 2f, (r + 1) * rowHeight, Face), new Vector3(MathF.Abs(x - above) + 0.03f, 0.03f, 0.02f), Ink).Transform);
                last = x;
            }
        }
        Crack(0f, rows - 1);
        Crack(-1.5f, Math.Max(0, rows / 2));
        return pieces.ToArray();
    }

    /// <summary>Courses of bricks in running bond, each course one group; returns the number of courses.</summary>
    private static int LayBricks(GameObject container, float height, Color color)
    {
        const float brickLength = 1f;
        int rows = Math.Max(3, (int)MathF.Round(height / 0.5f));
        float rowHeight = height / rows;
        var shade = color * new Color(0.86f, 0.86f, 0.86f);
        float half = BlockKit.TrackWidth / 2f;
        for (int r = 0; r < rows; r++)
        {
            var row = container.CreateChild("Course_" + r, new Vector3(0, r * rowHeight + rowHeight / 2f, 0));
            // every other course starts with a half brick, so the joints never line up
            float x = -half;
            int n = 0;
            while (x < half - 0.01f)
            {
                float length = r % 2 == 1 && (n == 0 || x + brickLength > half) ? brickLength / 2f : brickLength;
                if (x + length > half) length = half - x;
                var size = new Vector3(length - Gap, rowHeight - Gap, Depth);
                var brick = BlockKit.Box(row, "Brick", new Vector3(x + length / 2f, 0, 0), size, (n + r) % 2 == 0 ? color : shade);
                brick.GetComponent<MeshRenderer>()!.CastsShadow = true;
                x += length;
                n++;
            }
        }
        return rows;
    }
}
