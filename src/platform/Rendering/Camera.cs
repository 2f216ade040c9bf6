using System.Numerics;
using Gulliver.Platform.Core;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Scenes;
using Gulliver.Platform.UI;

namespace Gulliver.Platform.Rendering;

/// <summary>
/// A perspective camera looking along its object's forward (+z) axis, x to the right and y up.
/// The projection helpers are plain math, so course code can ask "is this on screen" headless.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";
    private RenderRegistry? _registry;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public Color BackgroundColor { get; set; } = new(0.55f, 0.78f, 0.95f);

    /// <summary>Width over height of the game view this camera fills.</summary>
    public float Aspect
    {
        get
        {
            var view = GameObject.Scene?.Engine.View;
            if (view == null || view.ViewWidth <= 0 || view.ViewHeight <= 0) return Canvas.ReferenceResolution.X / Canvas.ReferenceResolution.Y;
            return view.ViewWidth / view.ViewHeight;
        }
    }

    private Vector2 ViewSize
    {
        get
        {
            var view = GameObject.Scene?.Engine.View;
            return view == null ? Canvas.ReferenceResolution : new Vector2(view.ViewWidth, view.ViewHeight);
        }
    }

    protected internal override void OnEnable()
    {
        _registry = Engine.Rendering;
        _registry.Add(this);
    }

    protected internal override void OnDisable() => _registry?.Remove(this);

    protected internal override void OnCloned(Component original) => _registry = null;

    /// <summary>The live camera on the object tagged "MainCamera", or none.</summary>
    public static Camera? FindMain(Scene scene)
    {
        var cameras = scene.Engine.Rendering.Cameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (c.IsActiveAndEnabled && c.GameObject.Tag == MainCameraTag) return c;
        }
        return null;
    }

    /// <summary>A world point in the camera's own axes: x right, y up, z forward.</summary>
    public Vector3 WorldToCameraSpace(Vector3 world) =>
        Vector3.Transform(world - Transform.Position, Quaternion.Conjugate(Transform.Rotation));

    /// <summary>
    /// x 0..1 left to right, y 0..1 bottom to top across the view, z the distance in front of
    /// the camera along its forward axis (0 or less: beside or behind it).
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = WorldToCameraSpace(world);
        float tanHalf = MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);
        float z = c.Z;
        // a point in the camera's own plane has no projection; keep it finite instead of infinite
        float safeZ = MathF.Abs(z) < 1e-6f ? (z < 0 ? -1e-6f : 1e-6f) : z;
        return new Vector3(
            0.5f + c.X / (2f * safeZ * tanHalf * Aspect),
            0.5f + c.Y / (2f * safeZ * tanHalf),
            z);
    }

    /// <summary>Like <see cref="WorldToViewportPoint"/> in game-view pixels, y up from the bottom.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var size = ViewSize;
        return new Vector3(v.X * size.X, v.Y * size.Y, v.Z);
    }

    /// <summary>The world point at viewport (x, y) and depth z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float tanHalf = MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);
        float z = viewport.Z;
        var local = new Vector3((viewport.X - 0.5f) * 2f * z * tanHalf * Aspect, (viewport.Y - 0.5f) * 2f * z * tanHalf, z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var size = ViewSize;
        return ViewportToWorldPoint(new Vector3(screen.X / size.X, screen.Y / size.Y, screen.Z));
    }

    /// <summary>World to camera axes, for row vectors (System.Numerics order).</summary>
    internal Matrix4x4 ViewMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Transform.Rotation));

    /// <summary>
    /// Camera axes to clip space with depth increasing forward. Camera axes are already the
    /// orientation of the GL clip cube, so unlike the usual GL projection nothing is mirrored.
    /// </summary>
    internal Matrix4x4 ProjectionMatrix(float aspect)
    {
        float tanHalf = MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);
        float n = NearClip, f = FarClip;
        return new Matrix4x4(
            1f / (tanHalf * aspect), 0, 0, 0,
            0, 1f / tanHalf, 0, 0,
            0, 0, (f + n) / (f - n), 1,
            0, 0, -2f * f * n / (f - n), 0);
    }

    internal Frustum GetFrustum(float aspect) => new(Transform.Position, Transform.Rotation, FieldOfView, aspect, NearClip, FarClip);
}
