using System.Numerics;
using Gulliver.Platform.Core;
using Gulliver.Platform.Scenes;

namespace Gulliver.Platform.Cameras;

/// <summary>
/// Sits on the object that carries the real camera and moves that object to the live virtual
/// camera's pose at the end of every frame. When the live camera changes it raises the new
/// camera's went-live event and blends over <see cref="DefaultBlend"/> seconds (0 cuts).
/// </summary>
public sealed class CameraBrain : Component
{
    private List<VirtualCamera> _cameras = new();
    private long _stamps;
    private bool _snapActive;

    // the blend: from a camera still being updated, or from a frozen pose when the old view is
    // gone (its camera disabled, or it was itself a blend that got interrupted)
    private VirtualCamera? _outgoing, _blendFromCamera;
    private Vector3 _fromPosition;
    private Quaternion _fromRotation = Quaternion.Identity;
    // what the shown view aimed at, so a blend between two aimed cameras slides its aim along the
    // ground between them instead of turning through whatever lies between their two rotations
    private Vector3? _fromAim;
    private Vector3? _shownAim;
    private float _blendElapsed, _blendDuration;

    /// <summary>Seconds a change of live camera takes; 0 cuts.</summary>
    public float DefaultBlend = 2f;

    public VirtualCamera? ActiveVirtualCamera { get; private set; }

    public bool IsBlending => _blendDuration > 0 && _blendElapsed < _blendDuration;

    /// <summary>The camera is the one shown, or the one being blended away from.</summary>
    public bool IsLive(VirtualCamera vcam) => vcam == ActiveVirtualCamera || (IsBlending && vcam == _outgoing);

    /// <summary>The brain that would show a camera: the first enabled brain in the camera's scene.</summary>
    public static CameraBrain? FindFor(VirtualCamera vcam)
    {
        var known = vcam.Brain;
        if (known != null && known.IsActiveAndEnabled) return known;
        var scene = vcam.GameObject.Scene;
        if (scene == null) return null;
        var roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++)
        {
            var found = FindIn(roots[i]);
            if (found != null) return found;
        }
        return null;
    }

    private static CameraBrain? FindIn(GameObject go)
    {
        if (go.IsDestroyed) return null;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is CameraBrain b && b.IsActiveAndEnabled) return b;
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindIn(children[i].GameObject);
            if (found != null) return found;
        }
        return null;
    }

    internal void Register(VirtualCamera vcam)
    {
        if (vcam.Brain == this && _cameras.Contains(vcam)) return;
        vcam.Brain?.Unregister(vcam);
        vcam.Brain = this;
        vcam.ActivationStamp = ++_stamps;
        _cameras.Add(vcam);
    }

    internal void Unregister(VirtualCamera vcam)
    {
        _cameras.Remove(vcam);
        if (vcam.Brain == this) vcam.Brain = null;
    }

    protected internal override void OnEnable()
    {
        // cameras enabled before this brain existed could not find it; collect them now, in tree order
        var found = new List<VirtualCamera>();
        Scene.FindAll(found);
        foreach (var vcam in found)
            if (vcam.IsActiveAndEnabled) Register(vcam);
    }

    protected internal override void OnDisable()
    {
        foreach (var vcam in _cameras)
            if (vcam.Brain == this) vcam.Brain = null;
        _cameras.Clear();
        ActiveVirtualCamera = null;
        _outgoing = _blendFromCamera = null;
        _blendElapsed = _blendDuration = 0;
    }

    protected internal override void OnCloned(Component original)
    {
        _cameras = new List<VirtualCamera>();
        ActiveVirtualCamera = null;
        _outgoing = _blendFromCamera = null;
        _blendElapsed = _blendDuration = 0;
    }

    // after every component that moves a camera's targets or its orbit values
    protected internal override int ExecutionOrder => 1000;

    protected internal override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        var best = PickLive();
        VirtualCamera? wentLive = null, wentOut = null;
        if (best != ActiveVirtualCamera)
        {
            wentOut = ActiveVirtualCamera;
            StartBlend(wentOut, best);
            ActiveVirtualCamera = best;
            wentLive = best;
            _snapActive = true;
        }
        else if (IsBlending) _blendElapsed += dt;

        var active = ActiveVirtualCamera;
        if (active == null) return;
        active.UpdatePose(dt, _snapActive);
        _snapActive = false;
        var position = active.Transform.Position;
        var rotation = active.Transform.Rotation;

        if (IsBlending)
        {
            var from = _blendFromCamera;
            if (from != null && from.IsActiveAndEnabled)
            {
                from.UpdatePose(dt, false);
                _fromPosition = from.Transform.Position;
                _fromRotation = from.Transform.Rotation;
                _fromAim = from.AimPoint;
            }
            float t = _blendElapsed / _blendDuration;
            t = t * t * (3f - 2f * t); // ease in and out, so neither end of a blend jerks
            var toAim = active.AimPoint;
            position = Vector3.Lerp(_fromPosition, position, t) + Vector3.UnitY * (active.BlendArc * 4f * t * (1f - t));
            if (_fromAim is { } a && toAim is { } b)
            {
                var aim = Vector3.Lerp(a, b, t);
                _shownAim = aim;
                var dir = aim - position;
                rotation = dir.LengthSquared() > 1e-8f ? MathX.LookRotation(dir, Vector3.UnitY) : Quaternion.Slerp(_fromRotation, rotation, t);
            }
            else
            {
                _shownAim = null;
                rotation = Quaternion.Slerp(_fromRotation, rotation, t);
            }
        }
        else
        {
            _blendFromCamera = _outgoing = null;
            _shownAim = active.AimPoint;
        }

        Transform.Position = position;
        Transform.Rotation = rotation;

        // raised last, so a listener sees the brain's new live camera and blend state
        wentLive?.RaiseActivated(wentOut);
    }

    private VirtualCamera? PickLive()
    {
        VirtualCamera? best = null;
        for (int i = 0; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            if (!c.IsActiveAndEnabled) continue;
            if (best == null || c.Priority > best.Priority || (c.Priority == best.Priority && c.ActivationStamp > best.ActivationStamp))
                best = c;
        }
        return best;
    }

    private void StartBlend(VirtualCamera? outgoing, VirtualCamera? incoming)
    {
        bool wasBlending = IsBlending;
        _outgoing = outgoing;
        _blendElapsed = 0;
        if (outgoing == null || incoming == null || DefaultBlend <= 0)
        {
            _blendDuration = 0;
            _blendFromCamera = null;
            return;
        }
        _blendDuration = incoming.BlendIn ?? DefaultBlend;
        if (_blendDuration <= 0)
        {
            _blendDuration = 0;
            _blendFromCamera = null;
            return;
        }
        // the view on screen right now is where the blend must start from
        _fromPosition = Transform.Position;
        _fromRotation = Transform.Rotation;
        _fromAim = _shownAim;
        _blendFromCamera = !wasBlending && !incoming.BlendFromStill && outgoing.IsActiveAndEnabled ? outgoing : null;
    }
}
