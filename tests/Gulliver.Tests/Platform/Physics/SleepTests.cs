/*
 * Checks when resting bodies fall asleep and what wakes them. Settled leaves a crate on a floor
 * until it sleeps; the nudge test then disturbs the crate or its floor and looks at the crate
 * after only a few steps. The last test lets a floating body fall asleep and turns it through its
 * transform, once before each step. Sleep is read from the solver's own body, through its IsActive
 * flag.
 */
using System.Numerics;
using Gulliver.Platform.Physics;
using static Gulliver.Tests.Platform.Physics.PhysicsFixture;

namespace Gulliver.Tests.Platform.Physics;

public class SleepTests
{
    /// <summary>
    /// Four of these act on the crate itself; SupportRemoved and SupportMoved touch only the floor,
    /// so the wake-up has to reach the crate through what it rests on.
    /// </summary>
    public enum Nudge { Velocity, Force, Moved, SupportRemoved, SupportMoved, GravityOff }

    // a crate left on a floor long enough to fall asleep there
    private static (Gulliver.Platform.Hosting.Engine e, Rigidbody crate, BoxCollider floor) Settled()
    {
        Rigidbody crate = null!;
        BoxCollider floor = null!;
        var e = Start(s =>
        {
            floor = Box(s, "floor", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4));
            crate = Crate(s, "crate", new Vector3(0, 0.5f, 0), gravity: true);
        });
        // 200 steps are 4 s of lying still.
        e.Steps(200);
        return (e, crate, floor);
    }

    [Fact]
    public void A_body_at_rest_falls_asleep_where_it_lies()
    {
        var (_, crate, _) = Settled();

        Assert.False(crate.Body!.IsActive);
        Assert.Equal(0.5f, crate.Position.Y, 2);
    }

    [Theory]
    [InlineData(Nudge.Velocity)]
    [InlineData(Nudge.Force)]
    [InlineData(Nudge.Moved)]
    [InlineData(Nudge.SupportRemoved)]
    [InlineData(Nudge.SupportMoved)]
    [InlineData(Nudge.GravityOff)]
    public void A_sleeping_body_answers_code_and_a_lost_support_on_the_next_step(Nudge nudge)
    {
        var (e, crate, floor) = Settled();
        // The later checks are relative to where the crate settled, which is only roughly 0.5
        // high.
        var before = crate.Position;

        switch (nudge)
        {
            case Nudge.Velocity: crate.Velocity = new Vector3(0, 0, 2); break;
            case Nudge.Force: crate.AddForce(new Vector3(0, 0, 2), ForceMode.VelocityChange); break;
            case Nudge.Moved: crate.Transform.Position = new Vector3(0, 3, 0); break;
            case Nudge.SupportRemoved: floor.GameObject.SetActive(false); break;
            case Nudge.SupportMoved: floor.Transform.Position = new Vector3(0, -5, 0); break;
            // Gravity is off and the crate is given 1 m/s upward, so in 5 steps it should rise by
            // about 0.1 m.
            case Nudge.GravityOff: crate.UseGravity = false; crate.Velocity = new Vector3(0, 1, 0); break;
        }
        e.Steps(5);

        switch (nudge)
        {
            // 2 m/s for 0.1 s is 0.2 m at most; asking for half of that leaves room for friction
            // with the floor.
            case Nudge.Velocity or Nudge.Force: Assert.True(crate.Position.Z > before.Z + 0.1f, $"z {crate.Position.Z}"); break;
            // It must have left 3 by falling; 5 steps take it down only about 0.06 m, so anything
            // near the floor would be wrong too.
            case Nudge.Moved: Assert.True(crate.Position.Y is < 3f and > 2.5f, $"y {crate.Position.Y}"); break;
            case Nudge.GravityOff: Assert.True(crate.Position.Y > before.Y + 0.05f, $"y {crate.Position.Y}"); break;
            // Five steps of free fall give 0.0039 × (1+2+3+4+5), about 0.059 m, but four give only
            // 0.039, so a crate that woke one step late would fail.
            default: Assert.True(crate.Position.Y < before.Y - 0.05f, $"y {crate.Position.Y}"); break;
        }
    }

    // A standing person of a crowd turns to face the runner every frame; as a round body turned
    // about its own upright axis fills the same space, that alone must not keep it awake. Any
    // other turn moves its volume, and must.
    [Theory]
    [InlineData("capsule", "about up", false)]
    [InlineData("capsule", "tilted", true)]
    [InlineData("box", "about up", true)]
    public void A_sleeping_body_turned_by_code_wakes_only_if_the_turn_moves_its_volume(string shape, string turn, bool wakes)
    {
        Rigidbody person = null!;
        var e = Start(s =>
        {
            var go = s.CreateObject("person");
            go.Transform.Position = new Vector3(0, 1, 0);
            if (shape == "capsule") go.AddComponent<CapsuleCollider>();
            else go.AddComponent<BoxCollider>();
            person = go.AddComponent<Rigidbody>();
            person.UseGravity = false;
        });
        // There is no floor: with gravity off and no speed, the body simply floats until it falls
        // asleep.
        e.Steps(60);
        Assert.False(person.Body!.IsActive);

        var axis = turn == "about up" ? Vector3.UnitY : Vector3.UnitX;
        for (int i = 1; i <= 10; i++)
        {
            // The angle is absolute and grows by 0.2 rad, so the tenth turn ends at 2 rad.
            person.Transform.Rotation = Quaternion.CreateFromAxisAngle(axis, i * 0.2f);
            e.Steps(1);
        }

        Assert.Equal(wakes, person.Body.IsActive);
        // Even a body left asleep must hold the last turn. W is the cosine of half the angle, so 2
        // × acos(W) gives back 2 rad; the clamp keeps rounding just past 1 from producing NaN.
        Assert.Equal(2f, 2f * MathF.Acos(Math.Clamp(person.Body.Orientation.W, -1f, 1f)), 3);
    }
}
