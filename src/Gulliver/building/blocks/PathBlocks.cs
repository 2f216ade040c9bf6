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
/// Zigzag paths and seesaws. They have no component of their own: the walls of a zigzag let
/// only a slim character through, and a seesaw tips under a heavy one, by physics alone.
/// </summary>
internal static class PathBlocks
{
    private static readonly Color Hedge = Color.FromHex("3BB273");
    private static readonly Color HedgeTop = Color.FromHex("6FD08C");
    private static readonly Color Pivot = Color.FromHex("5C677D");
    private static readonly Color Weight = Color.FromHex("393E46");
    private static readonly Color PlateA = Color.FromHex("E63946");
    private static readonly Color PlateB = Color.FromHex("F1FAEE");
    private static readonly Color Stand = Color.FromHex("FFB703");

    public static void Register(Dictionary<BlockType, Func<GameObject>> into)
    {
        into[BlockType.Zigzag_L1] = () => Zigzag("Zigzag_L1", 2f, channelWidth: 1.6f, swing: 1.3f, legs: 4);
        into[BlockType.Zigzag_L2] = () => Zigzag("Zigzag_L2", 2.5f, channelWidth: 1.1f, swing: 1.6f, legs: 6);
        into[BlockType.Seesaw_L1] = () => Seesaw("Seesaw_L1", 1.5f, seesaws: 1, tippingSize: 0.5f);
        into[BlockType.Seesaw_L2] = () => Seesaw("Seesaw_L2", 2.5f, seesaws: 2, tippingSize: 0.65f);
        into[BlockType.SeesawPlank_L1] = () => SeesawPlank("SeesawPlank_L1", tippingSize: 0.5f);
        into[BlockType.SeesawPlank_L2] = () => SeesawPlank("SeesawPlank_L2", tippingSize: 0.65f);
    }

    // the character as the player is shipped: a capsule 0.9 wide at scale 1, and how heavy it presses
    private static readonly PlayerController Shipped = new();
    private const float CapsuleWidth = 0.9f, WorldGravity = 9.81f;

    /// <summary>How wide the character is at a size value.</summary>
    internal static float CharacterWidth(float size) => CapsuleWidth * Shipped.minMaxScale.Lerped(size);

    /// <summary>How hard the character presses on what carries it: its mass under gravity and its extra pull.</summary>
    internal static float CharacterWeight(float size) =>
        Shipped.minMaxMass.Lerped(size) * (WorldGravity + Shipped.minMaxGravity.Lerped(size));

    /// <summary>
    /// What a runner gives up to the bends: it only runs straight on, so at each turn it is pushed
    /// into the corner, and one with less room to spare than this wedges there (measured on both
    /// zigzags; a runner just under the size it leaves gets through, one 0.1 over stays).
    /// </summary>
    internal const float BendAllowance = 0.3f;

    /// <summary>The largest size whose width leaves the given room to spare in a channel.</summary>
    internal static float LargestSizeFitting(float width)
    {
        var scale = Shipped.minMaxScale;
        float s = width / CapsuleWidth;
        return MathX.Clamp01((s - scale.min) / (scale.max - scale.min));
    }

    // --- zigzag: a hedge-lined channel that turns left and right at 45 degrees ---------------------

    private static GameObject Zigzag(string name, float half, float channelWidth, float swing, int legs)
    {
        float length = half * 20f;
        var root = BlockKit.Root(name, half);
        BlockKit.Floor(root, half, BlockKit.FloorB);

        // the centre line: straight in, legs at 45 degrees swinging out to either side, straight out
        float zStart = -length / 2 + 9f;
        var line = new List<Vector2> { new(0, zStart - 3f), new(0, zStart) };
        float x = 0, z = zStart;
        for (int i = 0; i < legs; i++)
        {
            float target = i == legs - 1 ? 0 : (i % 2 == 0 ? swing : -swing);
            z += MathF.Abs(target - x);
            x = target;
            line.Add(new Vector2(x, z));
        }
        line.Add(new Vector2(0, z + 3f));

        const float wallHeight = 1.3f, thickness = 0.35f;
        for (int side = -1; side <= 1; side += 2)
        {
            var edge = Offset(line, side * channelWidth / 2);
            for (int i = 0; i + 1 < edge.Count; i++)
            {
                var a = edge[i];
                var b = edge[i + 1];
                var n = Normal(b - a) * side;
                // edge to edge between mitred corners: the inner faces meet exactly, and nothing
                // pokes out into the way at a bend
                var wall = BalanceBlocks.Fence(root, a + n * (thickness / 2), b + n * (thickness / 2), wallHeight, Hedge, thickness);
                BlockKit.Box(wall, "HedgeTop", new Vector3(0, 0.5f, 0), new Vector3(1.15f, 0.08f, 1f), HedgeTop);
            }
            // mouths: fences from the rails to the channel, in and out, so nothing goes around
            var mouthIn = edge[0] + new Vector2(0, -0.01f);
            var mouthOut = edge[^1];
            BalanceBlocks.Fence(root, new Vector2(side * BlockKit.TrackWidth / 2, mouthIn.Y - 4f), mouthIn, wallHeight, Hedge, thickness);
            BalanceBlocks.Fence(root, mouthOut, new Vector2(side * BlockKit.TrackWidth / 2, mouthOut.Y + 4f), wallHeight, Hedge, thickness);
        }

        // a slim runner threads it; a wider one sticks in the mouth until it shrinks
        float wanted = LargestSizeFitting(channelWidth - 0.45f);
        var hintGo = root.CreateChild("ZigzagHint", Vector3.Zero);
        BalanceBlocks.AddHint(hintGo, wanted, line[0].Y - 5f, line[^1].Y + 1f).maxSize = LargestSizeFitting(channelWidth - BendAllowance);
        return root;
    }

    private static Vector2 Normal(Vector2 d)
    {
        d = Vector2.Normalize(d);
        return new Vector2(d.Y, -d.X); // to the right of the way forward, seen from above with x to the right
    }

    /// <summary>The line moved sideways by a distance, with mitred corners.</summary>
    private static List<Vector2> Offset(List<Vector2> line, float distance)
    {
        var result = new List<Vector2>(line.Count);
        for (int i = 0; i < line.Count; i++)
        {
            Vector2 n;
            if (i == 0) n = Normal(line[1] - line[0]);
            else if (i == line.Count - 1) n = Normal(line[i] - line[i - 1]);
            else
            {
                var n1 = Normal(line[i] - line[i - 1]);
                var n2 = Normal(line[i + 1] - line[i]);
                var m = Vector2.Normalize(n1 + n2);
                n = m / Vector2.Dot(m, n1);
            }
            result.Add(line[i] + n * distance);
        }
        return result;
    }

    // --- seesaw: a board on a pivot, held down at the near end by a weight -------------------------

    public const float BoardLength = 12f, PivotHeight = 0.6f, BoardWidth = 3.4f, BoardThickness = 0.15f;

    /// <summary>
    /// Builds the seesaws. The weight is tuned so that a character of <paramref name="tippingSize"/>
    /// tips the board before the end of its far half; smaller ones walk over the top and hop down.
    /// </summary>
    private static GameObject Seesaw(string name, float half, int seesaws, float tippingSize)
    {
        float length = half * 20f;
        var root = BlockKit.Root(name, half);
        BlockKit.Floor(root, half, BlockKit.FloorA);

        float spacing = length / seesaws;
        for (int k = 0; k < seesaws; k++)
        {
            float pivotZ = -length / 2 + spacing * (k + 0.5f);
            AddSeesaw(root, pivotZ, tippingSize);
        }
        return root;
    }

    // --- seesaw onto a plank: the ride down ends on the board, so the runner shrinks as it lands ----

    private const float SeesawPlankHalf = 2.7f;
    // between the seesaw's far end and the board: a seesaw resting in the plank's volume would keep
    // its balance test running after the runner has crossed
    private const float SeesawPlankGap = 0.3f;

    /// <summary>
    /// A seesaw and a plank, unchanged, with the board starting where the tipped seesaw comes down:
    /// heavy enough to tip it, then light enough for the board a moment later. A funnel before the
    /// seesaw brings the runner onto the middle of the track, since nothing on a seesaw moves it
    /// sideways and the board has no funnel of its own here.
    /// </summary>
    private static GameObject SeesawPlank(string name, float tippingSize)
    {
        float length = SeesawPlankHalf * 20f, start = -length / 2, end = length / 2;
        float pivotZ = start + 20f;
        float boardFrom = pivotZ + BoardLength / 2 + SeesawPlankGap;
        var root = BlockKit.Root(name, SeesawPlankHalf);
        BalanceBlocks.Slab(root, start, boardFrom, BlockKit.FloorA);
        BalanceBlocks.Slab(root, boardFrom + BalanceBlocks.BoardLength, end, BlockKit.FloorA);
        for (int side = -1; side <= 1; side += 2)
            BalanceBlocks.Fence(root, new Vector2(side * BlockKit.TrackWidth / 2, start + 1f), new Vector2(side * (BalanceBlocks.PlankWidth / 2 + 0.2f), start + 9.5f), 0.8f, BlockKit.Rail);
        AddSeesaw(root, pivotZ, tippingSize);
        // the plank's sign stands outside the rail, clear of the seesaw's weights
        BalanceBlocks.AddPlank(root, boardFrom, funnelFrom: null, signX: BlockKit.TrackWidth / 2 + 1.1f);
        return root;
    }

    private static void AddSeesaw(GameObject root, float pivotZ, float tippingSize)
    {
        float halfBoard = BoardLength / 2;
        // at rest the near end's underside sits on the track
        float tilt = MathF.Asin((PivotHeight - BoardThickness) / halfBoard) * 180f / MathF.PI;

        // a wedge up to the near end's lip: a big round runner would stall on a bare edge
        const float wedgeLength = 1.6f;
        float lip = BoardThickness + 0.02f;
        float wedgeAngle = MathF.Atan2(lip, wedgeLength) * 180f / MathF.PI;
        var wedge = BlockKit.Box(root, "Wedge", new Vector3(0, lip / 2 - 0.15f, pivotZ - halfBoard - wedgeLength / 2 - 0.1f),
            new Vector3(BoardWidth, 0.3f, MathF.Sqrt(wedgeLength * wedgeLength + lip * lip)), BalanceBlocks.WoodDark);
        wedge.Transform.LocalRotation = MathX.FromEuler(new Vector3(-wedgeAngle, 0, 0));
        wedge.AddComponent<BoxCollider>().Friction = 0f;

        // the fulcrum: a post under the pivot, and a bar the board turns about
        BlockKit.Box(root, "Fulcrum", new Vector3(0, (PivotHeight - BoardThickness) / 2 - 0.05f, pivotZ), new Vector3(BoardWidth + 0.6f, PivotHeight - BoardThickness - 0.1f, 0.3f), Pivot);

        // The body's origin is the weight's: gravity pulls the body at its origin, so the weight
        // sitting back from the pivot is what holds the near end down.
        float armBack = halfBoard - 0.8f;
        var seesawGo = root.CreateChild("Seesaw", new Vector3(0, PivotHeight, pivotZ));
        seesawGo.Transform.LocalRotation = MathX.FromEuler(new Vector3(-tilt, 0, 0));
        var body = seesawGo.CreateChild("Body", new Vector3(0, 0, -armBack));
        var board = BlockKit.Box(body, "Board", new Vector3(0, -BoardThickness / 2, armBack), new Vector3(BoardWidth, BoardThickness, BoardLength), BalanceBlocks.Wood);
        board.AddComponent<BoxCollider>().Friction = 0f;
        for (int i = -2; i <= 2; i++)
            BlockKit.Box(board, "Slat", new Vector3(0, 0.51f, i * 0.2f), new Vector3(1f, 0.02f, 0.015f), BalanceBlocks.WoodDark);
        // the weight hangs off both sides of the board, clear of the runner's way, as a stack of
        // plates: one more plate for every step of size it takes to tip the board
        int plates = 2 + (int)MathF.Round(tippingSize * 6f);
        for (int side = -1; side <= 1; side += 2)
        {
            BlockKit.Box(body, "Weight", new Vector3(side * (BoardWidth / 2 + 0.3f), 0.1f, 0.4f), new Vector3(0.5f, 0.6f, 0.8f), Weight);
            for (int p = 0; p < plates; p++)
            {
                var plate = BlockKit.Shape(body, "Plate", PrimitiveMesh.Cylinder, new Vector3(side * (BoardWidth / 2 + 0.3f), 0.46f + p * 0.13f, 0.4f),
                    new Vector3(0.75f - p * 0.02f, 0.1f, 0.75f - p * 0.02f), p % 2 == 0 ? PlateA : PlateB);
                plate.GetComponent<MeshRenderer>()!.CastsShadow = true;
            }
        }
        var pivotMark = BlockKit.Shape(body, "Pivot", PrimitiveMesh.Cylinder, new Vector3(0, -0.15f, armBack), new Vector3(0.3f, BoardWidth + 0.5f, 0.3f), Pivot);
        pivotMark.Transform.LocalRotation = MathX.FromEuler(new Vector3(0, 0, 90));
        // a bright triangle under each side of the pivot, as on a playground seesaw
        for (int side = -1; side <= 1; side += 2)
        {
            float h = PivotHeight - 0.05f;
            var prism = BlockKit.Box(root, "PivotStand", new Vector3(side * (BoardWidth / 2 + 0.35f), h * 0.5f, pivotZ), new Vector3(0.18f, h * 0.72f, h * 0.72f), Stand);
            prism.Transform.LocalRotation = MathX.FromEuler(new Vector3(45f, 0, 0));
        }

        var rb = body.AddComponent<Rigidbody>();
        // weight × arm = the tipping character's weight three quarters of the way up the far half,
        // so a lighter one stays short of tipping it even at the very end
        rb.Mass = CharacterWeight(tippingSize) * (halfBoard * 0.75f) / (WorldGravity * armBack);
        rb.Friction = 0f;
        rb.AngularDrag = 2f;
        rb.Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezeRotationY | RigidbodyConstraints.FreezeRotationZ;
        var hinge = body.AddComponent<HingeJoint>();
        hinge.Anchor = new Vector3(0, 0, armBack);
        hinge.Axis = Vector3.UnitX;
        hinge.UseLimits = true;
        // the track stops the near end going down; the limit stops the far end just past level ground
        hinge.MinAngle = -2f * tilt - 1f;
        hinge.MaxAngle = 2f * tilt + 1f;

        // the runner must be free to rise onto the board, whatever froze its height before
        var climb = root.CreateChild("ClimbZone", new Vector3(0, 1.5f, pivotZ - halfBoard - wedgeLength - 2f));
        var zone = climb.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        zone.Size = new Vector3(BlockKit.TrackWidth, 3f, 3f);
        climb.AddComponent<ClimbZone>();

        var hintGo = root.CreateChild("SeesawHint", new Vector3(0, 0, pivotZ));
        // a good deal heavier than the least that tips it, so it tips early and the ride down is quick
        BalanceBlocks.AddHint(hintGo, MathF.Min(1f, tippingSize + 0.25f), -halfBoard - 2f, halfBoard);
        BalanceBlocks.SizeSign(root, new Vector3(-BlockKit.TrackWidth / 2 - 1.1f, 0, pivotZ - halfBoard - 3f), tippingSize, lighterPasses: false);
    }
}
