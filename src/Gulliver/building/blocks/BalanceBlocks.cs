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

/// <summary>The plank, the stairs and the spikes.</summary>
internal static class BalanceBlocks
{
    public static readonly Color Wood = Color.FromHex("C98B4F");
    public static readonly Color WoodDark = Color.FromHex("6B4226");
    public static readonly Color Warning = Color.FromHex("EF476F");
    private static readonly Color PitWall = Color.FromHex("3E5C76");
    private static readonly Color PitDepth = Color.FromHex("1D2D44");
    private static readonly Color StepA = Color.FromHex("F2E8CF");
    private static readonly Color StepB = Color.FromHex("DCCFB0");
    private static readonly Color Steel = Color.FromHex("B8C4CE");
    private static readonly Color SpikeBase = Color.FromHex("7A2E3A");
    private static readonly Color StepEdge = Color.FromHex("FFB703");
    private static readonly Color Riser = Color.FromHex("5C4A3A");

    public static void Register(Dictionary<BlockType, Func<GameObject>> into)
    {
        into[BlockType.Plank] = Plank;
        into[BlockType.Stairs] = StairsBlock;
        into[BlockType.Spikes] = Spikes;
    }

    // --- the plank: a thin cracked board over a pit ----------------------------------------------

    public const float PlankWidth = 2f;

    private static GameObject Plank()
    {
        const float half = 2f, boardFrom = -8f;
        var root = BlockKit.Root("Plank", half);
        // the board spans the pit from edge to edge and rests on nothing else, so it can give way
        Slab(root, -20f, boardFrom, BlockKit.FloorA);
        Slab(root, boardFrom + BoardLength, 20f, BlockKit.FloorA);
        // a funnel of fences leads every runner onto the board, big or small
        AddPlank(root, boardFrom, funnelFrom: -17f, signX: BlockKit.TrackWidth / 2 - 0.9f);
        return root;
    }

    /// <summary>How long the plank's board is, over a pit just as long.</summary>
    public const float BoardLength = 20f;

    /// <summary>
    /// The plank itself, its board starting at <paramref name="boardFrom"/>: the pit, the board, the
    /// drop and its cues. A funnel from <paramref name="funnelFrom"/> narrows the track onto the board;
    /// without one, whatever comes before has to bring the runner in on the middle of the track.
    /// The floors either side are the caller's.
    /// </summary>
    internal static PlankHandler AddPlank(GameObject root, float boardFrom, float? funnelFrom, float signX)
    {
        float boardTo = boardFrom + BoardLength;
        Pit(root, boardFrom, boardTo);

        if (funnelFrom is float f)
        {
            Fence(root, new Vector2(-BlockKit.TrackWidth / 2, f), new Vector2(-PlankWidth / 2 - 0.2f, boardFrom - 0.3f), 0.8f, BlockKit.Rail);
            Fence(root, new Vector2(BlockKit.TrackWidth / 2, f), new Vector2(PlankWidth / 2 + 0.2f, boardFrom - 0.3f), 0.8f, BlockKit.Rail);
        }

        const float length = BoardLength;
        const float thickness = 0.16f;
        var board = root.CreateChild("Board", new Vector3(0, -thickness / 2, (boardFrom + boardTo) / 2));
        var boardVolume = board.AddComponent<BoxCollider>();
        boardVolume.Size = new Vector3(PlankWidth, thickness, length);
        boardVolume.Friction = 0f;
        BlockKit.Box(board, "BoardMesh", Vector3.Zero, new Vector3(PlankWidth, thickness, length), Wood);
        // grain and cracks: the board looks as thin and tired as it is
        for (int side = -1; side <= 1; side += 2)
            BlockKit.Box(board, "Grain", new Vector3(side * 0.6f, thickness / 2 + 0.005f, 0), new Vector3(0.05f, 0.01f, length - 0.4f), WoodDark);
        var cracks = new List<Transform>();
        for (int i = 0; i < 4; i++)
        {
            float z = -length / 2 + 3f + i * 4.6f;
            cracks.Add(Crack(board, new Vector3(-0.3f, thickness / 2 + 0.008f, z), 35f + i * 20f, 0.7f));
            cracks.Add(Crack(board, new Vector3(0.05f, thickness / 2 + 0.008f, z + 0.35f), -40f - i * 10f, 0.5f));
            cracks.Add(Crack(board, new Vector3(0.4f, thickness / 2 + 0.008f, z + 0.1f), 60f, 0.35f));
        }

        var plankGo = root.CreateChild("PlankHandler", new Vector3(0, 1.5f, (boardFrom + boardTo) / 2));
        var volume = plankGo.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(PlankWidth + 0.4f, 3f, length);
        var plank = new PlankHandler { droppingSliderValue = 0.4f, balanceCheckTime = 0.5f };
        plankGo.AddComponent(plank);
        plankGo.AddComponent(new PlankBoard { plank = plank, board = board.Transform });
        plankGo.AddComponent(new PlankCue { plank = plank, cracks = cracks.ToArray() });

        // the limit shown as a figure's height on a post by the board: taller than the mark falls
        SizeMark(root, new Vector3(-PlankWidth / 2 - 0.9f, 0, boardFrom - 0.6f), plank.droppingSliderValue, Warning);
        // and big, on a sign beside the way on: green while the runner is light enough to cross
        SizeSign(root, new Vector3(signX, 0, boardFrom - 3.5f), plank.droppingSliderValue, lighterPasses: true);

        AddHint(plankGo, MathF.Max(0f, plank.droppingSliderValue - 0.15f), -length / 2 - 1f, length / 2 + 2f).maxSize = plank.droppingSliderValue;
        return plank;
    }

    private static Transform Crack(GameObject board, Vector3 local, float yaw, float length)
    {
        var crack = BlockKit.Box(board, "Crack", local, new Vector3(length, 0.012f, 0.05f), WoodDark);
        crack.Transform.LocalRotation = MathX.FromEuler(new Vector3(0, yaw, 0));
        return crack.Transform;
    }

    private static readonly Color SignBoard = Color.FromHex("F7F4EC");
    private static readonly Color SignInk = Color.FromHex("2B2233");

    /// <summary>
    /// A sign on a post beside the track: a figure as tall as a character of the given size on a
    /// panel that shows green when the runner's size passes and red when it does not.
    /// </summary>
    internal static void SizeSign(GameObject root, Vector3 foot, float size, bool lighterPasses)
    {
        var sign = root.CreateChild("SizeSign", foot);
        // tall enough for the figure of the biggest runner
        float panelHeight = 2.1f * ShippedScale.max * 0.62f + 0.3f, panelWidth = 1.5f;
        BlockKit.Box(sign, "SignPost", new Vector3(0, 0.6f, 0.12f), new Vector3(0.14f, 1.2f, 0.14f), WoodDark);
        var panel = BlockKit.Box(sign, "SignPanel", new Vector3(0, 1.2f + panelHeight / 2, 0), new Vector3(panelWidth, panelHeight, 0.1f), Color.Gray);
        BlockKit.Box(sign, "SignFace", new Vector3(0, 1.2f + panelHeight / 2, -0.055f), new Vector3(panelWidth - 0.2f, panelHeight - 0.2f, 0.01f), SignBoard);
        // the figure stands at 0.62 of true size on the panel, so the biggest one still fits
        var holder = sign.CreateChild("FigureHolder", new Vector3(0, 1.3f, -0.07f));
        holder.Transform.LocalScale = new Vector3(0.62f, 0.62f, 1f);
        var figure = holder.CreateChild("Figure");
        BlockKit.Shape(figure, "Body", PrimitiveMesh.Capsule, new Vector3(0, 0.8f, 0), new Vector3(0.62f, 0.8f, 0.02f), SignInk);
        BlockKit.Shape(figure, "Head", PrimitiveMesh.Sphere, new Vector3(0, 1.86f, 0), new Vector3(0.46f, 0.46f, 0.02f), SignInk);
        root.AddComponent(new DoorSizeCue
        {
            passingValue = size,
            lighterPasses = lighterPasses,
            leaves = [panel.GetComponent<MeshRenderer>()!],
            figures = [figure.Transform],
        });
    }

    // --- the stairs: a flight up to a landing, then a drop back onto the track --------------------

    public const int StepCount = 8;
    public const float StepRise = 0.35f, StepTread = 1.1f, FlightStart = -10f, LandingEnd = 8f;

    private static GameObject StairsBlock()
    {
        const float half = 2f;
        var root = BlockKit.Root("Stairs", half);
        BlockKit.Floor(root, half, BlockKit.FloorB);

        for (int i = 0; i < StepCount; i++)
        {
            float z0 = FlightStart + i * StepTread;
            float z1 = i == StepCount - 1 ? LandingEnd : z0 + StepTread;
            float h = (i + 1) * StepRise;
            var step = BlockKit.Box(root, "Step", new Vector3(0, h / 2, (z0 + z1) / 2), new Vector3(BlockKit.TrackWidth, h, z1 - z0), i % 2 == 0 ? StepA : StepB);
            step.AddComponent<BoxCollider>().Friction = 0f;
            // a bold edge on every tread and a dark riser under it: seen from above each step still reads
            BlockKit.Box(root, "Nosing", new Vector3(0, h + 0.012f, z0 + 0.16f), new Vector3(BlockKit.TrackWidth, 0.024f, 0.32f), StepEdge);
            BlockKit.Box(root, "Riser", new Vector3(0, h - StepRise / 2, z0 - 0.012f), new Vector3(BlockKit.TrackWidth, StepRise, 0.02f), Riser);
        }
        float top = StepCount * StepRise;
        BlockKit.Box(root, "Edge", new Vector3(0, top + 0.01f, LandingEnd - 0.3f), new Vector3(BlockKit.TrackWidth, 0.02f, 0.6f), Warning);

        // the volume starts ahead of the first riser, so a runner too small to climb stands before it
        const float volumeFrom = FlightStart - 3f, volumeTo = FlightStart + (StepCount - 1) * StepTread + 1.5f;
        var stairsGo = root.CreateChild("Stairs", new Vector3(0, (top + 3f) / 2, (volumeFrom + volumeTo) / 2));
        var volume = stairsGo.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(BlockKit.TrackWidth, top + 3f, volumeTo - volumeFrom);
        var stairs = new Stairs
        {
            playerModifier = new PlayerModifier(
                new ModificationRule(new Vector2(0f, 0.55f), 0.6f, 1f),
                new ModificationRule(new Vector2(0.55f, 1f), 0.85f, 1f)),
            DownForce = 300,
            stairStepValue = new MinMax(0.6f, 2.4f),
            minScaleForStairs = 0.55f,
        };
        stairsGo.AddComponent(stairs);

        SizeMark(root, new Vector3(-BlockKit.TrackWidth / 2 - 0.5f, 0, FlightStart - 0.5f), stairs.minScaleForStairs, Color.FromHex("06D6A0"));
        SizeSign(root, new Vector3(BlockKit.TrackWidth / 2 + 1.1f, 0, FlightStart - 2.5f), stairs.minScaleForStairs, lighterPasses: false);

        float length = volumeTo - volumeFrom;
        AddHint(stairsGo, MathF.Min(1f, stairs.minScaleForStairs + 0.25f), -length / 2, length / 2 + 1f).minSize = stairs.minScaleForStairs;
        return root;
    }

    // --- the spikes: a bed of steel points that small feet tiptoe over ----------------------------

    public const float SpikeBedLength = 20f;

    private static GameObject Spikes()
    {
        const float half = 1.5f;
        var root = BlockKit.Root("Spikes", half);
        BlockKit.Floor(root, half, BlockKit.FloorA);

        var spikesGo = root.CreateChild("Spikes", Vector3.Zero);
        var volume = spikesGo.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Center = new Vector3(0, 1.5f, 0);
        volume.Size = new Vector3(BlockKit.TrackWidth, 3f, SpikeBedLength);
        var spikes = new SpikesHandler
        {
            playerModifier = new PlayerModifier(
                new ModificationRule(new Vector2(0f, 0.45f), 0.35f, 1f),
                new ModificationRule(new Vector2(0.45f, 0.75f), 0.6f, 1.2f),
                new ModificationRule(new Vector2(0.75f, 1f), 0.85f, 1.5f)),
        };
        spikesGo.AddComponent(spikes);

        BlockKit.Box(spikesGo, "SpikeBase", new Vector3(0, 0.01f, 0), new Vector3(BlockKit.TrackWidth, 0.02f, SpikeBedLength), SpikeBase);
        // cubes stood on a corner, half sunk into the bed: a field of steel pyramids
        var tip = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.Atan(1f / MathF.Sqrt(2f))) * MathX.FromEuler(new Vector3(0, 0, 45f));
        for (float z = -SpikeBedLength / 2 + 0.5f; z < SpikeBedLength / 2; z += 1f)
        {
            int row = (int)MathF.Round(z + SpikeBedLength / 2);
            for (float x = -2.55f + (row % 2) * 0.42f; x < 2.7f; x += 0.85f)
            {
                var spike = BlockKit.Box(spikesGo, "Spike", new Vector3(x, 0f, z), new Vector3(0.36f, 0.36f, 0.36f), Steel);
                spike.Transform.LocalRotation = tip;
            }
        }

        // hazard stripes and chevrons pointing back at the runner: this bed holds a runner back;
        // the sign says which size wades through it quickest
        for (int i = 0; i < 8; i++)
            BlockKit.Box(root, "Hazard", new Vector3(-BlockKit.TrackWidth / 2 + (i + 0.5f) * BlockKit.TrackWidth / 8f, 0.015f, -SpikeBedLength / 2 - 0.5f),
                new Vector3(BlockKit.TrackWidth / 8f, 0.03f, 0.8f), i % 2 == 0 ? Color.FromHex("FFD000") : Color.FromHex("222222"));
        for (int c = 0; c < 3; c++)
        {
            var chevron = root.CreateChild("SlowChevron", new Vector3(0, 0.02f, -SpikeBedLength / 2 - 2.6f - c * 1.6f));
            for (int side = -1; side <= 1; side += 2)
            {
                var arm = BlockKit.Box(chevron, "Arm", new Vector3(side * 0.45f, 0, 0.45f), new Vector3(1.3f, 0.02f, 0.3f), Warning);
                arm.Transform.LocalRotation = MathX.FromEuler(new Vector3(0, -side * 45f, 0));
            }
        }
        SizeSign(root, new Vector3(BlockKit.TrackWidth / 2 + 1.1f, 0, -SpikeBedLength / 2 - 2f), BestSize(spikes.playerModifier), lighterPasses: false);

        AddHint(spikesGo, BestSize(spikes.playerModifier), -SpikeBedLength / 2 - 1f, SpikeBedLength / 2);
        return root;
    }

    /// <summary>The middle of the range whose rule lets the character go fastest.</summary>
    internal static float BestSize(PlayerModifier table)
    {
        var rules = table.modificationRules;
        if (rules.Length == 0) return 0.5f;
        var best = rules[0];
        for (int i = 1; i < rules.Length; i++)
            if (rules[i].speedModifier > best.speedModifier) best = rules[i];
        return (best.scaleRange.X + best.scaleRange.Y) / 2f;
    }

    // --- shared pieces ----------------------------------------------------------------------------

    internal static AutoplayHint AddHint(GameObject on, float wantedSize, float startZ, float endZ)
    {
        var hint = on.AddComponent<AutoplayHint>();
        hint.wantedSize = wantedSize;
        hint.startZ = startZ;
        hint.endZ = endZ;
        return hint;
    }

    /// <summary>A stretch of track floor with its rails, from one z to another.</summary>
    internal static GameObject Slab(GameObject root, float zFrom, float zTo, Color color)
    {
        float length = zTo - zFrom, mid = (zFrom + zTo) / 2;
        var floor = BlockKit.Box(root, "Floor", new Vector3(0, -0.5f, mid), new Vector3(BlockKit.TrackWidth, 1, length), color);
        floor.AddComponent<BoxCollider>().Friction = 0f;
        for (int side = -1; side <= 1; side += 2)
        {
            var rail = BlockKit.Box(root, "Rail", new Vector3(side * (BlockKit.TrackWidth / 2 + 0.15f), 0.15f, mid), new Vector3(0.3f, 0.3f, length), BlockKit.Rail);
            rail.AddComponent<BoxCollider>().Friction = 0f;
        }
        return floor;
    }

    /// <summary>A deep pit between two stretches of floor: walls, a dark bottom and a ledge trim.</summary>
    private static void Pit(GameObject root, float zFrom, float zTo)
    {
        float length = zTo - zFrom, mid = (zFrom + zTo) / 2;
        const float depth = 14f;
        BlockKit.Box(root, "PitBottom", new Vector3(0, -depth, mid), new Vector3(BlockKit.TrackWidth + 0.6f, 0.2f, length), PitDepth);
        for (int side = -1; side <= 1; side += 2)
            BlockKit.Box(root, "PitSide", new Vector3(side * (BlockKit.TrackWidth / 2 + 0.2f), -depth / 2, mid), new Vector3(0.2f, depth, length), PitWall);
        BlockKit.Box(root, "PitNear", new Vector3(0, -depth / 2 - 0.5f, zFrom + 0.1f), new Vector3(BlockKit.TrackWidth + 0.6f, depth - 1f, 0.2f), PitWall);
        BlockKit.Box(root, "PitFar", new Vector3(0, -depth / 2 - 0.5f, zTo - 0.1f), new Vector3(BlockKit.TrackWidth + 0.6f, depth - 1f, 0.2f), PitWall);
        // a floor deep down, so whatever falls comes to rest in sight of the camera
        var catcher = root.CreateChild("PitFloor", new Vector3(0, -depth, mid)).AddComponent<BoxCollider>();
        catcher.Size = new Vector3(BlockKit.TrackWidth, 0.2f, length);
    }

    /// <summary>A solid fence from one point to another on the ground (x, z), as a turned box.</summary>
    internal static GameObject Fence(GameObject root, Vector2 from, Vector2 to, float height, Color color, float thickness = 0.3f)
    {
        var d = to - from;
        float length = d.Length();
        float yaw = MathF.Atan2(d.X, d.Y) * 180f / MathF.PI;
        var mid = (from + to) / 2;
        var fence = BlockKit.Box(root, "Fence", new Vector3(mid.X, height / 2, mid.Y), new Vector3(thickness, height, length), color);
        fence.Transform.LocalRotation = MathX.FromEuler(new Vector3(0, yaw, 0));
        fence.AddComponent<BoxCollider>().Friction = 0f;
        return fence;
    }

    /// <summary>
    /// A measuring post: a bar at the height of a character of the given size, so the size a
    /// block asks for can be read off the track.
    /// </summary>
    internal static void SizeMark(GameObject root, Vector3 foot, float size, Color color)
    {
        float height = CharacterHeight(size);
        BlockKit.Box(root, "MarkPost", foot + new Vector3(0, (height + 0.6f) / 2, 0), new Vector3(0.12f, height + 0.6f, 0.12f), BlockKit.Rail);
        BlockKit.Box(root, "MarkBar", foot + new Vector3(0.35f, height, 0), new Vector3(0.8f, 0.1f, 0.1f), color);
    }

    private static readonly MinMax ShippedScale = new PlayerController().minMaxScale;

    /// <summary>How tall the character stands at a size value: its capsule is 2 units tall at scale 1.</summary>
    internal static float CharacterHeight(float size) => 2f * ShippedScale.Lerped(size);
}
