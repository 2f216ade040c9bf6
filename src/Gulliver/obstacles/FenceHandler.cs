using System.Numerics;
using Gulliver.Platform.Physics;
using Gulliver.Platform.Scenes;
using Gulliver.Player;
using Gulliver.Sound;

namespace Gulliver.Obstacles;

/// <summary>
/// The fence holds the character down while it is over it: an impulse every physics step, so a
/// light runner is pinned harder than a heavy one and the pull adds up the longer it stays.
/// </summary>
public sealed class FenceHandler : Component
{
    /// <summary>Downward impulse applied on every physics step over the fence.</summary>
    public float gravityPull = 0.6f;

    protected override void OnTriggerStay(Collider other)
    {
        if (other.GameObject.Tag != "Player") return;
        PlayerController.Rigidbody.AddForce(new Vector3(0, -gravityPull, 0), ForceMode.Impulse);
        Sounds.Play(Sfx.FencePull, Transform.Position);
    }
}
