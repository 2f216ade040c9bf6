using System.Numerics;
using System.Runtime.CompilerServices;
using Gulliver.Platform.Core;
using Gulliver.Platform.Physics;
using Gulliver.Platform.Rendering;

namespace Gulliver.Platform.Scenes;

/// <summary>
/// Position, rotation and scale of an object relative to its parent. World values are
/// cached and recomputed lazily; every change bumps <see cref="Version"/> on the whole
/// subtree so the physics layer can tell when a static volume or a body was moved by code.
/// A subtree that is already dirty and whose numbers nobody has read since they last moved is
/// not walked again: a figure's rig writing ten bones under a body that moved this frame costs
/// one walk, not eleven.
/// </summary>
public sealed class Transform
{
    internal readonly List<Transform> children;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;
    private int _version;
    // the version was read since it last moved; when set, so is every ancestor's
    private bool _versionSeen;

    // The live volumes on this object: each is told when the pose may have moved, so a physics
    // step brings in line only what changed instead of looking at every volume of the course.
    // Linked through the volumes themselves, in the order they joined: a list per volume was two
    // more objects for every volume a course is laid with, all of them for the collector to trace.
    private Collider? _volumes;

    internal bool HasVolumes => _volumes != null;

    internal void AddVolume(Collider c)
    {
        c.NextOnTransform = null;
        if (_volumes == null) { _volumes = c; return; }
        var last = _volumes;
        while (last.NextOnTransform != null) last = last.NextOnTransform;
        last.NextOnTransform = c;
    }

    internal void RemoveVolume(Collider c)
    {
        if (_volumes == c) _volumes = c.NextOnTransform;
        else
            for (var v = _volumes; v != null; v = v.NextOnTransform)
                if (v.NextOnTransform == c) { v.NextOnTransform = c.NextOnTransform; break; }
        c.NextOnTransform = null;
    }

    // The meshes on this object, told the same way, so a shape that holds still costs the renderer nothing.
    private MeshRenderer? _meshes;

    internal void AddMesh(MeshRenderer mesh)
    {
        for (var m = _meshes; m != null; m = m.NextOnTransform) if (m == mesh) return;
        mesh.NextOnTransform = _meshes;
        _meshes = mesh;
    }

    internal void RemoveMesh(MeshRenderer mesh)
    {
        if (_meshes == mesh) _meshes = mesh.NextOnTransform;
        else
            for (var m = _meshes; m != null; m = m.NextOnTransform)
                if (m.NextOnTransform == mesh) { m.NextOnTransform = mesh.NextOnTransform; break; }
        mesh.NextOnTransform = null;
    }

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public int ChildCount => children.Count;
    public IReadOnlyList<Transform> Children => children;

    /// <summary>Increments whenever this transform's world pose may have changed.</summary>
    public int Version
    {
        get
        {
            // whoever keeps this number must hear of every later move of an ancestor
            for (var t = this; t != null && !t._versionSeen; t = t.Parent) t._versionSeen = true;
            return _version;
        }
    }

    // room for two children unless told: a copy of a template knows how many it will hold, and a
    // leaf of a laid course (most of its objects) then holds no array at all
    internal Transform(GameObject owner, int childRoom = 2)
    {
        GameObject = owner;
        children = new List<Transform>(childRoom);
    }

    internal void Strip()
    {
        children.Clear();
        Parent = null;
        _volumes = null;
        _meshes = null;
    }

    // the pose and marks a new transform starts with
    internal void Revive()
    {
        Strip();
        _localPosition = Vector3.Zero;
        _localRotation = Quaternion.Identity;
        _localScale = Vector3.One;
        _world = Matrix4x4.Identity;
        _worldRotation = Quaternion.Identity;
        _dirty = true;
        _version = 0;
        _versionSeen = false;
    }

    public Transform GetChild(int index) => children[index];

    public int GetSiblingIndex() => Parent?.children.IndexOf(this) ?? 0;

    /// <summary>Moves this to the end of its parent's children, where an interface draws it above its siblings.</summary>
    public void SetAsLastSibling()
    {
        var siblings = Parent?.children;
        if (siblings == null || siblings.Count == 0 || siblings[^1] == this) return;
        siblings.Remove(this);
        siblings.Add(this);
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("a transform cannot be its own ancestor");
        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }
        bool wasRoot = Parent == null;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        HierarchyChanged();
        var scene = GameObject.Scene;
        if (scene != null && wasRoot != (parent == null)) scene.OnRootChanged(GameObject, parent == null);
        if (scene == null && parent?.GameObject.Scene is { } parentScene) parentScene.Adopt(GameObject);
        if (worldPositionStays)
        {
            Position = wp;
            Rotation = wr;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        MarkSubtreeMoved();
    }

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    internal void DetachFromParentSilently()
    {
        Parent?.children.Remove(this);
        Parent = null;
        HierarchyChanged();
        MarkSubtreeMoved();
    }

    // whether the subtree is switched on may have changed with its ancestors, before anyone asks again
    private void HierarchyChanged()
    {
        GameObject.Scene?.HierarchyChanged();
        Parent?.GameObject.Scene?.HierarchyChanged();
    }

    // Writing the value a transform already has changes nothing, so it dirties nothing: rigs
    // write every bone every frame, and most of them hold still most of the time.
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (_localPosition == value) return;
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if (_localRotation == q) return;
            _localRotation = q;
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (_localScale == value) return;
            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (applied Z, then X, then Y), each 0..360.</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(_localRotation);
        set => LocalRotation = MathX.FromEuler(value);
    }

    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.FromEuler(value);
    }

    public Matrix4x4 LocalToWorld
    {
        get { Refresh(); return _world; }
    }

    public Vector3 Position
    {
        get { Refresh(); return _world.Translation; }
        set
        {
            if (Parent == null) { LocalPosition = value; return; }
            Matrix4x4.Invert(Parent.LocalToWorld, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
        }
    }

    /// <summary>World scale ignoring any skew, as a product of local scales up the chain.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = Parent; p != null; p = p.Parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inv);
        return Vector3.Transform(world, inv);
    }

    /// <summary>Turns about this transform's own axis by the given degrees.</summary>
    public void RotateLocal(Vector3 axis, float degrees)
    {
        LocalRotation = _localRotation * Quaternion.CreateFromAxisAngle(axis, degrees * MathX.Deg2Rad);
    }

    /// <summary>Points the forward axis at a world position, keeping world up.</summary>
    public void LookAt(Vector3 target)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathX.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
    }

    internal void SetWorldPoseFromPhysics(Vector3 position, Quaternion rotation)
    {
        if (Parent == null)
        {
            _localPosition = position;
            _localRotation = rotation;
        }
        else
        {
            Matrix4x4.Invert(Parent.LocalToWorld, out var inv);
            _localPosition = Vector3.Transform(position, inv);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * rotation);
        }
        MarkDirty();
    }

    private void MarkDirty()
    {
        // Dirty and unread: everything below is dirty too, and unread (a read marks the
        // ancestors), so every number in the subtree has moved since anyone last looked.
        if (_dirty && !_versionSeen) return;
        _dirty = true;
        _version++;
        _versionSeen = false;
        if (_volumes != null) TellVolumes();
        for (var m = _meshes; m != null; m = m.NextOnTransform) m.NoteMoved();
        var list = children;
        for (int i = 0; i < list.Count; i++) list[i].MarkDirty();
    }

    // A subtree under a new parent: its marks say nothing about its new ancestors, so all of it moves.
    private void MarkSubtreeMoved()
    {
        _dirty = true;
        _version++;
        _versionSeen = false;
        if (_volumes != null) TellVolumes();
        for (var m = _meshes; m != null; m = m.NextOnTransform) m.NoteMoved();
        var list = children;
        for (int i = 0; i < list.Count; i++) list[i].MarkSubtreeMoved();
    }

    private void TellVolumes()
    {
        for (var v = _volumes; v != null; v = v.NextOnTransform) v.World?.NoteChanged(v);
    }

    // Most reads find the pose clean: the check alone is small enough to inline at every read.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Refresh()
    {
        if (_dirty) Recompute();
    }

    private void Recompute()
    {
        // scale × rotation × translation, written out: the rotation's rows scaled, the position below them
        var local = Matrix4x4.CreateFromQuaternion(_localRotation);
        local.X *= _localScale.X;
        local.Y *= _localScale.Y;
        local.Z *= _localScale.Z;
        local.W = new Vector4(_localPosition, 1f);
        if (Parent != null)
        {
            _world = local * Parent.LocalToWorld;
            _worldRotation = Quaternion.Normalize(Parent.Rotation * _localRotation);
        }
        else
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        _dirty = false;
    }
}
