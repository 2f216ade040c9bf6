using System.Numerics;
using Gulliver.Platform.Core;
using Gulliver.Platform.Rendering;
using Gulliver.Platform.Scenes;
using Gulliver.Platform.UI;

namespace Gulliver.Platform.Cameras;

/// <summary>
/// A camera that keeps a group of points inside a window of the view. It looks along a fixed
/// heading and pitch and, every frame, places itself as close as it can while every point lies
/// inside <see cref="Window"/> for the real camera's field of view and shape, so the same group
/// reads the same in a tall window and a square one, and a grown subject is never cut off.
/// </summary>
public sealed class FramingCamera : VirtualCamera
{
    // parallel lists: a copied camera's transforms are mapped into the copy, its points copied
    private List<Transform> _targets = new(8);
    private List<Vector3> _locals = new(8);
    // each point along the view's right, up and forward axes: the search below asks them of every point some thirty times a frame
    private Vector3[] _axes = new Vector3[8];

    /// <summary>Heading of the view in degrees; 0 looks along +z.</summary>
    public float Yaw;

    /// <summary>Degrees the view looks down.</summary>
    public float Pitch = 25f;

    /// <summary>Where the points must lie, in viewport fractions (x, y from the bottom left); it must hold the view's centre.</summary>
    public Rect Window = new(0.1f, 0.1f, 0.8f, 0.8f);

    /// <summary>The nearest any point may come to the camera along its view.</summary>
    public float MinDepth = 3f;

    /// <summary>Seconds to cover most of the way to a changed framing; 0 follows at once.</summary>
    public float Damping = 0.25f;

    /// <summary>A point to keep in the window: <paramref name="local"/> in the axes of <paramref name="transform"/> (its scale included).</summary>
    public void Frame(Transform transform, Vector3 local)
    {
        _targets.Add(transform);
        _locals.Add(local);
    }

    public int PointCount => _targets.Count;

    /// <summary>The world position of one framed point now.</summary>
    public Vector3 PointAt(int index) => _targets[index].TransformPoint(_locals[index]);

    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        var from = ((FramingCamera)original)._locals;
        // with the template's room: the points are framed in play, at the finish
        _locals = new List<Vector3>(Math.Max(from.Count, from.Capacity));
        _locals.AddRange(from);
        _axes = new Vector3[_locals.Count + 8];
    }

    public Quaternion ViewRotation => MathX.FromEuler(new Vector3(Pitch, Yaw, 0));

    protected override void ComputePose(float dt, bool snap, out Vector3 position, out Quaternion rotation)
    {
        rotation = ViewRotation;
        position = Transform.Position;
        var camera = Brain?.GetComponent<Camera>();
        float fov = camera?.FieldOfView ?? 60f;
        float aspect = camera?.Aspect ?? Canvas.ReferenceResolution.X / Canvas.ReferenceResolution.Y;
        if (!TryPlace(rotation, fov, aspect, out var wanted, out float depth)) return;
        position = Vector3.Lerp(position, wanted, DampFactor(Damping, dt, snap));
        AimAlong(position, rotation, depth);
    }

    private void AimAlong(Vector3 position, Quaternion rotation, float depth)
    {
        // the aim is the point straight ahead at the group's depth, so a blend into this view slides its aim onto the group
        Aim(position, position + Vector3.Transform(Vector3.UnitZ, rotation) * depth, rotation);
    }

    /// <summary>
    /// Where a camera turned by <paramref name="rotation"/> stands to fit every point in the window:
    /// for a given distance back the sideways and upward offsets that fit form two intervals, and
    /// both only widen as the camera backs off, so the nearest distance that fits is found by halving.
    /// </summary>
    public bool TryPlace(Quaternion rotation, float fieldOfView, float aspect, out Vector3 position, out float depth)
    {
        position = default;
        depth = 0;
        int n = _targets.Count;
        if (n == 0) return false;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        float tanV = MathF.Tan(fieldOfView * 0.5f * MathX.Deg2Rad), tanH = tanV * aspect;
        // slopes of the window's edges: a point at depth s lies inside when lo <= offset / s <= hi
        float x0 = (Window.X - 0.5f) * 2f * tanH, x1 = (Window.X + Window.Width - 0.5f) * 2f * tanH;
        float y0 = (Window.Y - 0.5f) * 2f * tanV, y1 = (Window.Y + Window.Height - 0.5f) * 2f * tanV;

        if (_axes.Length < n) _axes = new Vector3[n];
        float nearest = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            var p = PointAt(i);
            _axes[i] = new Vector3(Vector3.Dot(p, right), Vector3.Dot(p, up), Vector3.Dot(p, forward));
            nearest = MathF.Min(nearest, _axes[i].Z);
        }
        float front = nearest - MinDepth; // the camera's forward coordinate may be at most this
        float back = front - 2000f;
        if (!Fits(back, x0, x1, y0, y1, out _, out _)) return false;
        if (!Fits(front, x0, x1, y0, y1, out _, out _))
        {
            for (int k = 0; k < 40; k++)
            {
                float mid = (front + back) * 0.5f;
                // the two ends are neighbouring floats: every halving left would give the same answer again
                if (mid == front || mid == back) break;
                if (Fits(mid, x0, x1, y0, y1, out _, out _)) back = mid;
                else front = mid;
            }
            front = back;
        }
        Fits(front, x0, x1, y0, y1, out float a, out float b);
        position = right * a + up * b + forward * front;
        float sum = 0;
        for (int i = 0; i < n; i++) sum += _axes[i].Z - front;
        depth = sum / n;
        return true;
    }

    private bool Fits(float c, float x0, float x1, float y0, float y1, out float a, out float b)
    {
        float aLo = float.MinValue, aHi = float.MaxValue, bLo = float.MinValue, bHi = float.MaxValue;
        for (int i = 0; i < _targets.Count; i++)
        {
            var p = _axes[i];
            float s = p.Z - c;
            float pr = p.X, pu = p.Y;
            aLo = MathF.Max(aLo, pr - x1 * s);
            aHi = MathF.Min(aHi, pr - x0 * s);
            bLo = MathF.Max(bLo, pu - y1 * s);
            bHi = MathF.Min(bHi, pu - y0 * s);
        }
        a = (aLo + aHi) * 0.5f;
        b = (bLo + bHi) * 0.5f;
        return aLo <= aHi && bLo <= bHi;
    }
}
