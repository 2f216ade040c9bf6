using System.Numerics;
using Gulliver.AddOns;
using Gulliver.Content;
using Gulliver.Obstacles;
using Gulliver.Platform.Core;
using Gulliver.Platform.Physics;
using Gulliver.Platform.Rendering;
using Gulliver.Platform.Scenes;
using Gulliver.Platform.Time;
using Gulliver.Player;

namespace Gulliver.Building.Blocks;

/// <summary>
/// Doors across the track. Joint doors are shoved open by a character big enough for them and
/// then swing on by themselves; rotating doors hang on stiff hinges that a heavy enough
/// character swings with its body until the leaf spins on its own. L hangs its leaf on the
/// left edge, R on the right; a joint RL is a pair meeting in the middle, a rotating RL a left
/// leaf and then a right one, so each is swung as far as a single leaf is.
/// </summary>
internal static class DoorBlocks
{
    private const float Half = 1f;
    private const float Edge = BlockKit.TrackWidth / 2;
    // leaves swing clear of the rails and the floor
    private const float Clearance = 0.35f;
    private const float FrameHeight = 4.9f;
    // the hinge-side post stands where the leaf's sweep cannot reach it
    private const float PostOffset = 0.35f;
    // the finger goes a little past the passing size, so steering lag never leaves it short
    private const float HintMargin = 0.1f;

    private static readonly Color Trim = Color.FromHex("F5F7FA");
    private static readonly Color SpinTrim = Color.FromHex("FFD166");
    private static readonly Color SpinInk = Color.FromHex("FFFFFF");
    private static readonly Color Ink = Color.FromHex("2B2D42");
    private static readonly Color Brass = Color.FromHex("E9C46A");

    private enum Hinges { Left, Right, Both }

    /// <summary>A joint door's build: leaf size, passing value, turning speeds and pushing rules.</summary>
    private sealed record JointTuning(float Height, float Thickness, float Passing, MinMax Speed, ModificationRule[] Rules);

    private static JointTuning SmallDoor() => new(2.4f, 0.2f, 0.3f, new MinMax(50f, 160f),
    [
        new ModificationRule(new Vector2(0.3f, 0.6f), 0.6f, 1f),
        new ModificationRule(new Vector2(0.6f, 1f), 0.85f, 1f),
    ]);

    private static JointTuning BigDoor(float passing) => new(4.2f, 0.35f, passing, new MinMax(30f, 120f),
    [
        new ModificationRule(new Vector2(passing, 0.85f), 0.5f, 1.2f),
        new ModificationRule(new Vector2(0.85f, 1f), 0.75f, 1f),
    ]);

    private const float RotatingHeight = 3.4f;
    private const float RotatingPassing = 0.45f;
    private const float PairSpacing = 4f;

    public static void Register(Dictionary<BlockType, Func<GameObject>> into)
    {
        into[BlockType.JointDoor_Small_L] = () => JointDoor("JointDoor_Small_L", Hinges.Left, SmallDoor());
        into[BlockType.JointDoor_Small_R] = () => JointDoor("JointDoor_Small_R", Hinges.Right, SmallDoor());
        into[BlockType.JointDoor_Big_L] = () => JointDoor("JointDoor_Big_L", Hinges.Left, BigDoor(0.7f));
        into[BlockType.JointDoor_Big_R] = () => JointDoor("JointDoor_Big_R", Hinges.Right, BigDoor(0.7f));
        // two half leaves: each is lighter than one full one
        into[BlockType.JointDoor_Big_RL] = () => JointDoor("JointDoor_Big_RL", Hinges.Both, BigDoor(0.6f));
        into[BlockType.RotatingDoor_L] = () => RotatingDoorBlock("RotatingDoor_L", Hinges.Left, RotatingPassing);
        into[BlockType.RotatingDoor_R] = () => RotatingDoorBlock("RotatingDoor_R", Hinges.Right, RotatingPassing);
        into[BlockType.RotatingDoor_RL] = () => RotatingDoorBlock("RotatingDoor_RL", Hinges.Both, RotatingPassing);
    }

    private static GameObject JointDoor(string name, Hinges hinges, JointTuning tuning)
    {
        var root = BlockKit.Root(name, Half);
        BlockKit.Floor(root, Half, BlockKit.FloorB);
        Frame(root, hinges, Trim);

        var leaves = new List<MeshRenderer>(2);
        var figures = new List<Transform>(2);
        DoorRotation? first = null;
        foreach (int side in Sides(hinges))
        {
            var pivot = Pivot(root, side);
            Leaf(pivot, side, LeafLength(hinges), tuning.Height, tuning.Thickness, leaves, figures);

            // the push zone runs from just before the leaf to where the opened leaf lets go
            var pushGo = root.CreateChild(side < 0 ? "PushL" : "PushR");
            var zone = pushGo.AddComponent<BoxCollider>();
            zone.IsTrigger = true;
            zone.Size = new Vector3(BlockKit.TrackWidth, 3f, 9f);
            zone.Center = new Vector3(0, 1.5f, 1.5f);
            var door = new DoorRotation
            {
                door = pivot.Transform,
                forceOnDoor = tuning.Speed,
                playerModifierforDoor = new PlayerModifier(tuning.Rules),
                doorPassingValue = tuning.Passing,
            };
            pushGo.AddComponent(door);
            first ??= door;
        }

        root.CreateChild("SizeCue").AddComponent(new DoorSizeCue { pushable = first, leaves = leaves.ToArray(), figures = figures.ToArray() });
        Hint(root, first!.doorPassingValue);
        return root;
    }

    private static GameObject RotatingDoorBlock(string name, Hinges hinges, float passing)
    {
        var root = BlockKit.Root(name, Half);
        BlockKit.Floor(root, Half, BlockKit.FloorA);
        var leaves = new List<MeshRenderer>(2);
        var figures = new List<Transform>(2);
        foreach (int side in Sides(hinges))
        {
            // a pair comes one leaf after the other, each sweeping clear of the other's swing
            float z = hinges == Hinges.Both ? side * PairSpacing : 0f;
            Frame(root, hinges == Hinges.Both ? (side < 0 ? Hinges.Left : Hinges.Right) : hinges, SpinTrim, z);
            var pivot = Pivot(root, side, z);
            var rb = pivot.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            rb.Mass = 6f;
            rb.AngularDrag = 0.1f;
            // a little grip, so the character does not slide off the leaf's end before it has swung it far
            rb.Friction = 0.3f;
            // the hinge alone decides how it moves; the frozen axes keep it from ever sagging
            rb.Constraints = RigidbodyConstraints.FreezePosition | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
            var hinge = pivot.AddComponent<HingeJoint>();
            hinge.Axis = Vector3.UnitY;
            // the character meets the leaf in the middle of the track, half a track from the hinge
            hinge.Friction = HingeFrictionFor(passing, lever: Edge);
            Leaf(pivot, side, 2f * Edge, RotatingHeight, 0.25f, leaves, figures, spins: true);
            SpinnerCap(root, side, z);

            var spinner = new RotatingDoor { rb = rb, door = pivot.Transform };
            pivot.AddComponent(spinner);
            pivot.AddComponent(new HingeRelease { spinner = spinner, leaf = rb, hinge = hinge });
        }

        root.CreateChild("SizeCue").AddComponent(new DoorSizeCue { passingValue = passing, leaves = leaves.ToArray(), figures = figures.ToArray() });
        float reach = hinges == Hinges.Both ? PairSpacing : 0f;
        Hint(root, passing, -reach, reach);
        return root;
    }

    /// <summary>
    /// The hinge's holding torque, from the turning push of a character of the passing size
    /// pressed against the leaf (its mass times its drive): with this share of it that size
    /// always swings the leaf on into its spin, a small character barely moves it and a tiny one
    /// not at all. Measured against the character's shipped ranges.
    /// </summary>
    internal static float HingeFrictionFor(float passing, float lever) => 0.65f * lever * Shove(passing);

    private static readonly PlayerController ShippedCharacter = new();

    /// <summary>The force a character of this size presses into a fixed obstacle with, in newtons.</summary>
    internal static float Shove(float size)
    {
        var c = ShippedCharacter;
        float drive = c.minMaxSpeed.ReverseLerped(size) * c.minMaxMoveForce.Lerped(size) * GameClock.PhysicsStep * 10f;
        return c.minMaxMass.Lerped(size) * drive;
    }

    private static int[] Sides(Hinges hinges) => hinges switch
    {
        Hinges.Left => [-1],
        Hinges.Right => [1],
        _ => [-1, 1],
    };

    private static float LeafLength(Hinges hinges) => hinges == Hinges.Both ? Edge : 2f * Edge;

    /// <summary>
    /// The hinge on one edge. Doors turn towards smaller angles about their own up axis, so a
    /// right-hand hinge hangs upside down: that way the same turn swings its leaf forward too.
    /// </summary>
    private static GameObject Pivot(GameObject root, int side, float z = 0f)
    {
        if (side < 0) return root.CreateChild("HingeL", new Vector3(-Edge, Clearance, z));
        // the door's angle is read against its parent, so the parent is what hangs upside down
        var mount = root.CreateChild("MountR", new Vector3(Edge, Clearance, z));
        mount.Transform.LocalRotation = MathX.FromEuler(new Vector3(0, 0, 180));
        return mount.CreateChild("HingeR");
    }

    /// <summary>A leaf from the hinge towards the middle, with its size figure and handle.</summary>
    private static void Leaf(GameObject pivot, int side, float length, float height, float thickness,
        List<MeshRenderer> leaves, List<Transform> figures, bool spins = false)
    {
        // an upright frame under the hinge: what is built in it stands the right way up on both edges
        var frame = pivot.CreateChild("Leaf");
        if (side > 0) frame.Transform.LocalRotation = MathX.FromEuler(new Vector3(0, 0, 180));
        float dir = -side;

        var panel = BlockKit.Box(frame, "Panel", new Vector3(dir * length / 2, height / 2, 0), new Vector3(length - 0.05f, height, thickness), Color.Gray);
        panel.AddComponent<BoxCollider>();
        leaves.Add(panel.GetComponent<MeshRenderer>()!);
        BlockKit.Box(frame, "Rim", new Vector3(dir * length / 2, height - 0.06f, -thickness / 2 - 0.01f), new Vector3(length - 0.05f, 0.12f, 0.02f), Trim);
        BlockKit.Shape(frame, "Handle", PrimitiveMesh.Sphere, new Vector3(dir * (length - 0.45f), 1.1f - Clearance, -thickness / 2 - 0.08f), new Vector3(0.2f, 0.2f, 0.2f), Brass);

        // painted on the face the runner sees, feet on the floor: "this big gets through"
        float across = length > Edge ? Edge : length * 0.55f;
        var figure = frame.CreateChild("Figure", new Vector3(dir * across, -Clearance, -thickness / 2 - 0.03f));
        BlockKit.Shape(figure, "Body", PrimitiveMesh.Capsule, new Vector3(0, 0.8f, 0), new Vector3(0.62f, 0.8f, 0.03f), Ink);
        BlockKit.Shape(figure, "Head", PrimitiveMesh.Sphere, new Vector3(0, 1.86f, 0), new Vector3(0.46f, 0.46f, 0.03f), Ink);
        figures.Add(figure.Transform);
        if (spins) SpinArrow(frame, new Vector3(dir * 1.35f, height * 0.58f, -thickness / 2 - 0.03f), 0.62f, -dir);
    }

    /// <summary>
    /// A round arrow painted on a spinning leaf, turning the way the leaf goes: a hinged door
    /// swings aside once, this one keeps turning round its pin.
    /// </summary>
    private static void SpinArrow(GameObject frame, Vector3 centre, float radius, float turn)
    {
        var arrow = frame.CreateChild("SpinArrow", centre);
        const int pieces = 9;
        float sweep = 1.5f * MathF.PI;
        for (int i = 0; i < pieces; i++)
        {
            float a = turn * (0.25f * MathF.PI + sweep * (i + 0.5f) / pieces);
            var piece = BlockKit.Box(arrow, "Arc", new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0),
                new Vector3(0.14f, radius * sweep / pieces + 0.04f, 0.02f), SpinInk);
            piece.Transform.LocalRotation = MathX.FromEuler(new Vector3(0, 0, a * 180f / MathF.PI));
        }
        // the head at the arc's end, pointing on round the circle
        float end = turn * (0.25f * MathF.PI + sweep);
        var tip = new Vector3(MathF.Cos(end) * radius, MathF.Sin(end) * radius, 0);
        for (int k = -1; k <= 1; k += 2)
        {
            var barb = BlockKit.Box(arrow, "Head", tip, new Vector3(0.14f, 0.42f, 0.02f), SpinInk);
            float along = end * 180f / MathF.PI + (turn > 0 ? 90f : -90f);
            barb.Transform.LocalRotation = MathX.FromEuler(new Vector3(0, 0, along + k * 40f + 90f));
        }
    }

    /// <summary>A round cap with spokes on a spinning door's pin, so the doorway reads as a turnstile.</summary>
    private static void SpinnerCap(GameObject root, int side, float z)
    {
        var cap = BlockKit.Shape(root, "SpinCap", PrimitiveMesh.Cylinder, new Vector3(side * Edge, FrameHeight - 0.45f, z), new Vector3(0.75f, 0.16f, 0.75f), SpinTrim);
        for (int k = 0; k < 4; k++)
        {
            var spoke = BlockKit.Box(root, "SpinSpoke", new Vector3(side * Edge, FrameHeight - 0.45f, z), new Vector3(1.1f, 0.08f, 0.1f), SpinInk);
            spoke.Transform.LocalRotation = MathX.FromEuler(new Vector3(0, k * 45f, 0));
        }
    }

    /// <summary>The doorway: a pin on every hinge, a post on a free edge, a lintel over the top. None of it is solid.</summary>
    private static void Frame(GameObject root, Hinges hinges, Color trim, float z = 0f)
    {
        foreach (int side in new[] { -1, 1 })
        {
            bool hinged = hinges == Hinges.Both || (side < 0) == (hinges == Hinges.Left);
            if (hinged)
                BlockKit.Shape(root, "Pin", PrimitiveMesh.Cylinder, new Vector3(side * Edge, FrameHeight / 2, z), new Vector3(0.28f, FrameHeight, 0.28f), trim);
            else
                BlockKit.Box(root, "Post", new Vector3(side * (Edge + PostOffset), FrameHeight / 2, z), new Vector3(0.3f, FrameHeight, 0.5f), trim);
        }
        BlockKit.Box(root, "Lintel", new Vector3(0, FrameHeight, z), new Vector3(BlockKit.TrackWidth + 1f, 0.3f, 0.5f), trim);
    }

    /// <summary>From a little before the first leaf to where the last one has let the character go.</summary>
    private static void Hint(GameObject root, float passing, float firstLeafZ = 0f, float lastLeafZ = 0f)
    {
        root.AddComponent(new AutoplayHint { wantedSize = MathX.Clamp01(passing + HintMargin), minSize = passing, startZ = firstLeafZ - 3f, endZ = lastLeafZ + 7f });
    }
}
