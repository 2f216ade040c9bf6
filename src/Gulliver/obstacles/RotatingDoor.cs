using System.Numerics;
using Gulliver.Platform.Physics;
using Gulliver.Platform.Scenes;
using Gulliver.Sound;

namespace Gulliver.Obstacles;

/// <summary>
/// A leaf on a hinge that the character swings with its body. Once the swing brings the leaf
/// into the window between 280 and 300 degrees it takes over and spins the leaf on by itself
/// for the rest of the level.
/// </summary>
public sealed class RotatingDoor : Component
{
    public const float WindowFrom = 280f, WindowTo = 300f;
    public const float SpinSpeed = 100f;

    /// <summary>The leaf's body; the physics set-up around it uses it, this component does not.</summary>
    public Rigidbody? rb;

    /// <summary>The leaf whose angle is watched and which is spun.</summary>
    public Transform door = null!;

    public bool ishit;

    protected override void Update()
    {
        float angle = door.LocalEulerAngles.Y;
        App.Log.Info("Door value is ", angle);
        if (angle > WindowFrom && angle < WindowTo && !ishit)
        {
            App.Log.Info("Condition Reached");
            ishit = true;
            Sounds.Play(Sfx.DoorSwing, door.Position);
        }
        if (ishit) door.RotateLocal(Vector3.UnitY, -SpinSpeed * Time.DeltaTime);
    }
}
