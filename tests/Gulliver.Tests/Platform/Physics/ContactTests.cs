/*
 * Checks which collision reports reach which objects, and when. Each test builds a scene through
 * PhysicsFixture.Start, puts a Listener on the objects of interest and advances with Steps. A
 * Listener logs "touch" for a first contact and "touching" for a continued one, followed by the
 * name of the other side's object. LastTouch keeps the details of the latest continued contact,
 * which the log leaves out.
 */
using System.Numerics;
using Gulliver.Platform.Physics;
using Gulliver.Platform.Scenes;
using static Gulliver.Tests.Platform.Physics.PhysicsFixture;

namespace Gulliver.Tests.Platform.Physics;

public class ContactTests
{
    /// <summary>
    /// Copies the normal and the body inside the callback, so the test later reads them as they
    /// were when the report was made.
    /// </summary>
    private sealed class LastTouch : Component
    {
        public Collision? Seen;
        public Vector3 Normal;
        public Rigidbody? Body;
        protected internal override void OnCollisionStay(Collision c)
        {
            Seen = c;
            Normal = c.Normal;
            Body = c.Rigidbody;
        }
    }

    [Fact]
    public void A_landing_body_reports_first_touch_once_then_continued_touch_to_both_sides()
    {
        Listener floor = null!, crate = null!;
        LastTouch crateTouch = null!, floorTouch = null!;
        Rigidbody rb = null!;
        var e = Start(s =>
        {
            // The floor's top lies at y = 0 (centre -0.5, half height 0.5). The crate's underside
            // starts at 0.5, so it falls before it lands.
            var f = Box(s, "floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
            floor = Listener.On(f);
            floorTouch = f.GameObject.AddComponent<LastTouch>();
            rb = Crate(s, "crate", new Vector3(0, 1, 0), gravity: true);
            crate = Listener.On(rb);
            crateTouch = rb.GameObject.AddComponent<LastTouch>();
        });

        e.Steps(60);

        Assert.Equal(new[] { "touch floor", "touching floor" }, crate.Runs());
        Assert.Equal(new[] { "touch crate", "touching crate" }, floor.Runs());
        // A resting crate logs one line a step. The fall keeps the count below 60, and fewer than
        // 30 would mean that reports stop while it rests.
        Assert.InRange(crate.Log.Count, 30, 60);
        Assert.Equal("floor", crateTouch.Seen!.GameObject.Name);
        Assert.True(crateTouch.Normal.Y > 0.99f, $"the floor pushes the crate up: {crateTouch.Normal}");
        Assert.True(floorTouch.Normal.Y < -0.99f, $"the crate pushes the floor down: {floorTouch.Normal}");
        // Each side is told of the other: the floor has no Rigidbody, so the crate sees null,
        // while the floor sees the crate's.
        Assert.Null(crateTouch.Body);
        Assert.Same(rb, floorTouch.Body);
        Assert.Equal(0.5f, rb.Position.Y, 1);

        // its volume stays behind as a static one: static volumes never touch each other
        e.Scene.DestroyImmediate(rb);
        floor.Log.Clear();
        e.Steps(5);
        Assert.Empty(floor.Log);
    }

    [Fact]
    public void Touches_nobody_hears_are_not_followed_until_a_listener_comes()
    {
        Rigidbody rb = null!;
        var e = Start(s =>
        {
            Box(s, "floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
            rb = Crate(s, "crate", new Vector3(0, 0.6f, 0), gravity: true);
        });
        e.Steps(30);
        // The crate lies on the floor by now, but with no listener on either side the pair is not
        // counted.
        Assert.Equal(0, e.Physics.ContactPairs);

        var heard = Listener.On(rb);
        e.Steps(3);

        Assert.Equal(1, e.Physics.ContactPairs);
        // The contact is older than the listener, yet it is still told as a first touch and then
        // as a continued one.
        Assert.Equal(new[] { "touch floor", "touching floor" }, heard.Runs());
    }

    [Fact]
    public void Two_bodies_that_meet_report_to_each_other_and_to_a_body_whose_volume_sits_below_it()
    {
        Listener left = null!, right = null!, rightPart = null!;
        var e = Start(s =>
        {
            var a = Crate(s, "left", new Vector3(-2, 0, 0));
            a.Velocity = new Vector3(4, 0, 0);
            left = Listener.On(a);
            // This object has the body but no collider; its volume is on the child. The left crate
            // therefore logs the child's name, while root and child both hear the same reports.
            var root = s.CreateObject("right");
            root.Transform.Position = new Vector3(2, 0, 0);
            var b = root.AddComponent<Rigidbody>();
            b.UseGravity = false;
            right = Listener.On(b);
            rightPart = Listener.On(Box(s, "rightPart", new Vector3(2, 0, 0), Vector3.One, parent: root.Transform));
        });

        // The facing sides are 3 m apart and close at 4 m/s, so they meet after 0.75 s.
        e.Steps(60);

        Assert.Equal("touch rightPart", left.Log[0]);
        Assert.Equal("touch left", right.Log[0]);
        Assert.Equal(right.Log, rightPart.Log);
    }

    [Theory]
    [InlineData(20f, 0.05f)]
    [InlineData(40f, 0.1f)]
    public void A_fast_body_brushing_past_within_one_step_reports_one_first_touch_to_both_sides(float speed, float overlap)
    {
        Listener crate = null!, ball = null!;
        Rigidbody crateBody = null!;
        var e = Start(s =>
        {
            crateBody = Crate(s, "crate", Vector3.Zero);
            crateBody.Mass = 4f;
            crate = Listener.On(crateBody);
            // it grazes the crate's side at one step's start and is past it by the step's end
            var go = s.CreateObject("ball");
            // Half the crate's width plus the ball's radius is 0.75; taking off the overlap makes
            // the ball's path cut that far into the crate's +Z side.
            go.Transform.Position = new Vector3(-3f, 0, 0.5f + 0.25f - overlap);
            go.AddComponent<SphereCollider>().Radius = 0.25f;
            var rb = go.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            rb.Mass = 40f;
            rb.Velocity = new Vector3(speed, 0, 0);
            ball = Listener.On(rb);
        });

        e.Steps(30);

        // Compares the raw log rather than Runs, so a repeated touch or any "touching" line fails.
        // The crate must also be pushed towards -Z, away from the ball.
        Assert.Equal(new[] { "touch ball" }, crate.Log);
        Assert.Equal(new[] { "touch crate" }, ball.Log);
        Assert.True(crateBody.Velocity.Z < -0.01f, $"the brush shoved the crate aside: {crateBody.Velocity}");
    }
}
