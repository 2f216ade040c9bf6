using System.Numerics;
using Gulliver.Platform.Physics;
using static Gulliver.Tests.Platform.Physics.PhysicsFixture;

namespace Gulliver.Tests.Platform.Physics;

public class MidRunGarbageTests
{
    // three layers of crates side by side, dropped onto a floor: every crate comes to touch its
    // neighbours and the floor, and the whole heap becomes one island, as a broken wall's bricks do
    private static void Heap(Gulliver.Platform.Scenes.Scene s, List<Rigidbody> crates)
    {
        Box(s, "floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        crates.Clear();
        for (int layer = 0; layer < 3; layer++)
            for (int x = 0; x < 3; x++)
                for (int z = 0; z < 3; z++)
                    crates.Add(Crate(s, "crate", new Vector3(x - 1, 0.8f + layer * 1.2f, z - 1), gravity: true));
    }

    [Fact]
    public void A_heap_that_forms_after_a_reload_makes_no_garbage()
    {
        var crates = new List<Rigidbody>();
        var e = Start(s => Heap(s, crates));
        e.Steps(120);
        e.LoadScene(0);
        // the frame of the load builds the scene; the next one's step takes the new bodies in
        e.Steps(2);

        long before = GC.GetAllocatedBytesForCurrentThread();
        e.Steps(60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(27, crates.Count);
        Assert.All(crates, c => Assert.True(c.Body!.Contacts.Count >= 2, "each crate rests on something and touches a neighbour"));
        Assert.Equal(27, crates[0].Body!.Island.Bodies.Count);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void The_first_heap_of_a_run_grows_nothing_big_in_play()
    {
        // The first deep overlap on a thread made Jitter2's working space for it (some 35 KB), and
        // 27 crates landing at once outgrew the reports' list of touches begun (9 KB): 47 KB in all.
        // Jitter2's own bookkeeping of a first merge of islands, some 3 KB, is what is left.
        var crates = new List<Rigidbody>();
        var e = Start(s => Heap(s, crates));
        e.Steps(2);

        long before = GC.GetAllocatedBytesForCurrentThread();
        e.Steps(60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.All(crates, c => Assert.True(c.Body!.Contacts.Count >= 1, "each crate rests on something"));
        Assert.True(allocated < 4_096, $"the first heap allocated {allocated} B");
    }

    [Fact]
    public void A_body_given_a_second_collider_in_play_makes_no_garbage()
    {
        Rigidbody crate = null!;
        BoxCollider extra = null!;
        var e = Start(s =>
        {
            Box(s, "floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            crate = Crate(s, "crate", new Vector3(0, 0.5f, 0), gravity: true);
            extra = Box(s, "handle", new Vector3(0, 1.2f, 0), new Vector3(0.3f), parent: crate.Transform);
            extra.GameObject.SetActive(false);
        });
        e.Steps(30);

        long before = GC.GetAllocatedBytesForCurrentThread();
        extra.GameObject.SetActive(true);
        e.Steps(2);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Same(crate.Body, extra.Shape!.RigidBody);
        // Jitter2 gives a body room for one collider and grew it for the second, 40 B each time
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_volume_that_gives_up_its_body_stays_put_on_a_still_body_made_with_the_scene()
    {
        Rigidbody first = null!, second = null!;
        var e = Start(s =>
        {
            Box(s, "floor", new Vector3(0, -0.5f, 0), new Vector3(6, 1, 4));
            first = Crate(s, "first", new Vector3(-1.5f, 0.5f, 0), gravity: true);
            second = Crate(s, "second", new Vector3(1.5f, 0.5f, 0), gravity: true);
            s.CreateObject("wall").AddComponent<StillBodiesAtStart>();
        });
        // the floor joined after they were made, and kept them for the volumes that leave a body
        e.Steps(1);
        Assert.Equal(2, e.Physics.SpareStillBodies);
        e.Steps(60);
        // the first departure grows the reports' lists of what left, as one does early in any run
        e.Scene.Destroy(first);
        e.Steps(5);
        var box = second.GameObject.GetComponent<BoxCollider>()!;
        var at = second.Position;

        long before = GC.GetAllocatedBytesForCurrentThread();
        e.Scene.Destroy(second);
        e.Steps(5);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.NotNull(box.StaticBody);
        Assert.Equal(at, box.Transform.Position);
        Assert.Equal(0, e.Physics.SpareStillBodies);
        // made at that moment, the still body was some 400 B of Jitter2's garbage
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Many_pieces_falling_into_a_zone_at_once_are_reported_without_garbage()
    {
        // as a chest's cash spills: many bodies entering one trigger in the same moment (falling
        // through it and touching nothing, so only the reports' own bookkeeping is weighed)
        const int Pieces = 100;
        Counter zone = null!;
        var e = Start(s =>
        {
            zone = Box(s, "zone", new Vector3(0, -20, 0), new Vector3(40, 40, 40), trigger: true).GameObject.AddComponent<Counter>();
            for (int i = 0; i < Pieces; i++)
                Crate(s, "piece", new Vector3(i % 10 * 3 - 13.5f, 30, i / 10 * 3 - 13.5f), gravity: true);
            // one inside from the start: the first report of a kind binds its handler, once a run
            Crate(s, "first", new Vector3(0, -30, 0));
        });
        // long enough for the first to have fallen asleep in there, as still bodies do once a run
        e.Steps(60);
        Assert.Equal(1, zone.Entered);

        long before = GC.GetAllocatedBytesForCurrentThread();
        e.Steps(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(Pieces + 1, zone.Entered);
        Assert.True(zone.Stays > Pieces * 10, $"{zone.Stays} stays heard");
        // the reports' tables and lists growing to a hundred pairs came to some 17 KB; 24 B of a
        // first time somewhere else in the step are still left, and are not this test's matter
        Assert.InRange(allocated, 0, 64);
    }

    // hears every report and keeps nothing, so only the reporting itself can allocate
    private sealed class Counter : Gulliver.Platform.Scenes.Component
    {
        public int Entered, Stays;
        protected internal override void OnTriggerEnter(Collider other) => Entered++;
        protected internal override void OnTriggerStay(Collider other) => Stays++;
    }

    // as a wall does while its course is built, before the course's volumes join
    private sealed class StillBodiesAtStart : Gulliver.Platform.Scenes.Component
    {
        protected internal override void Start() => Engine.Physics.ReserveStillBodies(2);
    }
}
