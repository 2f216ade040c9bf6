using System.Numerics;
using Gulliver.Platform.Core;
using Gulliver.Platform.Scenes;

namespace Gulliver.Platform.Cameras;

/// <summary>One ring a free-look camera travels on: its height above the target and its radius.</summary>
public struct Orbit
{
    public float Height;
    public float Radius;

    public Orbit(float height, float radius)
    {
        Height = height;
        Radius = radius;
    }
}

/// <summary>The aim of one of a free-look camera's three orbits; its look-at falls back to the camera's.</summary>
public sealed class FreeLookRig
{
    private readonly FreeLookCamera _camera;
    private readonly int _index;

    internal FreeLookRig(FreeLookCamera camera, int index)
    {
        _camera = camera;
        _index = index;
    }

    public Transform? LookAt
    {
        get => _camera.RigLookAt[_index];
        set => _camera.RigLookAt[_index] = value;
    }
}

/// <summary>
/// A camera on three stacked orbits around its follow target: <see cref="YAxisValue"/> slides it
/// from the bottom orbit (0) through the middle (0.5) to the top (1), <see cref="XAxisValue"/>
/// turns it round the target. At heading 0 it sits behind the target, towards -z.
/// </summary>
public sealed class FreeLookCamera : VirtualCamera
{
    public const int TopRig = 0, MiddleRig = 1, BottomRig = 2;

    /// <summary>Top, middle, bottom.</summary>
    public Orbit[] Orbits = { new(4.5f, 1.75f), new(2.5f, 3f), new(0.4f, 1.3f) };

    // per-rig look-at targets; an array of transforms so a copied camera aims into its own copy
    internal Transform?[] RigLookAt = new Transform?[3];
    private FreeLookRig[] _rigs;

    /// <summary>0 = bottom orbit, 0.5 = middle, 1 = top.</summary>
    public float YAxisValue = 0.5f;

    /// <summary>Heading round the target in degrees; 0 looks along +z.</summary>
    public float XAxisValue;

    /// <summary>Seconds to cover most of the way to a moved target; 0 keeps the camera on its orbit.</summary>
    public float Damping;

    /// <summary>Add the follow target's own heading to <see cref="XAxisValue"/>.</summary>
    public bool BindToTargetHeading;

    public FreeLookCamera() => _rigs = new[] { new FreeLookRig(this, 0), new FreeLookRig(this, 1), new FreeLookRig(this, 2) };

    /// <summary>0 top, 1 middle, 2 bottom.</summary>
    public FreeLookRig GetRig(int index) => _rigs[index];

    /// <summary>Height and radius at a vertical value: a smooth curve through the three orbits.</summary>
    public Orbit OrbitAt(float yAxisValue)
    {
        float y = MathX.Clamp01(yAxisValue);
        var top = Orbits[TopRig];
        var mid = Orbits[MiddleRig];
        var bottom = Orbits[BottomRig];
        return new Orbit(Through3(bottom.Height, mid.Height, top.Height, y), Through3(bottom.Radius, mid.Radius, top.Radius, y));
    }

    /// <summary>
    /// Monotone cubic through (0, a), (0.5, b), (1, c): passes each orbit exactly, bends smoothly
    /// at the middle and never overshoots, so the camera cannot dip below the bottom orbit.
    /// </summary>
    private static float Through3(float a, float b, float c, float y)
    {
        float d0 = (b - a) * 2f, d1 = (c - b) * 2f;
        float mMid = d0 * d1 <= 0 ? 0 : 2f * d0 * d1 / (d0 + d1);
        float p0, p1, m0, m1, s;
        if (y <= 0.5f) { p0 = a; p1 = b; m0 = d0; m1 = mMid; s = y * 2f; }
        else { p0 = b; p1 = c; m0 = mMid; m1 = d1; s = (y - 0.5f) * 2f; }
        float s2 = s * s, s3 = s2 * s;
        const float h = 0.5f;
        return (2 * s3 - 3 * s2 + 1) * p0 + (s3 - 2 * s2 + s) * h * m0 + (-2 * s3 + 3 * s2) * p1 + (s3 - s2) * h * m1;
    }

    protected override void ComputePose(float dt, bool snap, out Vector3 position, out Quaternion rotation)
    {
        float y = MathX.Clamp01(YAxisValue);
        position = Transform.Position;
        var follow = Follow;
        float heading = XAxisValue + (BindToTargetHeading && follow != null ? HeadingOf(follow) : 0f);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathX.Deg2Rad);
        if (follow != null)
        {
            var orbit = OrbitAt(y);
            var desired = follow.Position + Vector3.Transform(new Vector3(0, orbit.Height, -orbit.Radius), turn);
            position = Vector3.Lerp(position, desired, DampFactor(Damping, dt, snap));
        }

        // each rig aims at its own target; between two orbits the aim slides between their targets
        float wTop = y <= 0.5f ? 0 : y * 2f - 1f;
        float wBottom = y >= 0.5f ? 0 : 1f - y * 2f;
        float wMid = 1f - wTop - wBottom;
        Vector3 aim = Vector3.Zero;
        float total = 0;
        AddAim(TopRig, wTop, ref aim, ref total);
        AddAim(MiddleRig, wMid, ref aim, ref total);
        AddAim(BottomRig, wBottom, ref aim, ref total);
        if (total > 0) rotation = Aim(position, aim / total, turn);
        else if (follow != null) rotation = Aim(position, follow.Position, turn);
        else rotation = turn;
    }

    private void AddAim(int rig, float weight, ref Vector3 aim, ref float total)
    {
        if (weight <= 0) return;
        var target = RigLookAt[rig] ?? LookAt;
        if (target == null || target.GameObject.IsDestroyed) return;
        aim += target.Position * weight;
        total += weight;
    }

    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        Orbits = (Orbit[])((FreeLookCamera)original).Orbits.Clone();
        _rigs = new[] { new FreeLookRig(this, 0), new FreeLookRig(this, 1), new FreeLookRig(this, 2) };
    }
}
