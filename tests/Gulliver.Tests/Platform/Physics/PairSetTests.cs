using System.Numerics;
using Gulliver.Platform.Physics;

namespace Gulliver.Tests.Platform.Physics;

public class PairSetTests
{
    // The broad phase's candidate-pair table is walked slot by slot every step; it is kept small
    // by reaching into the physics library. A library update that moves those internals must
    // show up here rather than as a quietly slower game.
    [Fact]
    public void The_candidate_pair_table_stays_small_and_still_grows_for_a_crowded_scene()
    {
        using var e = PhysicsFixture.Start(s => PhysicsFixture.Box(s, "Floor", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200)));
        e.Steps(2);
        Assert.True(e.Physics.Jitter.DynamicTree.HashSetInfo.TotalSize <= 1024, $"{e.Physics.Jitter.DynamicTree.HashSetInfo.TotalSize} slots");

        // a heap of touching crates: far more candidate pairs than the small table holds at a good fill
        for (int i = 0; i < 900; i++)
            PhysicsFixture.Crate(e.Scene, "Crate", new Vector3(i % 30 * 0.9f, 0.5f + i / 30 % 3 * 0.9f, i / 90 * 0.9f));
        e.Steps(2);
        var (slots, count) = e.Physics.Jitter.DynamicTree.HashSetInfo;
        Assert.True(count > 2048, $"{count} pairs");
        Assert.True(slots > count, $"{slots} slots for {count} pairs");

        // once the heap is gone and its pairs pruned, the table is cut down again
        var crates = new List<Rigidbody>();
        e.Scene.FindAll(crates);
        foreach (var crate in crates) e.Scene.Destroy(crate.GameObject);
        e.Steps(600);
        Assert.True(e.Physics.Jitter.DynamicTree.HashSetInfo.TotalSize <= 1024, $"{e.Physics.Jitter.DynamicTree.HashSetInfo.TotalSize} slots after the heap");
    }

    // The most a course holds at once: the chest's cash thrown out in one heap, every unit over
    // every other, beside a wall's bricks come down on a long floor. The small table takes it
    // without growing, since a regrowth is garbage in the middle of play.
    [Fact]
    public void The_cash_heap_beside_a_broken_wall_fits_the_small_table()
    {
        using var e = PhysicsFixture.Start(s =>
        {
            for (int i = 0; i < 40; i++) PhysicsFixture.Box(s, "Floor", new Vector3(0, -0.5f, i * 10), new Vector3(10, 1, 10.01f));
            for (int i = 0; i < 24; i++) PhysicsFixture.Crate(s, "Cash", new Vector3(0.01f * i, 1, 0), gravity: true);
            for (int i = 0; i < 32; i++) PhysicsFixture.Crate(s, "Brick", new Vector3(i % 8 * 1.01f, 0.5f + i / 8 * 1.01f, 20), gravity: true);
        });
        for (int i = 0; i < 100; i++)
        {
            e.Steps(1);
            Assert.True(e.Physics.Jitter.DynamicTree.HashSetInfo.TotalSize <= 1024, $"{e.Physics.Jitter.DynamicTree.HashSetInfo.Count} pairs");
        }
    }

    [Fact]
    public void Static_volumes_keep_no_candidate_pairs_among_themselves_and_keep_them_with_a_body()
    {
        Rigidbody crate = null!;
        BoxCollider wall = null!;
        using var e = PhysicsFixture.Start(s =>
        {
            // a floor with a wall, a trigger and a second floor in it: all static, all overlapping
            PhysicsFixture.Box(s, "Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            wall = PhysicsFixture.Box(s, "Wall", new Vector3(0, 1, 0), new Vector3(20, 3, 1));
            PhysicsFixture.Box(s, "Gate", new Vector3(0, 1, 0), new Vector3(4, 4, 4), trigger: true);
            PhysicsFixture.Box(s, "Overlay", new Vector3(0, -0.4f, 0), new Vector3(20, 1, 20));
            crate = PhysicsFixture.Crate(s, "Crate", new Vector3(5, 0.5f, 5));
        });
        e.Steps(2);
        Assert.Equal(new[] { "Crate Floor", "Crate Overlay" }, Pairs(e));
        Assert.NotNull(crate.Body);

        // the crate's volume left behind by its body is a static one now; the wall given a body pairs with every static volume it is in
        e.Scene.DestroyImmediate(crate);
        wall.GameObject.AddComponent(new Rigidbody { UseGravity = false, IsKinematic = true });
        e.Steps(2);
        Assert.Equal(new[] { "Floor Wall", "Gate Wall", "Overlay Wall" }, Pairs(e));
    }

    private static string[] Pairs(Gulliver.Platform.Hosting.Engine e)
    {
        var nodes = e.Physics.Jitter.DynamicTree.Nodes;
        var pairs = new List<string>();
        foreach (long pair in e.Physics.BroadPhasePairs())
        {
            if (pair == 0) continue;
            var a = (ColliderShape)nodes[(int)pair].Proxy!;
            var b = (ColliderShape)nodes[(int)(pair >> 32)].Proxy!;
            pairs.Add(string.Join(" ", new[] { a.Owner.GameObject.Name, b.Owner.GameObject.Name }.Order()));
        }
        pairs.Sort(StringComparer.Ordinal);
        return [.. pairs];
    }
}
