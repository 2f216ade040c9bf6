using System.Numerics;
using Gulliver.AddOns;
using Gulliver.Haptics;
using Gulliver.Platform.Physics;
using Gulliver.Platform.Scenes;
using Gulliver.Player;
using Gulliver.Sound;

namespace Gulliver.Obstacles;

/// <summary>
/// A fan in the floor: one upward kick as the character comes over it. A bigger character gets
/// a harder kick; one already rising gets less of it, so a fan can't launch a runner twice as
/// high just because it arrived on the way up.
/// </summary>
public sealed class FanPush : Component
{
    /// <summary>Upward impulse: <c>min</c> at size 0, <c>max</c> at size 1.</summary>
    public MinMax minMaxFlyingForceRange = new(6f, 12f);

    // at 80 units/s upward the damping reaches zero; faster than that the kick turns downwards
    private const float RiseDamping = 0.0125f;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag != "Player") return;
        HapticsManager.PlayHaptics(HapticsType.Short, 30);
        Sounds.Hold(Sfx.FanAir, Transform.Position);
        // a wall may have pinned the character's height; the fan has to be able to lift it
        PlayerController.FreezRB_Y = false;
        var body = PlayerController.Rigidbody;
        float vy = body.Velocity.Y;
        float push = (1f - RiseDamping * vy) * minMaxFlyingForceRange.Lerped(PlayerController.SliderValue);
        body.AddForce(new Vector3(0, 1, 0) * push, ForceMode.Impulse);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.GameObject.Tag == "Player") Sounds.Hold(Sfx.FanAir, Transform.Position);
    }
}
