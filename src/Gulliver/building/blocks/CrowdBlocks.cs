using System.Numerics;
using Gulliver.Content;
using Gulliver.Obstacles;
using Gulliver.Platform.Animation;
using Gulliver.Platform.Core;
using Gulliver.Platform.Physics;
using Gulliver.Platform.Rendering;
using Gulliver.Platform.Scenes;
using Gulliver.Player;

namespace Gulliver.Building.Blocks;

/// <summary>
/// The crowd: a plaza packed with people standing in the runner's way, and cheering fans with
/// banners on stands at both sides. A runner taller than the people knocks them flat; a smaller
/// one shoulders through, slowly.
/// </summary>
internal static class CrowdBlocks
{
    public const float HalfLength = 1.5f;
    public const float KillSize = 0.6f;

    /// <summary>The stretch the crowd area covers, centred on the block.</summary>
    public const float AreaLength = 26f;

    // the runner's own proportions, so a person at scale s stands exactly as tall as the runner at scale s
    public const float FigureHeight = CrowdFigure.HipsHeight + 0.98f + 0.23f;

    private static readonly Color Plaza = Color.FromHex("C9B8F0");
    private static readonly Color Stand = Color.FromHex("9AA5B1");
    private static readonly Color[] Shirts =
        [Color.FromHex("E63946"), Color.FromHex("2A9D8F"), Color.FromHex("F4A261"), Color.FromHex("6A4C93"), Color.FromHex("1D3557"), Color.FromHex("8AC926")];
    private static readonly Color[] Trousers = [Color.FromHex("264653"), Color.FromHex("3D405B"), Color.FromHex("5E503F")];
    private static readonly Color[] Skins = [Color.FromHex("F1C27D"), Color.FromHex("C68642"), Color.FromHex("8D5524"), Color.FromHex("FFDBAC")];
    private static readonly Color[] Banners = [Color.FromHex("FFD166"), Color.FromHex("EF476F"), Color.FromHex("06D6A0")];

    public static void Register(Dictionary<BlockType, Func<GameObject>> into)
    {
        into[BlockType.Crowd] = Crowd;
    }

    private static GameObject Crowd()
    {
        var root = BlockKit.Root("Crowd", HalfLength);
        BlockKit.Floor(root, HalfLength, Plaza);

        var areaGo = root.CreateChild("CrowdArea");
        var trigger = areaGo.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(BlockKit.TrackWidth, 4f, AreaLength);
        trigger.Center = new Vector3(0, 2f, 0);
        var area = new CrowdArea
        {
            plyerSizeToKill = KillSize,
            // squeezing through slows a small runner, and the crowd's press makes it heavier so it still gets through;
            // a big one wades through fallen people at almost full pace
            playerModifier = new PlayerModifier(
                new ModificationRule(new Vector2(0f, KillSize), 0.55f, 2f),
                new ModificationRule(new Vector2(KillSize, 1f), 0.85f, 1f)),
        };
        areaGo.AddComponent(area);

        var sizer = new CrowdSizer();
        int n = 0;
        // staggered rows, so a runner too big for the gaps meets somebody in every row
        for (int row = 0; row < 7; row++)
        {
            int across = row % 2 == 0 ? 4 : 3;
            float spacing = 1.4f;
            for (int k = 0; k < across; k++, n++)
            {
                float x = (k - (across - 1) * 0.5f) * spacing + Jitter(n, 0.15f);
                float z = -9f + row * 3f + Jitter(n + 7, 0.35f);
                sizer.people.Add(Person(root, n, new Vector3(x, 0, z)).Transform);
            }
        }

        for (int side = -1; side <= 1; side += 2)
        {
            BlockKit.Box(root, "Stand", new Vector3(side * 4.1f, 0.2f, 0), new Vector3(1.4f, 0.4f, 22f), Stand);
            for (int k = 0; k < 3; k++, n++)
                sizer.people.Add(Fan(root, n, new Vector3(side * 4.1f, 0.4f, -7f + k * 7f + side * 1.5f)).Transform);
        }
        root.AddComponent(sizer);

        root.AddComponent(new AutoplayHint
        {
            // clearly taller than the people, so every touch knocks one down rather than shouldering it aside
            wantedSize = MathF.Min(1f, area.plyerSizeToKill + 0.2f),
            startZ = -AreaLength * 0.5f,
            endZ = AreaLength * 0.5f - 1f,
        });
        return root;
    }

    // a fixed scatter, the same in every build of the template
    private static float Jitter(int i, float amount) => MathF.Sin(i * 12.9898f + 4.1414f) * amount;

    /// <summary>A person standing in the runner's way: a pushable body that falls on "Dead".</summary>
    private static GameObject Person(GameObject parent, int n, Vector3 at)
    {
        var person = parent.CreateChild("Person", at);
        person.Tag = "Crowd";
        var rb = person.AddComponent<Rigidbody>();
        // heavy enough that a small runner only shoulders through slowly, and that a touch lasts long
        // enough to be felt; slick like the track, so a press of people never locks solid
        rb.Mass = 4f;
        rb.Drag = 1f;
        rb.Friction = 0f;
        // people are shoved, never toppled: falling over is the animation's job
        rb.Constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionY;
        // They glide a hair above the track instead of standing on it: a crowd resting on the floor
        // is a floor contact per person to solve every step, for nothing a player could see.
        rb.UseGravity = false;
        var capsule = person.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.32f;
        capsule.Height = FigureHeight;
        capsule.Center = new Vector3(0, FigureHeight * 0.5f + 0.05f, 0);
        person.AddComponent<CrowdMan>();

        var figureGo = person.CreateChild("Figure");
        var figure = BuildFigure(figureGo, n, withHeadLook: true);
        figure.facesRunner = true;
        var animator = new Animator { DefaultState = "Idle", Rig = figure };
        animator.AddTriggerTransition("Dead", "Dead", 0.05f);
        figureGo.AddComponent(animator);
        return person;
    }

    /// <summary>A fan on a stand, cheering with a banner held up in both hands.</summary>
    private static GameObject Fan(GameObject parent, int n, Vector3 at)
    {
        var fan = parent.CreateChild("Fan", at);
        fan.Tag = "Crowd";
        // they face the oncoming runner, so their banners face the camera
        fan.Transform.LocalRotation = MathX.FromEuler(new Vector3(0, 180, 0));
        var figure = BuildFigure(fan, n, withHeadLook: true);

        var banner = fan.CreateChild("Banner", new Vector3(0, 0, 0.32f));
        var color = Banners[n % Banners.Length];
        for (int side = -1; side <= 1; side += 2)
            BlockKit.Shape(banner, "Pole", PrimitiveMesh.Cylinder, new Vector3(side * 0.5f, 1.75f, 0), new Vector3(0.06f, 1.5f, 0.06f), Color.FromHex("6B4F3A"));
        BlockKit.Box(banner, "Board", new Vector3(0, 2.3f, 0), new Vector3(1.15f, 0.5f, 0.04f), color);
        BlockKit.Box(banner, "Stripe", new Vector3(0, 2.3f, -0.025f), new Vector3(0.85f, 0.12f, 0.01f), Color.White);
        var leftGrip = banner.CreateChild("GripL", new Vector3(-0.5f, 1.3f, 0));
        var rightGrip = banner.CreateChild("GripR", new Vector3(0.5f, 1.5f, 0));
        figure.prop = banner.Transform;
        figure.propRest = banner.Transform.LocalPosition;

        // the banner the hands grip is lifted by the cheer itself, and nothing in play reads either
        var animator = new Animator { DefaultState = "Cheer", Rig = figure, IKTargetsFollowPose = true };
        fan.AddComponent(animator);
        var ik = new SetIk { leftHandIk = leftGrip.Transform, rightHandIk = rightGrip.Transform, isHolding = true };
        fan.AddComponent(ik);
        ik.OnValidate();
        return fan;
    }

    private static CrowdFigure BuildFigure(GameObject owner, int n, bool withHeadLook)
    {
        var shirt = Shirts[n % Shirts.Length];
        var trousers = Trousers[(n / 2) % Trousers.Length];
        var skin = Skins[(n * 7 / 3) % Skins.Length];

        var body = owner.CreateChild("Body");
        var hips = body.CreateChild("Hips", new Vector3(0, CrowdFigure.HipsHeight, 0));
        BlockKit.Shape(hips, "Torso", PrimitiveMesh.Capsule, new Vector3(0, 0.4f, 0), new Vector3(0.62f, 0.36f, 0.42f), shirt);
        var head = BlockKit.Shape(hips, "Head", PrimitiveMesh.Sphere, new Vector3(0, 0.98f, 0), new Vector3(0.46f, 0.46f, 0.46f), skin);
        BlockKit.Shape(head, "Nose", PrimitiveMesh.Sphere, new Vector3(0, 0, 0.48f), new Vector3(0.18f, 0.18f, 0.18f), skin);
        FigureLook.Eyes(head, whites: false);
        FigureLook.Pelvis(hips, trousers);

        (GameObject shoulder, GameObject elbow, GameObject hand) Arm(string side, float x)
        {
            var shoulder = hips.CreateChild("Shoulder" + side, new Vector3(x, 0.68f, 0));
            FigureLook.Joint(shoulder, 0.26f, shirt);
            BlockKit.Shape(shoulder, "UpperArm", PrimitiveMesh.Capsule, new Vector3(0, -0.16f, 0), new Vector3(0.18f, 0.16f, 0.18f), shirt);
            var elbow = shoulder.CreateChild("Elbow" + side, new Vector3(0, -0.32f, 0));
            FigureLook.Joint(elbow, 0.17f, skin);
            BlockKit.Shape(elbow, "Forearm", PrimitiveMesh.Capsule, new Vector3(0, -0.15f, 0), new Vector3(0.16f, 0.15f, 0.16f), skin);
            var hand = elbow.CreateChild("Hand" + side, new Vector3(0, -0.3f, 0));
            BlockKit.Shape(hand, "Fist", PrimitiveMesh.Sphere, Vector3.Zero, new Vector3(0.17f, 0.17f, 0.17f), skin);
            return (shoulder, elbow, hand);
        }

        var (sl, el, hl) = Arm("L", -0.38f);
        var (sr, er, hr) = Arm("R", 0.38f);
        GameObject Leg(string side, float x)
        {
            var leg = hips.CreateChild("Leg" + side, new Vector3(x, 0.02f, 0));
            BlockKit.Shape(leg, "LegMesh", PrimitiveMesh.Capsule, new Vector3(0, -0.45f, 0), new Vector3(0.24f, 0.45f, 0.24f), trousers);
            return leg;
        }
        var legL = Leg("L", -0.17f);
        var legR = Leg("R", 0.17f);

        var figure = new CrowdFigure
        {
            body = body.Transform, hips = hips.Transform, head = head.Transform,
            shoulderL = sl.Transform, elbowL = el.Transform, handL = hl.Transform,
            shoulderR = sr.Transform, elbowR = er.Transform, handR = hr.Transform,
            legL = legL.Transform, legR = legR.Transform,
            phase = n * 1.37f,
        };
        if (withHeadLook)
        {
            var look = head.AddComponent<LookAtConstraint>();
            head.AddComponent<LookAtAssigner>();
            figure.headLook = look;
        }
        owner.AddComponent(figure);
        FigureLook.Finish(body, faceShadows: false);
        FigureLook.LeaveOutWhenSmall(body);
        return figure;
    }
}
