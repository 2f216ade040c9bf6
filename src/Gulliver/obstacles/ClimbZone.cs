using Gulliver.Platform.Physics;
using Gulliver.Platform.Scenes;
using Gulliver.Player;

namespace Gulliver.Obstacles;

/// <summary>
/// The approach to a block the runner has to ride up and over. A wall freezes the runner's
/// height when it is entered and never lifts the freeze, so without this a seesaw after a wall
/// would hold the runner at its foot for good.
/// </summary>
public sealed class ClimbZone : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag != "Player") return;
        PlayerController.FreezRB_Y = false;
    }
}
