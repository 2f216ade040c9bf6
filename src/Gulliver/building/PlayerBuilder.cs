using System.Numerics;
using Gulliver.Content;
using Gulliver.Platform.Animation;
using Gulliver.Platform.Cameras;
using Gulliver.Platform.Core;
using Gulliver.Platform.Physics;
using Gulliver.Platform.Rendering;
using Gulliver.Platform.Scenes;
using Gulliver.Platform.UI;
using Gulliver.Player;

namespace Gulliver.Building;

/// <summary>
/// The character and the cameras that follow it: a slick body with a capsule that scales with
/// the figure, the figure's parts and rig, the three-orbit follow camera and the camera brain.
/// </summary>
internal static class PlayerBuilder
{
    public static readonly Color Skin = Color.FromHex("FFCBA4");
    // a colour no person in a crowd wears, with a dark outline, so the runner is found at a glance
    public static readonly Color Shirt = Color.FromHex("FFD60A");
    public static readonly Color Outline = Color.FromHex("1A1D3A");
    public static readonly Color Pants = Color.FromHex("2D4B73");

    public static PlayerController Build(Scene scene, UISlider slider, GameSettings settings)
    {
        var body = scene.CreateObject("Player");
        body.Tag = "Player";
        body.Transform.Position = new Vector3(0, 0.05f, -4f);
        var rb = body.AddComponent<Rigidbody>();
        rb.Friction = 0f;
        rb.Drag = 1f;
        rb.Constraints = RigidbodyConstraints.FreezeRotation;

        var character = body.CreateChild("Character");
        character.Tag = "Player";
        var capsule = character.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.45f;
        capsule.Height = 2f;
        capsule.Center = new Vector3(0, 1f, 0);

        var figure = BuildFigure(character);
        var animator = new Animator { DefaultState = "Idle", Rig = figure };
        animator.AddBoolTransition("Running", true, "Run", 0.15f, "Idle");
        animator.AddTriggerTransition("Balance", "Balance", 0.1f);
        animator.AddTriggerTransition("Dance", "Dance", 0.2f);
        character.AddComponent(animator);

        // the crowd box: a wider solid volume that lets a small runner shoulder through people
        var crowdGo = body.CreateChild("CrowdBox");
        crowdGo.Tag = "Player";
        var crowd = crowdGo.AddComponent<BoxCollider>();
        crowd.Size = new Vector3(2.4f, 1.6f, 1.2f);
        crowd.Center = new Vector3(0, 0.8f, 0.4f);

        // aimed a little ahead of the runner, so the screen shows the course coming rather than the runner's back
        var camTarget = body.CreateChild("CameraTarget", new Vector3(0, 2f, 4f));

        var cameraGo = scene.CreateObject("FollowCamera");
        var freeLook = cameraGo.AddComponent<FreeLookCamera>();
        freeLook.Orbits = [new Orbit(7.2f, 11.5f), new Orbit(6.5f, 11f), new Orbit(6f, 10.5f)];
        freeLook.BindToTargetHeading = true;
        freeLook.Damping = 0.08f;
        freeLook.YAxisValue = 0.5f;

        var player = new PlayerController
        {
            scaleSlider = slider,
            followingFreeLooker = freeLook,
            failView = AddFailView(scene, body.Transform, character.Transform),
            characterTrans = character.Transform,
            camTarget = camTarget.Transform,
            crowdCollider = crowd,
        };
        settings.ApplyTo(player);
        body.AddComponent(player);
        return player;
    }

    /// <summary>
    /// The view of a fall: from above and behind the runner, it follows it down only to a little above
    /// the plank and then looks down after it, so the runner is seen dropping away instead of the camera
    /// diving under the course with it.
    /// </summary>
    private static FollowCamera AddFailView(Scene scene, Transform body, Transform character)
    {
        var go = scene.CreateObject("FailView");
        var view = go.AddComponent<FollowCamera>();
        view.Follow = body;
        view.LookAt = character;
        view.Offset = new Vector3(0, 6f, -2.5f);
        view.Damping = 0.3f;
        view.Priority = 20;
        view.BlendIn = 0.4f;
        view.BlendFromStill = true;
        view.Enabled = false;
        return view;
    }

    private static PlayerFigure BuildFigure(GameObject character)
    {
        var hips = character.CreateChild("Hips", new Vector3(0, 0.9f, 0));
        var torso = BlockKit.Shape(hips, "Torso", PrimitiveMesh.Capsule, new Vector3(0, 0.4f, 0), new Vector3(0.62f, 0.36f, 0.42f), Shirt);
        var head = BlockKit.Shape(hips, "Head", PrimitiveMesh.Sphere, new Vector3(0, 0.98f, 0), new Vector3(0.46f, 0.46f, 0.46f), Skin);
        BlockKit.Shape(head, "Nose", PrimitiveMesh.Sphere, new Vector3(0, 0, 0.48f), new Vector3(0.18f, 0.18f, 0.18f), Skin);
        FigureLook.Eyes(head, whites: true);
        FigureLook.Pelvis(hips, Pants);

        GameObject Limb(GameObject parent, string name, Vector3 pivot, float length, float thickness, Color color)
        {
            var joint = parent.CreateChild(name, pivot);
            BlockKit.Shape(joint, name + "Mesh", PrimitiveMesh.Capsule, new Vector3(0, -length / 2, 0), new Vector3(thickness, length / 2, thickness), color);
            joint.CreateChild(name + "End", new Vector3(0, -length, 0));
            return joint;
        }

        var armL = Limb(hips, "ArmL", new Vector3(-0.38f, 0.66f, 0), 0.62f, 0.18f, Skin);
        var armR = Limb(hips, "ArmR", new Vector3(0.38f, 0.66f, 0), 0.62f, 0.18f, Skin);
        foreach (var arm in new[] { armL, armR })
        {
            FigureLook.Joint(arm, 0.27f, Shirt);
            BlockKit.Shape(arm.Transform.GetChild(1).GameObject, "Hand", PrimitiveMesh.Sphere, Vector3.Zero, new Vector3(0.2f), Skin);
        }
        var legL = Limb(hips, "LegL", new Vector3(-0.17f, 0.02f, 0), 0.9f, 0.24f, Pants);
        var legR = Limb(hips, "LegR", new Vector3(0.17f, 0.02f, 0), 0.9f, 0.24f, Pants);

        var figure = new PlayerFigure
        {
            hips = hips.Transform, torso = torso.Transform, head = head.Transform,
            armL = armL.Transform, armR = armR.Transform, legL = legL.Transform, legR = legR.Transform,
        };
        character.AddComponent(figure);
        FigureLook.Finish(character, Outline);
        return figure;
    }
}
