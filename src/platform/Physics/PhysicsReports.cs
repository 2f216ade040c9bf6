using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Gulliver.Platform.Scenes;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Gulliver.Platform.Physics;

/// <summary>
/// Trigger and contact reports after each step. Everything is collected first and delivered
/// after, sorted by the pair's ids so a replay delivers in the same order; handlers may destroy
/// objects, add bodies or switch volumes while reports are going out.
/// </summary>
internal sealed class PhysicsReports
{
    private const int Enter = 0, Stay = 1, Exit = 2;

    private struct Pair
    {
        public Collider A, B;
        public int Seen;
        public bool Announced;
    }

    private interface IKeyed
    {
        long SortKey { get; }
    }

    private struct TriggerEvent : IKeyed
    {
        public long Key;
        public int Kind;
        public Collider A, B;
        // who hears it, fixed when it happened: the volumes' objects and their bodies' objects
        public GameObject? A1, A2, B1, B2;

        public readonly long SortKey => Key;
    }

    private struct ContactEvent : IKeyed
    {
        public long Key;
        public bool Enter;
        public Collider A, B;
        public Vector3 Point, Normal; // normal from A toward B

        public readonly long SortKey => Key;
    }

    // the order events go out in: sorting these, not the events, moves no references about
    private struct KeyIndex : IComparable<KeyIndex>
    {
        public long Key;
        public int Index;

        public readonly int CompareTo(KeyIndex other) => Key.CompareTo(other.Key);
    }

    private struct BegunTouch
    {
        public ulong Shape1, Shape2;
        public Vector3 Point, Normal; // normal from the first shape toward the second
    }

    private readonly PhysicsWorld _physics;
    // Room for the busiest moment of a course, made with the world: a chest's cash heap spilling over
    // the floor and its own pieces comes to some 320 trigger pairs and 230 touches reported at once,
    // and growing to that in the middle of a finish would be garbage in the frame. A wall's bricks
    // landing, or a course's volumes switched off at once, begin or end as many in one step.
    private const int TriggerRoom = 512, TouchRoom = 256;
    private readonly Dictionary<long, Pair> _triggerPairs = new(TriggerRoom);
    private readonly Dictionary<long, Pair> _contactPairs = new(256);
    private readonly List<TriggerEvent> _triggerEvents = new(TriggerRoom);
    private readonly List<TriggerEvent> _pendingExits = new(TouchRoom);
    private readonly List<TriggerEvent> _exitBatch = new(TouchRoom);
    private readonly List<ContactEvent> _contactEvents = new(128);
    private readonly List<KeyIndex> _triggerOrder = new(TriggerRoom);
    private readonly List<BegunTouch> _begun = new(TouchRoom);
    private readonly List<long> _briefKeys = new(8);
    private readonly List<KeyIndex> _contactOrder = new(128);
    private readonly List<long> _stale = new(TriggerRoom);
    private readonly List<long> _removed = new(16);
    private readonly List<Collision> _collisions = new(TouchRoom);
    private int _step;

    public PhysicsReports(PhysicsWorld physics)
    {
        _physics = physics;
        for (int i = 0; i < TouchRoom; i++) _collisions.Add(new Collision());
    }

    private static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>Trigger overlaps and touches being followed.</summary>
    internal int TriggerPairs => _triggerPairs.Count;
    internal int ContactPairs => _contactPairs.Count;

    public void Run()
    {
        FlushPendingExits();
        _step++;
        FindTriggerOverlaps();
        // moves that handlers make from here on count for the next pass
        ForgetMoves();
        FindContacts();
        DispatchTriggers(_triggerEvents, _triggerOrder);
        DispatchContacts();
        FlushPendingExits();
    }

    private void ForgetMoves()
    {
        var bodies = _physics.Bodies;
        for (int i = 0; i < bodies.Count; i++) bodies[i].Moved = false;
        var statics = _physics.MovedStatics;
        for (int i = 0; i < statics.Count; i++) statics[i].Moved = false;
        statics.Clear();
    }

    public void Clear()
    {
        _triggerPairs.Clear();
        _contactPairs.Clear();
        _triggerEvents.Clear();
        _pendingExits.Clear();
        _exitBatch.Clear();
        _contactEvents.Clear();
        _begun.Clear();
        _briefKeys.Clear();
        for (int i = 0; i < _collisions.Count; i++) _collisions[i].Collider = null!;
    }

    /// <summary>
    /// A volume leaves the world (destroyed, disabled, its object switched off): the overlaps
    /// it had end now, and the other side hears an exit with the next delivery.
    /// </summary>
    public void OnColliderRemoved(Collider c)
    {
        _removed.Clear();
        foreach (var kv in _triggerPairs)
            if (kv.Value.A == c || kv.Value.B == c) _removed.Add(kv.Key);
        for (int i = 0; i < _removed.Count; i++)
        {
            _triggerPairs.Remove(_removed[i], out var pair);
            if (pair.Announced) _pendingExits.Add(MakeTriggerEvent(_removed[i], Exit, pair.A, pair.B));
        }

        _removed.Clear();
        foreach (var kv in _contactPairs)
            if (kv.Value.A == c || kv.Value.B == c) _removed.Add(kv.Key);
        for (int i = 0; i < _removed.Count; i++) _contactPairs.Remove(_removed[i]);
    }

    // --- triggers ----------------------------------------------------------------------------------

    /// <summary>
    /// Jitter2's broad phase already keeps every pair of volumes whose (slightly grown) boxes
    /// meet while a side of it is awake, refreshed at the end of the step it has just run; the
    /// overlaps worth a report are among them, or beside a still volume that moved (looked up
    /// apart, below). Two static volumes never report, an overlap whose two sides held still since
    /// the last pass still holds (carried above), so only pairs with a trigger and a side that
    /// moved are tested, and only where their boxes meet now.
    /// </summary>
    private void FindTriggerOverlaps()
    {
        _triggerEvents.Clear();

        var nodes = _physics.Jitter.DynamicTree.Nodes;
        var pairs = _physics.BroadPhasePairs();
        // a scene keeps a few dozen pairs in a set of some thousand slots
        for (int i = 0; i < pairs.Length; i++)
        {
            int skip = pairs[i..].IndexOfAnyExcept(0L);
            if (skip < 0) break;
            i += skip;
            long pair = pairs[i];
            int n1 = (int)pair, n2 = (int)(pair >> 32);
            if (nodes[n1].Proxy is not ColliderShape sa || nodes[n2].Proxy is not ColliderShape sb) continue;
            if (!sa.IsTrigger && !sb.IsTrigger) continue;
            var a = sa.Owner;
            var b = sb.Owner;
            if (a.Owner == null && b.Owner == null) continue;
            // nobody to tell: a heap of trigger volumes (the chest's cash in flight) would otherwise
            // test every pair of them every step
            if (!HeardBy(a) && !HeardBy(b)) continue;
            if (!a.Attached || !b.Attached || sa.RigidBody == null || sb.RigidBody == null) continue;
            if (!MovedSinceLastPass(a) && !MovedSinceLastPass(b)) continue;
            if (JBoundingBox.Disjoint(sa.WorldBoundingBox, sb.WorldBoundingBox)) continue;
            TestEitherWay(a, b);
        }
        FindBesideMovedStatics();

        // One walk over the known overlaps: one whose two sides held still still holds (the search
        // above never meets it, as neither side moved), and any other it did not find again has ended.
        _stale.Clear();
        foreach (var kv in _triggerPairs)
        {
            var pair = kv.Value;
            if (pair.Seen == _step) continue;
            if (HeldStill(pair.A) && HeldStill(pair.B))
            {
                CollectionsMarshal.GetValueRefOrNullRef(_triggerPairs, kv.Key).Seen = _step;
                _triggerEvents.Add(MakeTriggerEvent(kv.Key, Stay, pair.A, pair.B));
            }
            else _stale.Add(kv.Key);
        }
        for (int i = 0; i < _stale.Count; i++)
        {
            _triggerPairs.Remove(_stale[i], out var pair);
            if (pair.Announced) _triggerEvents.Add(MakeTriggerEvent(_stale[i], Exit, pair.A, pair.B));
        }

        Order(_triggerEvents, _triggerOrder);
    }

    // the trigger side leads the pair; of two triggers, the one made first
    private void TestEitherWay(Collider a, Collider b)
    {
        if (b.IsTrigger && (!a.IsTrigger || b.Id < a.Id)) TestTriggerPair(b, a);
        else TestTriggerPair(a, b);
    }

    /// <summary>
    /// Jitter2 keeps a candidate pair only while a side of it is awake: every step it drops, from
    /// a share of its set, the pairs whose sides both sleep, and a still volume always counts as
    /// asleep. So the pair made when a still volume moved, came or grew beside a sleeping body can
    /// be dropped by the very step that follows, before the search above reads the set; whether it
    /// is depends only on the slot the pair hashed to, which differs from process to process
    /// (one in 128). The still volumes that moved look up what they meet in the tree themselves.
    /// </summary>
    private void FindBesideMovedStatics()
    {
        var statics = _physics.MovedStatics;
        var tree = _physics.Jitter.DynamicTree;
        // a still solid pairs only with a trigger on a body; courses move many solids (doors' panels) and have few such triggers
        int solidsMeet = 0;
        for (int i = 0; i < statics.Count; i++)
        {
            var c = statics[i];
            if (c.World != _physics || !c.Attached || c.Owner != null || c.Shape?.RigidBody == null) continue;
            if (!c.IsTrigger)
            {
                if (solidsMeet == 0) solidsMeet = AnyTriggerOnABody() ? 1 : -1;
                if (solidsMeet < 0) continue;
            }
            var near = new Beside(this, c);
            tree.Query(ref near, c.Shape.WorldBoundingBox);
        }
    }

    private bool AnyTriggerOnABody()
    {
        var triggers = _physics.Triggers;
        for (int i = 0; i < triggers.Count; i++)
            if (triggers[i].Owner != null) return true;
        return false;
    }

    /// <summary>Hears the volumes whose boxes meet a still volume that moved.</summary>
    private readonly struct Beside(PhysicsReports reports, Collider moved) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy proxy)
        {
            // two still volumes never report, and a pair needs a trigger
            if (proxy is not ColliderShape { Owner: { Owner: not null } other } shape) return;
            if (!moved.IsTrigger && !other.IsTrigger) return;
            if (!HeardBy(moved) && !HeardBy(other)) return;
            if (!other.Attached || shape.RigidBody == null) return;
            reports.TestEitherWay(moved, other);
        }
    }

    /// <summary>Whether anything hears the volume's trigger reports: its object, or its body's.</summary>
    private static bool HeardBy(Collider c) => c.GameObject.TriggerListeners > 0 || c.Owner is { GameObject.TriggerListeners: > 0 };

    private bool MovedSinceLastPass(Collider c) => c.Owner != null ? c.Owner.Moved : c.Moved && c.World == _physics;

    private static bool HeldStill(Collider c) => c.Attached && (c.Owner == null ? !c.Moved : !c.Owner.Moved);

    private void TestTriggerPair(Collider t, Collider o)
    {
        if (t.Owner != null && t.Owner == o.Owner) return; // parts of one body
        var ts = t.Shape!;
        var os = o.Shape!;
        ref var td = ref ts.RigidBody!.Data;
        ref var od = ref os.RigidBody!.Data;
        long key = Key(t.Id, o.Id);
        ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(_triggerPairs, key);
        if (!Unsafe.IsNullRef(ref pair) && pair.Seen == _step) return; // already found from its other side
        if (!WhollyInsideSquareBox(ts, in td, os, in od)
            && !NarrowPhase.Overlap(in ts, in os, in td.Orientation, in od.Orientation, in td.Position, in od.Position)) return;

        pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_triggerPairs, key, out bool existed);
        if (!existed)
        {
            pair.A = t;
            pair.B = o;
        }
        pair.Seen = _step;
        _triggerEvents.Add(MakeTriggerEvent(key, existed ? Stay : Enter, pair.A, pair.B));
    }

    // Far enough inside that rounding in the two boxes cannot put a grazing shape inside.
    private const float InsideMargin = 1e-3f;

    /// <summary>
    /// A box trigger square to the world is its own bounding box, so a shape whose bounds lie
    /// wholly inside it overlaps it: the answer the general search would give, without the
    /// search. A runner spends most of its time inside one large trigger or another.
    /// </summary>
    private static bool WhollyInsideSquareBox(ColliderShape box, in RigidBodyData bd, ColliderShape other, in RigidBodyData od)
    {
        if (box.OriginalShape is not BoxShape || bd.Orientation != JQuaternion.Identity || box.Transformation != JMatrix.Identity) return false;
        box.CalculateBoundingBox(in bd.Orientation, in bd.Position, out var outer);
        other.CalculateBoundingBox(in od.Orientation, in od.Position, out var inner);
        return outer.Min.X + InsideMargin <= inner.Min.X && inner.Max.X + InsideMargin <= outer.Max.X
            && outer.Min.Y + InsideMargin <= inner.Min.Y && inner.Max.Y + InsideMargin <= outer.Max.Y
            && outer.Min.Z + InsideMargin <= inner.Min.Z && inner.Max.Z + InsideMargin <= outer.Max.Z;
    }

    private static TriggerEvent MakeTriggerEvent(long key, int kind, Collider a, Collider b)
    {
        var a1 = a.GameObject;
        var b1 = b.GameObject;
        var a2 = a.Owner?.GameObject;
        var b2 = b.Owner?.GameObject;
        return new TriggerEvent
        {
            Key = key, Kind = kind, A = a, B = b,
            A1 = a1, A2 = a2 == a1 ? null : a2,
            B1 = b1, B2 = b2 == b1 ? null : b2,
        };
    }

    private static void Order<T>(List<T> events, List<KeyIndex> order) where T : struct, IKeyed
    {
        order.Clear();
        for (int i = 0; i < events.Count; i++) order.Add(new KeyIndex { Key = events[i].SortKey, Index = i });
        CollectionsMarshal.AsSpan(order).Sort();
    }

    private void DispatchTriggers(List<TriggerEvent> events, List<KeyIndex>? order)
    {
        var scene = _physics.Scene;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[order == null ? i : order[i].Index];
            int kind = e.Kind;
            if (kind != Exit)
            {
                // gone if an earlier handler removed one of the two volumes
                ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(_triggerPairs, e.Key);
                if (Unsafe.IsNullRef(ref pair)) continue;
                if (!pair.Announced) kind = Enter;
                pair.Announced = true;
            }
            Send(scene, e.A1, e.B, kind);
            Send(scene, e.A2, e.B, kind);
            Send(scene, e.B1, e.A, kind);
            Send(scene, e.B2, e.A, kind);
        }
    }

    private static void Send(Scene scene, GameObject? target, Collider other, int kind)
    {
        if (target != null && !target.IsDestroyed) scene.DispatchTrigger(target, other, kind);
    }

    private void FlushPendingExits()
    {
        // exits raised by handlers of these exits go out in the next round
        for (int round = 0; round < 8 && _pendingExits.Count > 0; round++)
        {
            _exitBatch.Clear();
            _exitBatch.AddRange(_pendingExits);
            _pendingExits.Clear();
            DispatchTriggers(_exitBatch, null);
        }
    }

    // --- contacts ----------------------------------------------------------------------------------

    private void FindContacts()
    {
        _contactEvents.Clear();
        // a touch that began and ended inside the last step has had its turn
        for (int i = 0; i < _briefKeys.Count; i++) _contactPairs.Remove(_briefKeys[i]);
        _briefKeys.Clear();

        var bodies = _physics.Bodies;
        var byShape = _physics.ByShapeId;
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i].Body;
            if (body == null) continue;
            foreach (var arbiter in body.Contacts)
            {
                var b1 = arbiter.Body1;
                // each touch once: from its first body, or from the moving side of a static touch
                if (b1 != body && b1.Data.MotionType != MotionType.Static) continue;
                ref var cd = ref arbiter.Handle.Data;
                if ((cd.UsageMask & ContactData.MaskContactAll) == 0) continue;
                if (!byShape.TryGetValue(cd.Key.Key1, out var c1) || !byShape.TryGetValue(cd.Key.Key2, out var c2)) continue;
                // most touches are between things nobody listens to (bricks, floors, rails)
                if (!Listens(c1) && !Listens(c2)) continue;

                long key = Key(c1.Id, c2.Id);
                ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_contactPairs, key, out bool existed);
                if (existed && pair.Seen == _step) continue;
                pair.A = c1;
                pair.B = c2;
                pair.Seen = _step;

                FirstContact(ref cd, b1, out var point, out var normal);
                _contactEvents.Add(new ContactEvent { Key = key, Enter = !existed, A = c1, B = c2, Point = point, Normal = normal });
            }
        }

        _stale.Clear();
        foreach (var kv in _contactPairs)
            if (kv.Value.Seen != _step) _stale.Add(kv.Key);
        for (int i = 0; i < _stale.Count; i++) _contactPairs.Remove(_stale[i]);

        AddBriefTouches();
        Order(_contactEvents, _contactOrder);
    }

    /// <summary>
    /// Jitter2 raises the start of a touch inside the step, right after it finds it. One that
    /// ended before the step did (a fast body brushing past another) has left no trace by the
    /// time the reports run; its start is kept here so it still reports its first touch.
    /// </summary>
    internal void OnBeginCollide(Arbiter arbiter)
    {
        ref var cd = ref arbiter.Handle.Data;
        if ((cd.UsageMask & ContactData.MaskContactAll) == 0) return;
        FirstContact(ref cd, arbiter.Body1, out var point, out var normal);
        _begun.Add(new BegunTouch { Shape1 = cd.Key.Key1, Shape2 = cd.Key.Key2, Point = point, Normal = normal });
    }

    /// <summary>
    /// Touches that began during the step and are gone by its end report their first touch now,
    /// and are forgotten with the next pass, as a touch that ends is.
    /// </summary>
    private void AddBriefTouches()
    {
        var byShape = _physics.ByShapeId;
        for (int i = 0; i < _begun.Count; i++)
        {
            var b = _begun[i];
            if (!byShape.TryGetValue(b.Shape1, out var c1) || !byShape.TryGetValue(b.Shape2, out var c2)) continue;
            if (!Listens(c1) && !Listens(c2)) continue;
            long key = Key(c1.Id, c2.Id);
            // still touching, already reported (both bodies heard it begin), or going on from before
            ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_contactPairs, key, out bool existed);
            if (existed) continue;
            pair.A = c1;
            pair.B = c2;
            pair.Seen = _step;
            _briefKeys.Add(key);
            _contactEvents.Add(new ContactEvent { Key = key, Enter = true, A = c1, B = c2, Point = b.Point, Normal = b.Normal });
        }
        _begun.Clear();
    }

    private static void FirstContact(ref ContactData cd, Jitter2.Dynamics.RigidBody body1, out Vector3 point, out Vector3 normal)
    {
        uint mask = cd.UsageMask;
        ref var c = ref cd.Contact0;
        if ((mask & ContactData.MaskContact0) == 0)
        {
            if ((mask & ContactData.MaskContact1) != 0) c = ref cd.Contact1;
            else if ((mask & ContactData.MaskContact2) != 0) c = ref cd.Contact2;
            else c = ref cd.Contact3;
        }
        point = (body1.Data.Position + c.RelativePosition1).ToN();
        normal = c.Normal.ToN();
    }

    private void DispatchContacts()
    {
        var scene = _physics.Scene;
        int used = 0;
        for (int i = 0; i < _contactEvents.Count; i++)
        {
            var e = _contactEvents[_contactOrder[i].Index];
            if (!_contactPairs.ContainsKey(e.Key)) continue;

            // bodies as they are now: an earlier handler may have added or removed one
            var a1 = e.A.GameObject;
            var b1 = e.B.GameObject;
            var a2 = e.A.Owner?.GameObject;
            var b2 = e.B.Owner?.GameObject;
            // a handler may have taken off the last listener since the touch was found
            if (!Listens(a1) && !Listens(a2) && !Listens(b1) && !Listens(b2)) continue;

            var toA = NextCollision(ref used);
            toA.Collider = e.B;
            toA.Rigidbody = e.B.Owner;
            toA.ContactPoint = e.Point;
            toA.Normal = -e.Normal;
            var toB = NextCollision(ref used);
            toB.Collider = e.A;
            toB.Rigidbody = e.A.Owner;
            toB.ContactPoint = e.Point;
            toB.Normal = e.Normal;

            Send(scene, a1, toA, e.Enter);
            if (a2 != a1) Send(scene, a2, toA, e.Enter);
            Send(scene, b1, toB, e.Enter);
            if (b2 != b1) Send(scene, b2, toB, e.Enter);
        }
    }

    private static bool Listens(GameObject? target) => target is { ContactListeners: > 0 };

    /// <summary>Whether anything hears the volume's touches: its object, or its body's.</summary>
    private static bool Listens(Collider c) => c.GameObject.ContactListeners > 0 || c.Owner is { GameObject.ContactListeners: > 0 };

    private Collision NextCollision(ref int used)
    {
        if (used == _collisions.Count) _collisions.Add(new Collision());
        return _collisions[used++];
    }

    private static void Send(Scene scene, GameObject? target, Collision collision, bool enter)
    {
        if (target != null && !target.IsDestroyed) scene.DispatchCollision(target, collision, enter);
    }
}
