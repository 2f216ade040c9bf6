using System.Numerics;
using Gulliver.AddOns;
using Gulliver.Obstacles;
using Gulliver.Platform.Animation;
using Gulliver.Platform.Cameras;
using Gulliver.Platform.Core;
using Gulliver.Platform.Effects;
using Gulliver.Platform.Physics;
using Gulliver.Platform.Scenes;
using Gulliver.UI;

namespace Gulliver.Building;

/// <summary>The finish line's working parts: its volume, the chest, the cash heap, the confetti and the celebration's view.</summary>
internal static class FinishBuilder
{
    public const int CashUnits = 24;

    public static LevelEnder AddFinish(GameObject root)
    {
        // the volume spans the stage from the checkered line on, so arrival is the moment the line is crossed
        var finish = root.CreateChild("Finish", new Vector3(0, 1.5f, -3f));
        var volume = finish.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(BlockKit.TrackWidth, 3f, 18f);

        var chest = finish.CreateChild("Chest", new Vector3(0, -1.3f, 8f));
        // a golden chest with dark bands, so it reads as treasure from across the finish
        var gold = Color.FromHex("F4B73B");
        var band = Color.FromHex("8A5A1C");
        BlockKit.Box(chest, "ChestBase", new Vector3(0, 0.45f, 0), new Vector3(2.2f, 0.9f, 1.4f), gold);
        BlockKit.Box(chest, "ChestBand", new Vector3(0, 0.45f, -0.71f), new Vector3(2.25f, 0.2f, 0.05f), band);
        for (int side = -1; side <= 1; side += 2)
            BlockKit.Box(chest, "ChestStrap", new Vector3(side * 0.75f, 0.45f, 0), new Vector3(0.16f, 0.92f, 1.42f), band);
        BlockKit.Box(chest, "ChestLock", new Vector3(0, 0.78f, -0.74f), new Vector3(0.3f, 0.32f, 0.08f), Color.FromHex("FFF1B8"));
        // the heap of gold inside, seen once the lid is up
        BlockKit.Box(chest, "Treasure", new Vector3(0, 0.86f, 0), new Vector3(1.9f, 0.12f, 1.15f), Color.FromHex("FFE066"));
        var hinge = chest.CreateChild("LidHinge", new Vector3(0, 0.9f, 0.7f));
        BlockKit.Box(hinge, "Lid", new Vector3(0, 0.18f, -0.7f), new Vector3(2.25f, 0.36f, 1.45f), Color.FromHex("E8A52C"));
        BlockKit.Box(hinge, "LidBand", new Vector3(0, 0.18f, -1.43f), new Vector3(2.28f, 0.2f, 0.05f), band);
        var chestCollider = chest.CreateChild("ChestBody", new Vector3(0, 0.45f, 0)).AddComponent<BoxCollider>();
        chestCollider.Size = new Vector3(2.2f, 0.9f, 1.4f);
        var chestAnimator = new Animator { DefaultState = "Closed", Rig = null };
        chestAnimator.AddTriggerTransition("ChestOpened", "Open", 0f);
        var rig = new ChestRig { lid = hinge.Transform };
        chest.AddComponent(rig);
        chestAnimator.Rig = rig;
        chest.AddComponent(chestAnimator);

        var cash = chest.CreateChild("Cash", new Vector3(0, 1.1f, 0));
        for (int i = 0; i < CashUnits; i++)
        {
            var unit = BlockKit.Box(cash, "CashUnit", Vector3.Zero, new Vector3(0.5f, 0.12f, 0.28f), Color.FromHex("3BB273"));
            unit.AddComponent<BoxCollider>();
        }

        var confettiGo = finish.CreateChild("Confetti", new Vector3(0, 1.5f, -6f));
        var confetti = confettiGo.AddComponent<ParticleEffect>();
        confetti.Count = 60;
        confetti.Lifetime = 2.5f;
        confetti.SpeedMin = 6f;
        confetti.SpeedMax = 11f;
        confetti.ConeAngle = 50f;
        confetti.Colors = [Color.FromHex("EF476F"), Color.FromHex("FFD166"), Color.FromHex("06D6A0"), Color.FromHex("118AB2"), Color.White];

        var ender = new LevelEnder
        {
            cashContainer = cash.Transform, confettiPS = confetti, continuousTriggerDownForce = 30f,
            finishView = AddFinishView(finish, chest.Transform),
        };
        finish.AddComponent(ender);
        return ender;
    }

    /// <summary>Priority of the finish view over the follow camera once the celebration turns it on.</summary>
    public const int FinishViewPriority = 20;

    /// <summary>
    /// The celebration's view: it looks down the course from behind the runner, who has turned to
    /// face it, with the chest beyond, and keeps both in the middle band of the screen: the top bar
    /// above and the reward card below stay clear of them at any size and any window shape. The
    /// runner is added to the frame when it arrives; the HUD says the level is done once the view has arrived.
    /// </summary>
    private static FramingCamera AddFinishView(GameObject finish, Transform chest)
    {
        var go = finish.CreateChild("FinishView", new Vector3(0, 6f, -20f));
        var view = go.AddComponent<FramingCamera>();
        view.Yaw = -30f;
        view.Pitch = 40f;
        view.Window = RunnerAndChestWindow;
        view.MinDepth = 4f;
        view.Damping = 0.3f;
        // long enough to read as one move down onto the finish; from the view as it stood, since the
        // follow camera swings round behind the turning runner and would drag the blend with it
        view.BlendIn = 1.1f;
        view.BlendFromStill = true;
        // over the finish gate's banner, which stands between the follow camera and a runner just past it
        view.BlendArc = 4f;
        view.Priority = FinishViewPriority;
        // the chest's foot and its open lid's top
        view.Frame(chest, new Vector3(-1.2f, 0f, -0.8f));
        view.Frame(chest, new Vector3(1.2f, 0f, -0.8f));
        view.Frame(chest, new Vector3(0f, 2.4f, 0.7f));
        view.Enabled = false;
        var notifier = go.AddComponent<cinemachineBlendFinishedNotifier>();
        notifier.OnBlendFinished.AddListener(static _ => UIManager.inst?.ShowLevelComplete());
        return view;
    }

    /// <summary>Where the runner and the chest stand on screen during the celebration, in viewport fractions.</summary>
    public static readonly Rect RunnerAndChestWindow = new(0.14f, 0.38f, 0.72f, 0.45f);

    /// <summary>The runner's feet, head and shoulders, in its figure's axes (which carry its size).</summary>
    public static void FrameRunner(FramingCamera view, Transform character)
    {
        view.Frame(character, Vector3.Zero);
        view.Frame(character, new Vector3(0f, 2.2f, 0f));
        view.Frame(character, new Vector3(-0.6f, 1.2f, 0f));
        view.Frame(character, new Vector3(0.6f, 1.2f, 0f));
    }
}
