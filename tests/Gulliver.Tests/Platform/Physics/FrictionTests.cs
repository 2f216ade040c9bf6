/*
 * Slides a crate along a floor and checks how the friction of the two sides combines: the larger
 * value decides, so speed lasts only when both are zero.
 */
using System.Numerics;
using Gulliver.Platform.Physics;

namespace Gulliver.Tests.Platform.Physics;

public class FrictionTests
{
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(0f, 0.6f, false)]  // the larger side wins: a slick runner on a rough floor still drags
    [InlineData(0.6f, 0f, false)]
    public void Sliding_keeps_its_speed_only_when_both_sides_are_slick(float bodyFriction, float floorFriction, bool keepsSpeed)
    {
        Rigidbody crate = null!;
        var e = PhysicsFixture.Start(s =>
        {
            PhysicsFixture.Box(s, "floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 200)).Friction = floorFriction;
            crate = PhysicsFixture.Crate(s, "crate", new Vector3(0, 0.5f, 0), gravity: true);
            crate.Friction = bodyFriction;
        });
        e.Steps(10); // settle on the floor
        // Speed is given only after settling, so the landing cannot spoil the measurement. The 200
        // m floor leaves ample room for the slide.
        crate.Velocity = new Vector3(0, 0, 5);
        e.Steps(50);
        float speed = crate.Velocity.Z;
        if (keepsSpeed) Assert.InRange(speed, 4.8f, 5.01f);
        else Assert.True(speed < 2f, $"speed {speed}");
    }
}
