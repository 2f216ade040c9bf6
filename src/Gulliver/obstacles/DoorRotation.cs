using System.Numerics;
using Gulliver.AddOns;
using Gulliver.Platform.Physics;
using Gulliver.Platform.Scenes;
using Gulliver.Player;
using Gulliver.Sound;

namespace Gulliver.Obstacles;

/// <summary>
/// A door the character pushes open. It starts turning the first time a character big enough
/// presses into it, and then never stops: the speed is the one last set by a pusher, so a door
/// that a big character shoved keeps swinging fast after it has gone through. While pushing,
/// the character moves by the door's own size rules.
/// </summary>
public sealed class DoorRotation : Component
{
    /// <summary>The leaf, pivoting on its hinge line; it turns towards smaller angles about its own up axis.</summary>
    public Transform door = null!;

    /// <summary>Turning speed in degrees per second: min for the smallest character, max for the largest.</summary>
    public MinMax forceOnDoor = new(40f, 160f);

    public float currentForce;
    public bool isDoorCollided;
    public PlayerModifier playerModifierforDoor = new();

    /// <summary>The smallest size value that moves the door.</summary>
    public float doorPassingValue = 0.5f;

    protected override void OnTriggerStay(Collider other)
    {
        if (other.GameObject.Tag != "Player") return;
        float size = PlayerController.SliderValue;
        if (!(doorPassingValue <= size)) return;
        PlayerController.CurrentModificationRule = playerModifierforDoor.ScaledModificationRule(size);
        if (!isDoorCollided) { Sounds.Play(Sfx.DoorPush, door.Position); Sounds.Play(Sfx.DoorSwing, door.Position); }
        isDoorCollided = true;
        currentForce = forceOnDoor.Lerped(size);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Tag == "Player") PlayerController.ResetPlayerModifier();
    }

    protected override void Update()
    {
        if (isDoorCollided) door.RotateLocal(Vector3.UnitY, -(currentForce * Time.DeltaTime));
    }
}
