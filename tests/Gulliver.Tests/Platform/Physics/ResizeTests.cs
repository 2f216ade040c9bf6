/*
 * Checks that the solver follows changes made between steps: a collider's size, scale or centre,
 * and a body's gravity switch. Each test fills its captured locals from the scene-building
 * callback, steps until a contact or a speed is established, changes one thing, then steps again
 * and reads position and velocity. The steps before the change matter, because they give the body
 * an old contact or an old fall that the change must overrule.
 */
using System.Numerics;
using Gulliver.Platform.Physics;
using static Gulliver.Tests.Platform.Physics.PhysicsFixture;

namespace Gulliver.Tests.Platform.Physics;

public class ResizeTests
{
    /// <summary>
    /// A crate (or an upright capsule body) resting on a floor whose top is at y 0; one side of the
    /// touch then changes size, and the body must settle on what is there now.
    /// </summary>
    [Theory]
    [InlineData("floor scaled thinner", 0.25f)]   // top down to −0.25
    [InlineData("floor sized thinner", 0.25f)]
    [InlineData("floor center lowered", 0.25f)]
    [InlineData("crate scaled smaller", 0.25f)]   // half height 0.25 on a floor at 0
    [InlineData("crate sized smaller", 0.25f)]
    [InlineData("capsule scaled smaller", 0.5f)]  // 2 tall → 1 tall
    [InlineData("capsule made shorter", 0.5f)]
    [InlineData("floor scaled thicker", 0.75f)]   // top up to +0.25: pushed up, not sunk
    public void A_resting_body_settles_on_what_is_there_after_either_side_changes_size(string change, float expectedY)
    {
        BoxCollider floor = null!;
        Rigidbody rb = null!;
        CapsuleCollider? capsule = null;
        var e = Start(s =>
        {
            floor = Box(s, "floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
            if (change.StartsWith("capsule"))
            {
                var go = s.CreateObject("runner");
                go.Transform.Position = new Vector3(0, 1, 0);
                capsule = go.AddComponent<CapsuleCollider>();
                rb = go.AddComponent<Rigidbody>();
                rb.Constraints = RigidbodyConstraints.FreezeRotation;
            }
            else rb = Crate(s, "crate", new Vector3(0, 0.5f, 0), gravity: true);
        });
        e.Steps(30);
        // Makes sure the body really rests on the old shapes first: an untouched capsule is 2
        // tall, so its centre is at 1, and the unit crate's is at 0.5.
        Assert.Equal(capsule != null ? 1f : 0.5f, rb.Position.Y, 2);

        switch (change)
        {
            case "floor scaled thinner": floor.Transform.LocalScale = new Vector3(1, 0.5f, 1); break;
            case "floor sized thinner": floor.Size = new Vector3(10, 0.5f, 10); break;
            // The centre is an offset from the object, so the middle goes to −0.5 − 0.25 = −0.75
            // and the top to −0.25 with the thickness unchanged.
            case "floor center lowered": floor.Center = new Vector3(0, -0.25f, 0); break;
            case "crate scaled smaller": rb.Transform.LocalScale = new Vector3(0.5f); break;
            case "crate sized smaller": rb.GameObject.GetComponent<BoxCollider>()!.Size = new Vector3(0.5f); break;
            case "capsule scaled smaller": rb.Transform.LocalScale = new Vector3(0.5f); break;
            case "capsule made shorter": capsule!.Height = 1f; capsule.Radius = 0.25f; break;
            case "floor scaled thicker": floor.Transform.LocalScale = new Vector3(1, 1.5f, 1); break;
        }
        // 60 steps are 1.2 s, while the longest drop here, 0.5 m, takes about 0.32 s, which leaves
        // time to settle.
        e.Steps(60);

        Assert.InRange(rb.Position.Y, expectedY - 0.03f, expectedY + 0.03f);
        // Height alone could match while the body is still passing through, so it must also have
        // stopped.
        Assert.InRange(MathF.Abs(rb.Velocity.Y), 0f, 0.05f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_pushed_against_a_wall_that_shrinks_away_moves_on_at_the_speed_code_gives_it(bool setEveryStep)
    {
        BoxCollider wall = null!;
        Rigidbody rb = null!;
        var e = Start(s =>
        {
            // face at x 0.5; the crate's own face at x 0.5 too
            wall = Box(s, "wall", new Vector3(1, 0, 0), new Vector3(1, 4, 4));
            rb = Crate(s, "crate", Vector3.Zero);
        });
        e.Steps(1);
        for (int i = 0; i < 20; i++)
        {
            // Given again before each step because the contact takes it away; with no wall, 20
            // steps would carry the crate 0.8 m.
            rb.Velocity = new Vector3(2, 0, 0);
            e.Steps(1);
        }
        Assert.InRange(rb.Position.X, -0.02f, 0.02f); // held at the face

        // The gap to the new face is 0.4 m and the run below covers only 0.32 m, so the crate
        // never reaches the wall again.
        wall.Transform.LocalScale = new Vector3(0.2f, 1, 1); // its face backs off to x 0.9
        rb.Velocity = new Vector3(2, 0, 0);
        for (int i = 0; i < 8; i++)
        {
            // When this is skipped, the single velocity set above has to last all 8 steps, which a
            // leftover contact at the old face would prevent.
            if (setEveryStep) rb.Velocity = new Vector3(2, 0, 0);
            e.Steps(1);
        }

        Assert.InRange(rb.Position.X, 0.28f, 0.36f); // 8 steps × 0.02 s × 2 m/s
        Assert.Equal(2f, rb.Velocity.X, 2);
    }

    [Theory]
    [InlineData(true, "off", false)]
    [InlineData(false, "on", true)]
    [InlineData(true, "off,on", true)]
    [InlineData(false, "on,off", false)]
    public void Gravity_acts_from_the_very_step_it_is_switched_on_and_stops_at_the_step_it_is_switched_off(bool before, string switches, bool pulls)
    {
        Rigidbody rb = null!;
        var e = Start(s => rb = Crate(s, "crate", new Vector3(0, 10, 0), gravity: before));
        e.Steps(5);
        float speed = rb.Velocity.Y;

        // Several switches may fall between two steps; only the last one counts, so "off,on" must
        // act like plain "on".
        foreach (var to in switches.Split(',')) rb.UseGravity = to == "on";
        e.Steps(1);

        // One step of gravity adds −9.81 × 0.02 = −0.1962 m/s, so a switch that took hold a step
        // late would miss by that much.
        Assert.Equal(speed + (pulls ? -9.81f * Step : 0f), rb.Velocity.Y, 5);
        e.Steps(1);
        Assert.Equal(speed + (pulls ? -2 * 9.81f * Step : 0f), rb.Velocity.Y, 5);
    }
}
