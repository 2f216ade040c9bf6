using System.Numerics;
using Gulliver.Platform.Physics;
using Gulliver.Platform.Scenes;
using static Gulliver.Tests.Platform.Physics.PhysicsFixture;

namespace Gulliver.Tests.Platform.Physics;

public class ReproducibilityTests
{
    /// <summary>A wall of bricks knocked over by a heavy ball: many bodies, many contacts.</summary>
    private static List<Rigidbody> Build(Scene s)
    {
        var bodies = new List<Rigidbody>();
        Box(s, "floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        for (int row = 0; row < 6; row++)
            for (int col = 0; col < 8; col++)
            {
                var brick = Crate(s, $"brick{row}_{col}", new Vector3(col - 3.5f + (row % 2) * 0.5f, 0.5f + row, 0), gravity: true);
                brick.Mass = 0.5f + 0.1f * col;
                bodies.Add(brick);
            }
        var ball = s.CreateObject("ball");
        ball.Transform.Position = new Vector3(0.3f, 2.2f, -6);
        ball.AddComponent<SphereCollider>().Radius = 0.8f;
        var rb = ball.AddComponent<Rigidbody>();
        rb.Mass = 20f;
        rb.Velocity = new Vector3(0, 1, 12);
        bodies.Add(rb);
        return bodies;
    }

    private static (Vector3[] positions, Quaternion[] rotations) Run()
    {
        List<Rigidbody> bodies = null!;
        var e = Start(s => bodies = Build(s));
        e.Steps(150);
        return (bodies.Select(b => b.Position).ToArray(), bodies.Select(b => b.Rotation).ToArray());
    }

    [Fact]
    public void The_same_world_built_twice_ends_in_exactly_the_same_poses()
    {
        var first = Run();
        var second = Run();

        Assert.Equal(first.positions, second.positions);
        Assert.Equal(first.rotations, second.rotations);
        Assert.Contains(first.positions.Take(48), p => p.Z > 1f); // the wall did fall
    }

    // Volumes changed in a step are brought up to date in the order they joined, whatever order
    // they were changed in, so the same scene meets Jitter2 in the same order on every run.
    [Theory]
    [InlineData(new[] { 1, 2, 3, 4 })]
    [InlineData(new[] { 4, 3, 2, 1 })]
    [InlineData(new[] { 2, 1, 4, 3, 7, 5, 6 })]
    [InlineData(new[] { 5 })]
    [InlineData(new int[0])]
    public void Changed_volumes_are_taken_in_join_order(int[] ids)
    {
        var volumes = ids.Select(id => new BoxCollider { Id = id }).ToArray<Collider>();
        PhysicsWorld.SortByJoinOrder(volumes);
        Assert.Equal(ids.Order(), volumes.Select(v => v.Id));
    }

    [Fact]
    public void A_course_worth_of_changed_volumes_is_taken_in_join_order()
    {
        var volumes = Enumerable.Range(0, 500).Select(i => new BoxCollider { Id = (i * 7919) % 500 }).ToArray<Collider>();
        PhysicsWorld.SortByJoinOrder(volumes);
        Assert.Equal(Enumerable.Range(0, 500), volumes.Select(v => v.Id));
    }
}
