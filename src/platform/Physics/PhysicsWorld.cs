using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Scenes;
using Gulliver.Platform.Time;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;

namespace Gulliver.Platform.Physics;

/// <summary>
/// The scene's physics on Jitter2. Components register themselves when they become live; each
/// physics step pulls what code moved into the simulation, steps it once, holds the frozen axes,
/// writes the bodies' poses back to their transforms and then sends trigger and contact reports.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    // The common engine's default material; the game's drive forces were tuned against it.
    internal const float DefaultFriction = 0.6f;

    private readonly Engine _engine;
    private readonly World _world;
    private readonly PhysicsReports _reports;
    private readonly JitterRoom _room;
    private readonly Action<Arbiter> _onBeginCollide;
    private readonly List<HingeJoint> _joints = new(4);
    private bool _ownersDirty;
    // static volumes that came, moved or changed since the last reports
    internal readonly List<Collider> MovedStatics = new(16);
    private int _nextColliderId;
    private bool _disposed;

    internal readonly List<Rigidbody> Bodies = new(64);
    internal readonly List<Collider> Colliders = new(256);
    internal readonly List<Collider> Triggers = new(32);
    internal readonly Dictionary<ulong, Collider> ByShapeId = new(256);

    // volumes that joined, moved, resized or switched since the last step; the rest are as they were
    private readonly List<Collider> _changed = new(64);

    private static readonly Comparison<Collider> ByJoinOrder = static (a, b) => a.Id.CompareTo(b.Id);

    // A step queues a few dozen volumes at most, nearly in order already (a crowd's people are
    // noted as they turn, in the order they were made): sorting in place by insertion costs about
    // one compare each, where the general sort with its compare delegate cost a crowd level 2 %.
    internal static void SortByJoinOrder(Span<Collider> list)
    {
        // a course being laid queues thousands, where insertion could cost their square
        if (list.Length > 64)
        {
            list.Sort(ByJoinOrder);
            return;
        }
        for (int i = 1; i < list.Length; i++)
        {
            var c = list[i];
            int j = i - 1;
            // one already in place is left alone: every store of a reference costs a write barrier
            if (list[j].Id <= c.Id) continue;
            do
            {
                list[j + 1] = list[j];
                j--;
            }
            while (j >= 0 && list[j].Id > c.Id);
            list[j + 1] = c;
        }
    }

    internal void NoteChanged(Collider c)
    {
        if (c.Queued || c.World != this) return;
        c.Queued = true;
        _changed.Add(c);
    }

    internal PhysicsWorld(Engine engine)
    {
        _engine = engine;
        // made here for the thread that makes the world too: most worlds are stepped where they are made
        if (!_narrowPhaseReady) ReadyNarrowPhase();
        _world = new World
        {
            Gravity = new JVector(0f, -9.81f, 0f),
            // Jitter2 wants steps of at most 1/60 s: two substeps of the 0.02 s physics step.
            SubstepCount = 2,
            // Bodies that came to rest (fallen bricks, settled cash and boards) sleep until touched
            // or until code moves, pushes or switches them (Rigidbody.Wake), so a course's cost
            // follows what moves, not how much of it has been knocked down.
            AllowDeactivation = true,
            // A fixed solve order, so a seeded run replays exactly.
            SolveMode = SolveMode.Deterministic,
            NarrowPhaseFilter = null,
            BroadPhaseFilter = new TriggerFilter(),
        };
        // before any volume joins: a new filter would build the pair set anew
        _world.DynamicTree.Filter = PairWorthKeeping;
        _pairSet = PairSetField?.GetValue(_world.DynamicTree);
        if (_pairSet == null || PairSlotsField == null || !PairSlotsLayoutKnown)
            throw new InvalidOperationException("this Jitter2 keeps its broad-phase pairs in a form the trigger pass does not know (built against 2.13)");
        _reports = new PhysicsReports(this);
        _onBeginCollide = _reports.OnBeginCollide;
        _room = new JitterRoom(_world);
        _room.MakeReady();
        TrimPairSet();
    }

    /// <summary>
    /// Two parts of one body never touch, and neither do two static volumes: nothing moves them
    /// into each other, no trigger reports between them, and kept as pairs they only lengthen
    /// the list both the contact search and the trigger pass walk every step (laying a course
    /// puts every floor beside its neighbours). A volume's body keeps its kind for as long as
    /// the volume is in the tree.
    /// </summary>
    private static bool PairWorthKeeping(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        // Asked for every overlap the tree finds each step. Every volume of ours is a ColliderShape,
        // and a test for that sealed type is one compare where a test for Jitter2's base shape
        // walks the type's ancestry.
        if (a is ColliderShape ca && b is ColliderShape cb)
            return ca.RigidBody != cb.RigidBody && !(ca.OnStillBody && cb.OnStillBody);
        if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        return ba != bb && (ba.MotionType != MotionType.Static || bb.MotionType != MotionType.Static);
    }

    // Jitter2 (2.13) keeps the broad phase's candidate pairs in an open hash set of never fewer
    // than 16384 slots, and its narrow phase (and the trigger pass after it) walks every slot
    // every step: some 20 µs a step, most of what a quiet course costs. A scene here has a few
    // hundred candidate pairs at most (the chest's cash, thrown out in one heap, is the most:
    // some 400 with a wall's bricks about), so the set is cut down to this size when the world
    // is made and after each scene; Jitter2 grows it again by itself past half full (cut any
    // smaller, it keeps growing back, and every regrowth is a new slot array of garbage).
    // Should a later Jitter2 have neither the field nor the method, the set is left as it is.
    private const int PairSlots = 1024;
    private static readonly FieldInfo? PairSetField =
        typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic);
    private static readonly MethodInfo? PairSetResize =
        PairSetField?.FieldType.GetMethod("Resize", BindingFlags.Instance | BindingFlags.NonPublic, [typeof(int)]);

    private void TrimPairSet()
    {
        var (slots, count) = _world.DynamicTree.HashSetInfo;
        // well under the size it is cut to, so a set that has just been grown is not cut straight back
        if (slots <= PairSlots || count * 8 > PairSlots || PairSetResize == null) return;
        var set = PairSetField!.GetValue(_world.DynamicTree);
        if (set != null) PairSetResize.Invoke(set, [PairSlots]);
    }

    internal World Jitter => _world;

    /// <summary>Trigger overlaps and touches the reports follow.</summary>
    internal int TriggerPairs => _reports.TriggerPairs;
    internal int ContactPairs => _reports.ContactPairs;

    // Jitter2's pair set is internal: its slots are read as what they are, two node indices side
    // by side, smaller first, both zero in an empty slot. The layout is checked once, here.
    private object? _pairSet;
    private static readonly FieldInfo? PairSlotsField =
        PairSetField?.FieldType.GetField("Slots", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
    private static readonly bool PairSlotsLayoutKnown = BitConverter.IsLittleEndian
        && PairSlotsField?.FieldType.GetElementType() is { IsValueType: true } pair
        && Marshal.SizeOf(pair) == 8
        && pair.GetField("ID1") is { FieldType: var t1 } && t1 == typeof(int) && Marshal.OffsetOf(pair, "ID1") == 0
        && pair.GetField("ID2") is { FieldType: var t2 } && t2 == typeof(int) && Marshal.OffsetOf(pair, "ID2") == 4;

    /// <summary>
    /// The broad phase's candidate pairs as Jitter2 left them after the last step, a slot each:
    /// two node indices into <see cref="DynamicTree.Nodes"/>, the smaller in the low half, an
    /// empty slot zero. Read as whole slots, the few live ones among the empty are found a
    /// vector at a time.
    /// </summary>
    internal ReadOnlySpan<long> BroadPhasePairs()
    {
        var slots = (Array)PairSlotsField!.GetValue(_pairSet)!;
        return MemoryMarshal.CreateReadOnlySpan(ref Unsafe.As<byte, long>(ref MemoryMarshal.GetArrayDataReference(slots)), slots.Length);
    }
    internal Scene Scene => _engine.Scene;

    /// <summary>Acceleration of every body that uses gravity; (0, −9.81, 0) by default.</summary>
    public Vector3 Gravity
    {
        get => _world.Gravity.ToN();
        set => _world.Gravity = value.ToJ();
    }

    /// <summary>
    /// The first solid volume along a ray from <paramref name="origin"/>; trigger volumes are
    /// passed through.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-12f) return false;
        var dir = Vector3.Normalize(direction).ToJ();
        if (!_world.DynamicTree.RayCast(origin.ToJ(), dir, maxDistance, SkipTriggers, null, out var proxy, out var normal, out float lambda))
            return false;
        if (proxy is not ColliderShape shape) return false;
        hit = new RaycastHit(shape.Owner, origin + dir.ToN() * lambda, normal.ToN(), lambda);
        return true;
    }

    // Jitter2 keeps the working space for deep overlaps (its polytope of faces and vertices, some
    // 35 KB) one per thread, made the first time two shapes sink well into each other: a runner
    // landing in a heap, bricks falling together. Two boxes laid one on the other make it on the
    // thread that steps, before its first step, instead of in the first such moment of play.
    [ThreadStatic] private static bool _narrowPhaseReady;

    private static void ReadyNarrowPhase()
    {
        _narrowPhaseReady = true;
        var box = new Jitter2.Collision.Shapes.BoxShape(1f);
        var turn = Jitter2.LinearMath.JQuaternion.Identity;
        var at = Jitter2.LinearMath.JVector.Zero;
        NarrowPhase.MprEpa(box, box, turn, at, out _, out _, out _, out _);
    }

    private static readonly DynamicTree.RayCastFilterPre SkipTriggers = static proxy => proxy is ColliderShape { IsTrigger: false };

    // --- the physics step ------------------------------------------------------------------------

    internal void Step(float dt)
    {
        if (_disposed) return;
        if (!_narrowPhaseReady) ReadyNarrowPhase();
        PrepareBodies();
        _world.Step(dt, false);
        FinishBodies(dt);
        _reports.Run();
        // Building a long course briefly fills the set with pairs of neighbouring floors, and
        // Jitter2 grows it back to its own minimum for good; once those pairs have been pruned
        // (Jitter2 sweeps a share of the set each step) it is cut down again.
        if (++_stepsSinceTrim >= TrimEverySteps)
        {
            _stepsSinceTrim = 0;
            TrimPairSet();
        }
    }

    private const int TrimEverySteps = 128;
    private int _stepsSinceTrim;

    /// <summary>Brings everything that code changed since the last step into the simulation.</summary>
    private void PrepareBodies()
    {
        bool recheckAll = _ownersDirty;
        _ownersDirty = false;

        for (int i = 0; i < Bodies.Count; i++)
        {
            var rb = Bodies[i];
            if (rb.Transform.Version != rb.SyncedVersion) PullPose(rb);
        }

        // A hinge holds its anchor where it was made: a jointed body that jumped gets a new one.
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (j.Joint != null && (j.JointBody!.Jumped || (j.JointConnected?.Jumped ?? false))) TearDownJoint(j);
            if (j.Joint == null) TryBuildJoint(j);
        }

        if (recheckAll)
        {
            for (int i = 0; i < Colliders.Count; i++) SyncCollider(Colliders[i]);
        }
        else
        {
            // in the order they joined, as a scan of every volume would meet them, so a run replays exactly
            var changed = CollectionsMarshal.AsSpan(_changed);
            SortByJoinOrder(changed);
            for (int i = 0; i < changed.Length; i++)
            {
                var c = changed[i];
                if (c.World == this && (!c.Attached || c.NeedsReattach || c.GeometryDirty || c.Transform.Version != c.SyncedVersion))
                    SyncCollider(c);
            }
        }
        for (int i = 0; i < _changed.Count; i++) _changed[i].Queued = false;
        _changed.Clear();

        for (int i = 0; i < Bodies.Count; i++)
        {
            var rb = Bodies[i];
            if (rb.MassDirty) ApplyMass(rb);
            ref var data = ref rb.Body!.Data;
            rb.PoseBeforeStep = data.Position;
            rb.OrientationBeforeStep = data.Orientation;
        }
    }

    /// <summary>
    /// Jitter2 works out the next step's pull of gravity at the end of the step before, so a
    /// switch would act one step late: a body switched off would still fall one step more.
    /// </summary>
    internal void OnGravitySwitched(Rigidbody rb)
    {
        ref var data = ref rb.Body!.Data;
        if (data.MotionType != MotionType.Dynamic) return;
        data.DeltaVelocity = rb.UseGravity
            ? HeldAxesOff(_world.Gravity * (GameClock.PhysicsStep / _world.SubstepCount), rb.Constraints)
            : JVector.Zero;
    }

    private static JVector HeldAxesOff(JVector v, RigidbodyConstraints c)
    {
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0f;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0f;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0f;
        return v;
    }

    /// <summary>Drag, frozen axes, then the new poses go to the transforms.</summary>
    private void FinishBodies(float dt)
    {
        for (int i = 0; i < Bodies.Count; i++)
        {
            var rb = Bodies[i];
            var body = rb.Body!;
            ref var data = ref body.Data;
            if (data.MotionType == MotionType.Dynamic)
            {
                if (rb.Drag > 0f) data.Velocity *= 1f / (1f + rb.Drag * dt);
                if (rb.AngularDrag > 0f) data.AngularVelocity *= 1f / (1f + rb.AngularDrag * dt);
                if (rb.Constraints != RigidbodyConstraints.None) HoldFrozenAxes(rb, ref data);
            }
            if (data.Position != rb.PoseBeforeStep || data.Orientation != rb.OrientationBeforeStep)
            {
                rb.Transform.SetWorldPoseFromPhysics(data.Position.ToN(), data.Orientation.ToN());
                rb.Moved = true;
            }
        }

        // Only now, after every write-back: a version that moves from here on was moved by code.
        for (int i = 0; i < Bodies.Count; i++)
        {
            var rb = Bodies[i];
            rb.SyncedVersion = rb.Transform.Version;
            rb.Jumped = false;
            var list = rb.AttachedColliders;
            for (int k = 0; k < list.Count; k++) list[k].SyncedVersion = list[k].Transform.Version;
        }
    }

    /// <summary>
    /// The solver already keeps locked axes still; this puts back any drift so a frozen
    /// coordinate holds exactly. Written straight into the body data: a teleport would clear
    /// the contact cache every step.
    /// </summary>
    private static void HoldFrozenAxes(Rigidbody rb, ref RigidBodyData data)
    {
        var c = rb.Constraints;
        var held = rb.PoseBeforeStep;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) { data.Position.X = held.X; data.Velocity.X = 0f; }
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) { data.Position.Y = held.Y; data.Velocity.Y = 0f; }
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) { data.Position.Z = held.Z; data.Velocity.Z = 0f; }
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) data.AngularVelocity.X = 0f;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) data.AngularVelocity.Y = 0f;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) data.AngularVelocity.Z = 0f;
        if ((c & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation)
            data.Orientation = rb.OrientationBeforeStep;
    }

    internal static MotionAxes AllowedMotion(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    // --- bodies ------------------------------------------------------------------------------------

    // Jitter2 bodies made with the scene, parked asleep with no volume, for bodies
    // that join in the middle of play (a wall's bricks, the chest's cash): Jitter2 has no other
    // way to make a body than a new one, some 700 B of garbage each.
    private readonly Stack<JBody> _spareBodies = new(64);

    /// <summary>
    /// Makes ready that many simulated bodies for Rigidbodies that will be switched on later in
    /// the scene, so switching them on makes no garbage. Called while the scene is built; the
    /// ones left over go with the scene.
    /// </summary>
    public void ReserveBodies(int count)
    {
        if (_disposed) return;
        for (int i = 0; i < count; i++)
        {
            var body = _world.CreateRigidBody();
            body.AffectedByGravity = false;
            _room.Outfit(body);
            _world.ForceSleepIsland(body.Island);
            _spareBodies.Push(body);
        }
        // room for them in the list of live bodies too, or their joining grows it
        Bodies.EnsureCapacity(Bodies.Count + _spareBodies.Count);
    }

    /// <summary>Parked bodies not yet taken.</summary>
    internal int SpareBodies => _spareBodies.Count;

    // Jitter2 bodies made still with the scene for volumes that become still in the middle of play
    // (a settled brick giving up its body), for the same reason as the parked moving ones.
    private readonly Stack<JBody> _spareStillBodies = new(64);

    /// <summary>
    /// Makes ready that many still bodies for volumes that will lose their Rigidbody later in the
    /// scene and stay where they are, so giving it up makes no garbage. Called while the scene is built.
    /// </summary>
    public void ReserveStillBodies(int count)
    {
        if (_disposed) return;
        for (int i = 0; i < count; i++)
        {
            var body = _world.CreateRigidBody();
            body.MotionType = MotionType.Static;
            _room.Outfit(body);
            _world.ForceSleepIsland(body.Island);
            _spareStillBodies.Push(body);
        }
    }

    /// <summary>Parked still bodies not yet taken.</summary>
    internal int SpareStillBodies => _spareStillBodies.Count;

    private JBody TakeBody()
    {
        if (_spareBodies.TryPop(out var body))
        {
            body.SetActivationState(true);
            return body;
        }
        body = _world.CreateRigidBody();
        _room.Outfit(body);
        return body;
    }

    internal void Register(Rigidbody rb)
    {
        if (rb.World == this || _disposed) return;
        var t = rb.Transform;
        var body = TakeBody();
        // half Jitter2's second of stillness before sleeping: a knocked-down wall settles and
        // stops costing within the run; shorter, boards caught mid-tip sleep and change how runs end
        body.DeactivationTime = TimeSpan.FromSeconds(0.5);
        body.Tag = rb;
        body.BeginCollide += _onBeginCollide;
        body.Friction = rb.Friction;
        body.Damping = (0f, 0f); // drag is ours, applied after the step
        body.Position = t.Position.ToJ();
        body.Orientation = t.Rotation.ToJ();
        body.AffectedByGravity = rb.UseGravity;
        body.AllowedMotion = AllowedMotion(rb.Constraints);
        if (rb.IsKinematic) body.MotionType = MotionType.Kinematic;
        rb.World = this;
        rb.Body = body;
        ApplyMass(rb);
        if (!rb.IsKinematic)
        {
            // what a template or an inactive body was given before it joined
            body.Velocity = rb.StoredVelocity.ToJ();
            body.AngularVelocity = rb.StoredAngularVelocity.ToJ();
        }
        rb.SyncedVersion = t.Version;
        rb.Moved = true;
        Bodies.Add(rb);
        _ownersDirty = true; // volumes below it now belong to it
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.World != this) return;
        if (_disposed) { rb.World = null; rb.Body = null; return; }
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (j.JointBody == rb || j.JointConnected == rb) TearDownJoint(j);
        }
        // Its volumes wait, detached, until the next step finds them a new owner (or they leave too).
        for (int i = rb.AttachedColliders.Count - 1; i >= 0; i--)
        {
            rb.AttachedColliders[i].LeftItsBody = true;
            Detach(rb.AttachedColliders[i]);
        }
        rb.Body!.BeginCollide -= _onBeginCollide;
        _world.Remove(rb.Body!);
        _room.TakeBack(rb.Body!);
        rb.Body = null;
        rb.World = null;
        rb.ForgetMotion();
        Bodies.Remove(rb);
        _ownersDirty = true;
    }

    /// <summary>Sets mass and inertia from the solid volumes of the body, scaled to its mass.</summary>
    internal void ApplyMass(Rigidbody rb)
    {
        rb.MassDirty = false;
        rb.RoundAboutUp = IsRoundAboutUp(rb);
        var body = rb.Body!;
        float mass = rb.Mass;
        var sum = JSymmetricMatrix.Zero;
        float volume = 0f;
        var list = rb.AttachedColliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsTrigger) continue;
            c.Shape!.CalculateMassInertia(out var inertia, out _, out float m);
            sum += inertia;
            volume += m;
        }
        if (volume > 1e-12f)
        {
            // scaled before inverting: the raw tensor of a small volume underflows
            var inertia = sum * (mass / volume);
            if (JSymmetricMatrix.Inverse(inertia, out _))
            {
                body.SetMassInertia(inertia, mass);
                return;
            }
        }
        body.SetMassInertia(JSymmetricMatrix.Identity * (mass / 6f), mass); // a unit cube's
    }

    /// <summary>Code moved the body's transform: the body jumps there.</summary>
    private void PullPose(Rigidbody rb)
    {
        var t = rb.Transform;
        var body = rb.Body!;
        var p = t.Position.ToJ();
        var r = t.Rotation.ToJ();
        // a scale change alone bumps the version too; only a real jump moves a hinge's anchor
        if (body.Position != p)
        {
            rb.Wake();
            body.Position = p;
            rb.Jumped = rb.Moved = true;
        }
        if (body.Orientation != r)
        {
            rb.Jumped = true;
            ref var data = ref body.Data;
            // A round body turned about its own upright axis fills the same space with the same
            // inertia: the new heading is taken as it is, without refitting its volumes
            // in the tree and looking for new pairs, which is what a real jump costs. Nor does it
            // wake the body: a crowd turning to watch the runner would otherwise never sleep.
            if (rb.RoundAboutUp && !_ownersDirty && !rb.MassDirty && SameUp(data.Orientation, r)) data.Orientation = r;
            else
            {
                rb.Wake();
                body.Orientation = r;
                rb.Moved = true;
            }
        }
        rb.SyncedVersion = t.Version;
    }

    private static bool SameUp(JQuaternion a, JQuaternion b)
    {
        var d = JVector.Transform(JVector.UnitY, a) - JVector.Transform(JVector.UnitY, b);
        return d.LengthSquared() < 1e-10f;
    }

    /// <summary>Whether every volume of the body stays the same when it turns about its upright axis.</summary>
    private static bool IsRoundAboutUp(Rigidbody rb)
    {
        var list = rb.AttachedColliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            var shape = c.Shape!;
            // off the axis, a volume swings round it
            if (shape.Translation.X != 0f || shape.Translation.Z != 0f) return false;
            if (c.RoundEveryWay) continue;
            if (!c.RoundAboutY) return false;
            var up = Vector3.Transform(Vector3.UnitY, c.ShapeRotation);
            if (MathF.Abs(up.X) > 1e-6f || MathF.Abs(up.Z) > 1e-6f) return false;
        }
        return true;
    }

    /// <summary>Code set the body's pose: the transform follows at once.</summary>
    internal void PushPoseToTransform(Rigidbody rb)
    {
        var body = rb.Body!;
        rb.Transform.SetWorldPoseFromPhysics(body.Position.ToN(), body.Orientation.ToN());
        rb.SyncedVersion = rb.Transform.Version;
    }

    /// <summary>Attaches volumes that joined since the last step, so a push at a point sees the real inertia.</summary>
    internal void EnsureShapes(Rigidbody rb)
    {
        if (!_ownersDirty && !rb.MassDirty) return;
        if (_ownersDirty) PrepareOwners();
        if (rb.MassDirty && rb.Body != null) ApplyMass(rb);
    }

    private void PrepareOwners()
    {
        _ownersDirty = false;
        for (int i = 0; i < Colliders.Count; i++) SyncCollider(Colliders[i]);
    }

    // --- volumes -----------------------------------------------------------------------------------

    internal void Register(Collider c)
    {
        if (c.World == this || _disposed) return;
        c.World = this;
        c.Id = ++_nextColliderId;
        c.Shape ??= new ColliderShape(c, c.CreateBaseShape());
        c.Shape.IsTrigger = c.IsTrigger;
        ByShapeId[c.Shape.ShapeId] = c;
        Colliders.Add(c);
        if (c.IsTrigger) Triggers.Add(c);
        c.Attached = false; // attached at the next step, once every object created with it is live
        c.Transform.AddVolume(c);
        NoteChanged(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.World != this) return;
        if (_disposed) { c.World = null; c.Attached = false; return; }
        _reports.OnColliderRemoved(c);
        Detach(c);
        c.Transform.RemoveVolume(c);
        RemoveFromEnd(Colliders, c);
        if (c.IsTrigger) RemoveFromEnd(Triggers, c);
        ByShapeId.Remove(c.Shape!.ShapeId);
        c.World = null;
    }

    // A course goes last part first, so the volume to drop is at or near the end: looking from
    // the front made taking down a course of n volumes cost n² (1000 blocks: most of a 30 ms teardown).
    // The order of those left stays as it was, and with it the order every step visits them in.
    private static void RemoveFromEnd(List<Collider> list, Collider c)
    {
        int i = list.LastIndexOf(c);
        if (i >= 0) list.RemoveAt(i);
    }

    internal void OnTriggerFlagChanged(Collider c)
    {
        c.Shape!.IsTrigger = c.IsTrigger;
        if (c.IsTrigger) Triggers.Add(c);
        else RemoveFromEnd(Triggers, c);
        // contacts it already has must go, and its share of the body's inertia changes
        c.NeedsReattach = true;
        NoteChanged(c);
    }

    private void SyncCollider(Collider c)
    {
        var owner = FindOwner(c);
        if (!c.Attached || c.NeedsReattach || owner != c.Owner)
        {
            bool leftItsBody = c.LeftItsBody && owner == null;
            c.LeftItsBody = false;
            Detach(c);
            Attach(c, owner, leftItsBody);
        }
        else FitGeometry(c, updateTree: true);
        c.SyncedVersion = c.Transform.Version;
        c.GeometryDirty = false;
        c.NeedsReattach = false;
    }

    /// <summary>The nearest live body on the volume's object or above it.</summary>
    private Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var list = t.GameObject.components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Rigidbody rb && rb.World == this) return rb;
        }
        return null;
    }

    /// <param name="leftItsBody">a volume that had a body and stays as a still one: it may take a still body made for it</param>
    private void Attach(Collider c, Rigidbody? owner, bool leftItsBody = false)
    {
        var shape = c.Shape!;
        c.Owner = owner;
        shape.OnStillBody = owner == null;
        if (owner != null)
        {
            owner.Moved = true;
            FitGeometry(c, updateTree: false);
            owner.Body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
            owner.AttachedColliders.Add(c);
            owner.MassDirty = true;
        }
        else
        {
            MarkStaticMoved(c);
            if (!leftItsBody || !_spareStillBodies.TryPop(out var body))
            {
                body = _world.CreateRigidBody();
                body.MotionType = MotionType.Static;
                _room.Outfit(body);
            }
            body.Friction = c.Friction;
            body.Tag = c;
            c.StaticBody = body;
            FitGeometry(c, updateTree: false);
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            // Where nothing may sleep Jitter2 never sends a static body to sleep either, and an
            // awake one costs every step: its box is refreshed, it sits in the solver's lists and
            // its pairs with other static volumes are kept and tested. Asleep, it still stops
            // whatever runs into it.
            _world.ForceSleepIsland(body.Island);
        }
        c.Attached = true;
    }

    private void Detach(Collider c)
    {
        if (!c.Attached) return;
        var shape = c.Shape!;
        if (c.Owner != null)
        {
            var body = c.Owner.Body;
            if (body != null && shape.RigidBody == body) body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            c.Owner.AttachedColliders.Remove(c);
            c.Owner.MassDirty = true;
            c.Owner.Moved = true;
        }
        else if (c.StaticBody != null)
        {
            c.StaticBody.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            _world.Remove(c.StaticBody);
            _room.TakeBack(c.StaticBody);
            c.StaticBody = null;
        }
        c.Owner = null;
        c.Attached = false;
    }

    /// <summary>
    /// Sizes the volume for its world scale and places it in its body's frame: the owner's
    /// transform for a body part, its own transform for a static volume.
    /// </summary>
    private void FitGeometry(Collider c, bool updateTree)
    {
        var t = c.Transform;
        var shape = c.Shape!;
        var scale = c.AbsScale;
        bool changed = c.FitBaseShape(shape.OriginalShape, scale);

        Vector3 offset;
        Quaternion turn;
        var owner = c.Owner;
        if (owner == null || owner.Transform == t)
        {
            offset = scale * c.CenterValue;
            turn = Quaternion.Identity;
        }
        else
        {
            var frame = owner.Transform;
            var inverse = Quaternion.Conjugate(frame.Rotation);
            offset = Vector3.Transform(t.TransformPoint(c.CenterValue) - frame.Position, inverse);
            turn = Quaternion.Normalize(inverse * t.Rotation);
        }

        var jOffset = offset.ToJ();
        if (shape.Translation != jOffset)
        {
            shape.Translation = jOffset;
            changed = true;
        }
        if (turn != c.ShapeRotation)
        {
            c.ShapeRotation = turn;
            shape.Transformation = JMatrix.CreateFromQuaternion(turn.ToJ());
            changed = true;
        }

        if (owner == null && c.StaticBody != null)
        {
            var body = c.StaticBody;
            var p = t.Position.ToJ();
            var r = t.Rotation.ToJ();
            if (body.Position != p || body.Orientation != r)
            {
                MarkStaticMoved(c);
                if (body.Position != p) body.Position = p;
                if (body.Orientation != r) body.Orientation = r;
            }
        }

        if (!changed) return;
        owner?.Wake();
        if (owner != null) owner.Moved = true;
        else MarkStaticMoved(c);
        if (updateTree && shape.RigidBody != null)
        {
            _world.DynamicTree.Update(shape);
            ForgetContactPoints(shape);
        }
        if (owner != null) owner.MassDirty = true;
    }

    private void MarkStaticMoved(Collider c)
    {
        if (c.Moved) return;
        c.Moved = true;
        MovedStatics.Add(c);
    }

    /// <summary>
    /// Jitter2 keeps a touch's points in each body's own frame and lets one go only once the two
    /// bodies move apart from it. A volume that shrank or shifted in its body leaves points where
    /// its surface used to be, and those would go on holding whatever pressed on them, however
    /// long. Emptied here, the touch is found afresh by the coming step, or ends.
    /// </summary>
    private static void ForgetContactPoints(ColliderShape shape)
    {
        ulong id = shape.ShapeId;
        foreach (var arbiter in shape.RigidBody!.Contacts)
        {
            ref var cd = ref arbiter.Handle.Data;
            if (cd.Key.Key1 != id && cd.Key.Key2 != id) continue;
            cd.UsageMask = 0;
            // a body asleep on a volume that changed would stay where the old surface was
            WakeUnlessStatic(arbiter.Body1);
            WakeUnlessStatic(arbiter.Body2);
        }
    }

    private static void WakeUnlessStatic(JBody body)
    {
        if (body.MotionType != MotionType.Static) body.SetActivationState(true);
    }

    // --- hinges ------------------------------------------------------------------------------------

    internal void Register(HingeJoint j)
    {
        if (j.World == this || _disposed) return;
        j.World = this; // made at the next step, once the bodies of its batch are live and placed
        _joints.Add(j);
    }

    internal void Unregister(HingeJoint j)
    {
        if (j.World != this) return;
        if (_disposed) { j.World = null; j.Joint = null; return; }
        TearDownJoint(j);
        _joints.Remove(j);
        j.World = null;
    }

    internal void RebuildJoint(HingeJoint j) => TearDownJoint(j);

    private void TryBuildJoint(HingeJoint j)
    {
        if (j.Joint != null) return;
        var rb = j.GameObject.GetComponent<Rigidbody>();
        if (rb?.Body == null) return;
        var connected = j.ConnectedBody;
        JBody other;
        if (connected == null) other = _world.NullBody;
        else if (connected.Body == null || connected == rb) return;
        else other = connected.Body;

        var t = j.Transform;
        var axis = Vector3.Transform(j.Axis, t.Rotation);
        if (axis.LengthSquared() < 1e-12f) return;
        var limit = j.UseLimits ? AngularLimit.FromDegree(j.MinAngle, j.MaxAngle) : AngularLimit.Full;
        bool stiff = j.Friction > 0f;
        j.Joint = new JHinge(_world, rb.Body, other, t.TransformPoint(j.Anchor).ToJ(), Vector3.Normalize(axis).ToJ(), limit,
            stiff ? JointDrive.Motor : JointDrive.None);
        if (stiff)
        {
            // a motor that wants no turning, with only so much torque: friction in the hinge
            j.Joint.Motor!.TargetVelocity = 0f;
            j.Joint.Motor.MaximumTorque = j.Friction;
        }
        j.JointBody = rb;
        j.JointConnected = connected;
    }

    private static void TearDownJoint(HingeJoint j)
    {
        j.Joint?.Remove();
        j.Joint = null;
        j.JointBody = j.JointConnected = null;
    }

    // --- scene lifecycle ---------------------------------------------------------------------------

    /// <summary>
    /// After a load destroyed the old scene: whatever is left of it goes without reports (removing
    /// Jitter2 bodies raises nothing, and the objects that would hear an exit are gone).
    /// </summary>
    internal void OnSceneUnloaded()
    {
        for (int i = Colliders.Count - 1; i >= 0; i--)
            if (Colliders[i].IsDestroyed) Unregister(Colliders[i]);
        for (int i = _joints.Count - 1; i >= 0; i--)
            if (_joints[i].IsDestroyed) Unregister(_joints[i]);
        for (int i = Bodies.Count - 1; i >= 0; i--)
            if (Bodies[i].IsDestroyed) Unregister(Bodies[i]);
        while (_spareBodies.TryPop(out var spare) || _spareStillBodies.TryPop(out spare))
        {
            _world.Remove(spare);
            _room.TakeBack(spare);
        }
        _reports.Clear();
        // the overlaps of whatever is left are found afresh
        for (int i = 0; i < MovedStatics.Count; i++) MovedStatics[i].Moved = false;
        MovedStatics.Clear();
        for (int i = 0; i < Bodies.Count; i++) Bodies[i].Moved = true;
        for (int i = 0; i < Colliders.Count; i++)
            if (Colliders[i].Owner == null) MarkStaticMoved(Colliders[i]);
        if (Colliders.Count == 0 && Bodies.Count == 0 && _joints.Count == 0)
        {
            _world.Clear();
            _pairSet = PairSetField!.GetValue(_world.DynamicTree) ?? _pairSet;
            ByShapeId.Clear();
            _nextColliderId = 0;
        }
        _room.MakeReady();
        TrimPairSet();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _reports.Clear();
        _world.Dispose();
    }

    /// <summary>Trigger volumes never make contacts; the trigger pass finds their overlaps itself.</summary>
    private sealed class TriggerFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            !(proxyA is ColliderShape { IsTrigger: true }) && !(proxyB is ColliderShape { IsTrigger: true });
    }
}

/// <summary>Where a ray met a solid volume.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance);
