using System.Numerics;
using Gulliver.Platform.Core;
using Gulliver.Platform.Scenes;

namespace Gulliver.Platform.Cameras;

/// <summary>
/// A camera pose the <see cref="CameraBrain"/> may show. Virtual cameras never draw: the brain
/// picks the live one by <see cref="Priority"/>, lets it move its own transform to where it wants
/// to be, and moves the real camera there (blending when the live camera changes).
/// </summary>
public abstract class VirtualCamera : Component
{
    internal CameraBrain? Brain;
    internal long ActivationStamp;

    /// <summary>The highest priority among enabled cameras is live; ties go to the one enabled last.</summary>
    public int Priority { get; set; } = 10;

    /// <summary>The object the camera travels with.</summary>
    public virtual Transform? Follow { get; set; }

    /// <summary>The object the camera aims at.</summary>
    public virtual Transform? LookAt { get; set; }

    /// <summary>Seconds a blend into this camera takes; none takes the brain's default.</summary>
    public float? BlendIn { get; set; }

    /// <summary>
    /// Blend in from the view as it stood when this camera went live, not from a camera still moving:
    /// an outgoing camera that swings round on its own must not drag the blend with it.
    /// </summary>
    public bool BlendFromStill { get; set; }

    /// <summary>How far a blend into this camera rises above the straight line at its middle: lifts the move over what stands between.</summary>
    public float BlendArc { get; set; }

    /// <summary>The world point the camera aimed at on its last pose, when it aims at one.</summary>
    public Vector3? AimPoint { get; private set; }

    /// <summary>Raised by the brain when this camera becomes the live one: (incoming, outgoing).</summary>
    public event Action<VirtualCamera, VirtualCamera?>? CameraActivated;

    /// <summary>Shown by its brain now, alone or as either end of a blend.</summary>
    public bool IsLive => Brain != null && Brain.IsLive(this);

    /// <summary>
    /// Where the camera wants to be this frame. <paramref name="snap"/> is set when it just went
    /// live: damping must not drag it in from wherever it was parked.
    /// </summary>
    protected abstract void ComputePose(float dt, bool snap, out Vector3 position, out Quaternion rotation);

    internal void UpdatePose(float dt, bool snap)
    {
        AimPoint = null;
        ComputePose(dt, snap, out var position, out var rotation);
        Transform.Position = position;
        Transform.Rotation = rotation;
    }

    internal void RaiseActivated(VirtualCamera? outgoing) => CameraActivated?.Invoke(this, outgoing);

    protected internal override void OnEnable() => CameraBrain.FindFor(this)?.Register(this);

    protected internal override void OnDisable() => Brain?.Unregister(this);

    protected internal override void OnDestroy() => OnDisable();

    protected internal override void OnCloned(Component original)
    {
        // a copy starts unlistened and unregistered; its own OnEnable finds the brain
        CameraActivated = null;
        Brain = null;
        ActivationStamp = 0;
    }

    /// <summary>Fraction of the remaining way to cover this frame for a damping time in seconds.</summary>
    protected static float DampFactor(float damping, float dt, bool snap)
        => snap || damping <= 0 ? 1f : 1f - MathF.Exp(-dt / damping);

    /// <summary>Aim from a position at a point, or <paramref name="fallback"/> when they coincide; the point is kept as <see cref="AimPoint"/>.</summary>
    protected Quaternion Aim(Vector3 from, Vector3 at, Quaternion fallback)
    {
        AimPoint = at;
        var dir = at - from;
        return dir.LengthSquared() < 1e-12f ? fallback : MathX.LookRotation(dir, Vector3.UnitY);
    }

    /// <summary>The yaw a camera bound to its target's heading turns with, in degrees.</summary>
    protected static float HeadingOf(Transform t)
    {
        var f = t.Forward;
        return MathF.Atan2(f.X, f.Z) * MathX.Rad2Deg;
    }
}
