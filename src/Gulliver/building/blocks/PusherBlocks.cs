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
/// Fans, the accelerator and the fence. A fan throws a light runner high and barely lifts a heavy
/// one; the accelerator boosts any runner; the fence's chute pins a runner to the ground, a light
/// one hardest.
/// </summary>
internal static class PusherBlocks
{
    /// <summary>How the three fans differ: kick range, the fan's width and its colour.</summary>
    internal readonly record struct FanStrength(int level, MinMax kick, float diameter, Color color, float spin);

    internal static readonly FanStrength[] Fans =
    [
        new(1, new MinMax(8f, 14f), 3.0f, Color.FromHex("06D6A0"), 360f),
        new(2, new MinMax(10f, 20f), 4.0f, Color.FromHex("FFB703"), 540f),
        new(3, new MinMax(14f, 30f), 5.0f, Color.FromHex("EF476F"), 760f),
    ];

    /// <summary>A runner that the kick lifts no higher than this has resisted the fan.</summary>
    public const float ResistedHop = 0.5f;

    /// <summary>Width of the fence's gate: wide enough for the biggest runner, so the fence never stops one.</summary>
    public const float GateWidth = 2.6f;

    /// <summary>How far ahead of the gate its funnel starts at the rails.</summary>
    private const float FunnelLength = 7f;

    // the runner's shipped tuning: mass, extra gravity, scale and drive by size
    private static readonly PlayerController Tuning = new();

    public static void Register(Dictionary<BlockType, Func<GameObject>> into)
    {
        into[BlockType.Fan_L1] = () => Fan("Fan_L1", Fans[0]);
        into[BlockType.Fan_L2] = () => Fan("Fan_L2", Fans[1]);
        into[BlockType.Fan_L3] = () => Fan("Fan_L3", Fans[2]);
        into[BlockType.Accelerator] = Accelerator;
        into[BlockType.Fence] = Fence;
    }

    // --- what a size does against each block ---------------------------------------------------

    /// <summary>How high a fan's kick throws a runner of this size standing still: v²/2g with v = impulse/mass.</summary>
    public static float HopHeight(MinMax kick, float size)
    {
        float v = kick.Lerped(size) / Tuning.minMaxMass.Lerped(size);
        float g = 9.81f + Tuning.minMaxGravity.Lerped(size);
        return v * v / (2f * g);
    }

    /// <summary>The smallest size that keeps the kick to a hop, or 1 when none does.</summary>
    public static float ResistingSize(MinMax kick)
    {
        for (int i = 0; i <= 100; i++)
        {
            float s = i * 0.01f;
            if (HopHeight(kick, s) <= ResistedHop) return s;
        }
        return 1f;
    }

    /// <summary>
    /// The smallest size whose own weight over one physics step outweighs the fence's pull, so
    /// the pull at most doubles what holds the runner down.
    /// </summary>
    public static float PinnedSize(float gravityPull)
    {
        for (int i = 0; i <= 100; i++)
        {
            float s = i * 0.01f;
            float weight = Tuning.minMaxMass.Lerped(s) * (9.81f + Tuning.minMaxGravity.Lerped(s)) * GameClock.PhysicsStep;
            if (weight >= gravityPull) return s;
        }
        return 1f;
    }

    /// <summary>The size whose drive is strongest, so a boost carries the runner furthest.</summary>
    public static float FastestSize()
    {
        float best = 0, bestDrive = float.MinValue;
        for (int i = 0; i <= 100; i++)
        {
            float s = i * 0.01f;
            float drive = Tuning.minMaxSpeed.ReverseLerped(s) * Tuning.minMaxMoveForce.Lerped(s);
            if (drive > bestDrive) { bestDrive = drive; best = s; }
        }
        return best;
    }

    // --- fans ------------------------------------------------------------------------------------

    private static GameObject Fan(string name, FanStrength strength)
    {
        const float half = 1.5f, fanZ = -3f;
        var root = BlockKit.Root(name, half);
        BlockKit.Floor(root, half, BlockKit.FloorB);
        float d = strength.diameter;
        var fan = root.CreateChild("Fan", new Vector3(0, 0, fanZ));

        // the housing: a ring in the fan's colour round a dark well, a spinning rotor and a grate
        BlockKit.Shape(fan, "Ring", PrimitiveMesh.Cylinder, new Vector3(0, 0.02f, 0), new Vector3(d + 0.5f, 0.04f, d + 0.5f), strength.color);
        BlockKit.Shape(fan, "Well", PrimitiveMesh.Cylinder, new Vector3(0, 0.03f, 0), new Vector3(d, 0.05f, d), Color.FromHex("22223B"));
        var rotor = fan.CreateChild("Rotor", new Vector3(0, 0.08f, 0));
        rotor.AddComponent(new FanBlades { degreesPerSecond = strength.spin });
        BlockKit.Shape(rotor, "Hub", PrimitiveMesh.Cylinder, Vector3.Zero, new Vector3(0.5f, 0.08f, 0.5f), strength.color);
        for (int i = 0; i < 3; i++)
        {
            var arm = rotor.CreateChild("Arm");
            arm.Transform.LocalRotation = MathX.FromEuler(new Vector3(0, i * 120f, 0));
            BlockKit.Box(arm, "Blade", new Vector3(d * 0.25f, 0, 0), new Vector3(d * 0.42f, 0.03f, 0.4f), Color.FromHex("C9CCD5"));
        }
        for (int i = -2; i <= 2; i++)
            BlockKit.Box(fan, "Grate", new Vector3(0, 0.14f, i * d * 0.18f), new Vector3(d * 0.95f, 0.03f, 0.06f), Color.FromHex("8D99AE"));

        // a post on each side wears one band per strength level, so the levels read at a glance
        for (int side = -1; side <= 1; side += 2)
        {
            BlockKit.Shape(fan, "Post", PrimitiveMesh.Cylinder, new Vector3(side * 3.6f, 0.9f, 0), new Vector3(0.3f, 1.8f, 0.3f), Color.FromHex("EDF2F4"));
            for (int b = 0; b < strength.level; b++)
                BlockKit.Shape(fan, "Band", PrimitiveMesh.Cylinder, new Vector3(side * 3.6f, 1.55f - b * 0.35f, 0), new Vector3(0.36f, 0.18f, 0.36f), strength.color);
        }

        // the air column reaches as high as the fan throws its lightest runner
        float column = Math.Clamp(HopHeight(strength.kick, 0f) + 1f, 2.5f, 7f);
        var air = fan.CreateChild("Air");
        // white air with a touch of the fan's colour, so the column belongs to its fan
        var airColor = Color.Lerp(Color.White, strength.color, 0.25f).WithAlpha(0.85f);
        air.AddComponent(new AirStreaks { bottom = 0.2f, top = column, riseSpeed = 3f + 2f * strength.level, color = airColor });
        int streaks = 6 + 3 * strength.level;
        for (int i = 0; i < streaks; i++)
        {
            // spread over the disc on a golden-angle spiral, heights staggered up the column
            float a = i * 2.39996f, r = d * 0.42f * MathF.Sqrt((i + 0.5f) / streaks);
            float y = 0.2f + (column - 0.2f) * ((i * 0.618034f) % 1f);
            BlockKit.Box(air, "Streak", new Vector3(r * MathF.Cos(a), y, r * MathF.Sin(a)), new Vector3(0.1f, 0.9f, 0.1f), airColor);
        }

        // a light figure riding high in the column: this fan throws small runners up; a sign of
        // the size that stays down stands beside it
        var flyer = air.CreateChild("Flyer", new Vector3(0, column - 0.9f, 0));
        flyer.Transform.LocalScale = new Vector3(0.55f);
        flyer.Transform.LocalRotation = MathX.FromEuler(new Vector3(0, 0, 25f));
        var ghost = Color.White.WithAlpha(0.7f);
        BlockKit.Shape(flyer, "Body", PrimitiveMesh.Capsule, new Vector3(0, 0.8f, 0), new Vector3(0.62f, 0.8f, 0.3f), ghost);
        BlockKit.Shape(flyer, "Head", PrimitiveMesh.Sphere, new Vector3(0, 1.86f, 0), new Vector3(0.46f), ghost);
        for (int side = -1; side <= 1; side += 2)
        {
            var arm = BlockKit.Shape(flyer, "Arm", PrimitiveMesh.Capsule, new Vector3(side * 0.45f, 1.5f, 0), new Vector3(0.16f, 0.35f, 0.16f), ghost);
            arm.Transform.LocalRotation = MathX.FromEuler(new Vector3(0, 0, side * 150f));
        }
        BalanceBlocks.SizeSign(root, new Vector3(-BlockKit.TrackWidth / 2 - 1.1f, 0, fanZ - d * 0.5f - 2f), MathX.Clamp01(ResistingSize(strength.kick)), lighterPasses: false);

        // the kick comes the moment the runner reaches the fan's near edge
        var push = fan.CreateChild("FanVolume", new Vector3(0, 2.5f, 0));
        var volume = push.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(BlockKit.TrackWidth, 5f, d * 0.8f);
        push.AddComponent(new FanPush { minMaxFlyingForceRange = strength.kick });

        fan.AddComponent(new AutoplayHint { wantedSize = MathX.Clamp01(ResistingSize(strength.kick) + 0.05f), startZ = -d * 0.5f, endZ = d * 0.5f + 2f });
        return root;
    }

    // --- accelerator -----------------------------------------------------------------------------

    private static GameObject Accelerator()
    {
        const float half = 1.5f;
        var root = BlockKit.Root("Accelerator", half);
        BlockKit.Floor(root, half, BlockKit.FloorB);
        var pad = root.CreateChild("Pad", new Vector3(0, 0, -4f));
        BlockKit.Box(pad, "Plate", new Vector3(0, 0.01f, 0), new Vector3(3.4f, 0.02f, 12f), Color.FromHex("0B3954"));
        for (int side = -1; side <= 1; side += 2)
            BlockKit.Box(pad, "Edge", new Vector3(side * 1.75f, 0.02f, 0), new Vector3(0.12f, 0.03f, 12f), Color.FromHex("7CFFEA"));

        var arrows = pad.CreateChild("Arrows");
        var chase = new ArrowChase();
        for (int i = 0; i < 5; i++)
        {
            // a chevron pointing down the course: two arms meeting at the tip
            var chevron = arrows.CreateChild("Chevron", new Vector3(0, 0.03f, -4.4f + i * 2.2f));
            for (int side = -1; side <= 1; side += 2)
            {
                var arm = BlockKit.Box(chevron, "Arm", new Vector3(side * 0.53f, 0, -0.53f), new Vector3(1.5f, 0.02f, 0.32f), chase.dim);
                arm.Transform.LocalRotation = MathX.FromEuler(new Vector3(0, side * 45f, 0));
            }
        }
        arrows.AddComponent(chase);

        var boost = pad.CreateChild("BoostVolume", new Vector3(0, 1.5f, -4.5f));
        var volume = boost.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(BlockKit.TrackWidth, 3f, 3f);
        boost.AddComponent(new Accelration { accelerationFactor = 1.5f, peakTime = 0.4f, testDelay = 1.5f, decTime = 1f });

        // nothing to beat here: the hint only takes the runner to the size the boost pays most
        pad.AddComponent(new AutoplayHint { wantedSize = FastestSize(), startZ = -6f, endZ = 6f });
        return root;
    }

    // --- fence -----------------------------------------------------------------------------------

    private static GameObject Fence()
    {
        const float half = 1f, gateZ = -2f, chute = 5f;
        var root = BlockKit.Root("Fence", half);
        BlockKit.Floor(root, half, BlockKit.FloorA);
        var fence = root.CreateChild("FenceLine", new Vector3(0, 0, gateZ));
        var wood = Color.FromHex("C68B59");
        var dark = Color.FromHex("8A5A44");
        float inner = GateWidth / 2f, outer = BlockKit.TrackWidth / 2f + 0.3f;

        // a picket fence across the track, each half standing solid from the rail to the gate
        for (int side = -1; side <= 1; side += 2)
        {
            float width = outer - inner;
            var panel = fence.CreateChild(side < 0 ? "PanelL" : "PanelR", new Vector3(side * (inner + width / 2f), 0, 0));
            var solid = panel.AddComponent<BoxCollider>();
            solid.Size = new Vector3(width, 4f, 0.3f);
            solid.Center = new Vector3(0, 2f, 0);
            solid.Friction = 0f;
            for (float x = -width / 2f + 0.15f; x < width / 2f; x += 0.32f)
                BlockKit.Box(panel, "Picket", new Vector3(x, 0.8f, 0), new Vector3(0.2f, 1.6f, 0.12f), wood);
            for (int r = 0; r < 2; r++)
                BlockKit.Box(panel, "Rail", new Vector3(0, 0.5f + r * 0.7f, -0.1f), new Vector3(width, 0.14f, 0.06f), dark);

            // the chute behind the gate: the runner runs on between two fences
            var wall = fence.CreateChild("Chute", new Vector3(side * (inner + 0.06f), 0, chute / 2f));
            var wallSolid = wall.AddComponent<BoxCollider>();
            wallSolid.Size = new Vector3(0.12f, 4f, chute);
            wallSolid.Center = new Vector3(0, 2f, 0);
            wallSolid.Friction = 0f;
            for (float z = -chute / 2f + 0.2f; z < chute / 2f; z += 0.5f)
                BlockKit.Box(wall, "Picket", new Vector3(0, 0.7f, z), new Vector3(0.1f, 1.4f, 0.18f), wood);
            BlockKit.Box(wall, "Rail", new Vector3(0, 1.1f, 0), new Vector3(0.08f, 0.12f, chute), dark);

            // gate posts, taller than the fence, with white caps that frame the opening
            BlockKit.Box(fence, "GatePost", new Vector3(side * (inner + 0.12f), 1.1f, 0), new Vector3(0.24f, 2.2f, 0.3f), dark);
            BlockKit.Box(fence, "Cap", new Vector3(side * (inner + 0.12f), 2.27f, 0), new Vector3(0.32f, 0.14f, 0.38f), Color.White);
        }
        // a low funnel from the rails to the gate posts: the runner only ever runs straight on, so
        // one that came off a zigzag or a door to one side would otherwise stand at a panel for good
        for (int side = -1; side <= 1; side += 2)
            BalanceBlocks.Fence(root, new Vector2(side * BlockKit.TrackWidth / 2f, gateZ - FunnelLength), new Vector2(side * (inner + 0.15f), gateZ - 0.2f), 0.8f, BlockKit.Rail);

        // the chute's floor is a dark iron grate, the part of the track that pulls
        BlockKit.Box(fence, "Grate", new Vector3(0, 0.01f, chute / 2f), new Vector3(GateWidth, 0.02f, chute), Color.FromHex("3D405B"));
        for (float z = 0.3f; z < chute; z += 0.6f)
            BlockKit.Box(fence, "GrateBar", new Vector3(0, 0.025f, z), new Vector3(GateWidth, 0.02f, 0.08f), Color.FromHex("8D99AE"));

        // a beam over the gate, high above the biggest runner, with arrows pointing down at the chute
        BlockKit.Box(fence, "Beam", new Vector3(0, 4.4f, 0), new Vector3(GateWidth + 0.7f, 0.35f, 0.3f), dark);
        for (int side = -1; side <= 1; side += 2)
            BlockKit.Box(fence, "BeamPost", new Vector3(side * (inner + 0.12f), 3.3f, 0), new Vector3(0.2f, 2.2f, 0.2f), dark);
        for (int i = 0; i < 2; i++)
        {
            var arrow = fence.CreateChild("DownArrow", new Vector3(0, 3.85f - i * 0.45f, -0.2f));
            for (int side = -1; side <= 1; side += 2)
            {
                var arm = BlockKit.Box(arrow, "Arm", new Vector3(side * 0.2f, 0.2f, 0), new Vector3(0.6f, 0.14f, 0.06f), Color.FromHex("FFD166"));
                arm.Transform.LocalRotation = MathX.FromEuler(new Vector3(0, 0, side * 45f));
            }
        }

        var hold = fence.CreateChild("PullVolume", new Vector3(0, 2f, chute / 2f));
        var volume = hold.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(GateWidth + 1f, 4f, chute + 0.6f);
        var handler = new FenceHandler { gravityPull = 1.5f };
        hold.AddComponent(handler);

        fence.AddComponent(new AutoplayHint { wantedSize = MathX.Clamp01(PinnedSize(handler.gravityPull) + 0.05f), startZ = -3f, endZ = chute });
        return root;
    }
}
