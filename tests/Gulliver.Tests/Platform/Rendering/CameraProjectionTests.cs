/*
 * Checks a camera's conversions between world, viewport and screen points, the choice of the main
 * camera, and the culling of spheres by the view frustum. NewCamera builds an engine with one
 * posed camera of 60° vertical view, and the tests compare its answers with values worked out by
 * hand. Viewport points run from 0 to 1 across the view and carry the depth along the camera's
 * forward axis in Z.
 */
using System.Numerics;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Rendering;

namespace Gulliver.Tests.Platform.Rendering;

public class CameraProjectionTests
{
    /// <summary>
    /// Tangent of half the 60° view that NewCamera sets: times the depth, it gives half the height
    /// seen there.
    /// </summary>
    private const float Tan30 = 0.57735027f;

    private static (Engine engine, Camera camera) NewCamera(Vector3 position, Vector3 euler, string tag = Camera.MainCameraTag)
    {
        var engine = new Engine();
        var go = engine.Scene.CreateObject("cam");
        go.Tag = tag;
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        var camera = go.AddComponent<Camera>();
        camera.FieldOfView = 60;
        return (engine, camera);
    }

    [Fact]
    public void Point_straight_ahead_is_the_view_centre_at_its_distance()
    {
        var (_, camera) = NewCamera(new Vector3(1, 2, 3), Vector3.Zero);
        var v = camera.WorldToViewportPoint(new Vector3(1, 2, 10));
        Assert.Equal(0.5f, v.X, 4);
        Assert.Equal(0.5f, v.Y, 4);
        Assert.Equal(7f, v.Z, 4);
        // The screen centre follows from a view of 1080 by 1920, and Z stays the depth in world
        // units, 10 - 3 = 7.
        Assert.Equal(new Vector3(540, 960, 7), camera.WorldToScreenPoint(new Vector3(1, 2, 10)));
    }

    [Fact]
    public void Point_behind_the_camera_has_negative_depth()
    {
        var (_, camera) = NewCamera(Vector3.Zero, Vector3.Zero);
        Assert.True(camera.WorldToViewportPoint(new Vector3(0, 0, -4)).Z < 0);
    }

    [Fact]
    public void Edges_of_the_vertical_field_of_view_and_the_portrait_width_map_to_0_and_1()
    {
        var (_, camera) = NewCamera(Vector3.Zero, Vector3.Zero);
        // At depth 10 the view reaches about 5.77 up and down; the portrait aspect narrows that to
        // about 3.25 left and right.
        float d = 10, halfH = Tan30 * d, halfW = halfH * (1080f / 1920f);
        Assert.Equal(1f, camera.WorldToViewportPoint(new Vector3(0, halfH, d)).Y, 4);
        Assert.Equal(0f, camera.WorldToViewportPoint(new Vector3(0, -halfH, d)).Y, 4);
        Assert.Equal(1f, camera.WorldToViewportPoint(new Vector3(halfW, 0, d)).X, 4);
        Assert.Equal(0f, camera.WorldToViewportPoint(new Vector3(-halfW, 0, d)).X, 4);
    }

    /// <summary>
    /// The quarter pitch looks along the world's vertical, where a screen up direction derived from
    /// world up alone would be undefined.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0)]
    [InlineData(90, 0, 0)]
    [InlineData(30, -140, 0)]
    [InlineData(-20, 45, 15)]
    public void Turned_camera_sees_its_own_right_and_up_as_right_and_up_on_screen(float pitch, float yaw, float roll)
    {
        var (_, camera) = NewCamera(new Vector3(3, 4, 5), new Vector3(pitch, yaw, roll));
        var t = camera.Transform;
        var v = camera.WorldToViewportPoint(t.Position + t.Forward * 8 + t.Right * 1.5f + t.Up * 0.5f);
        Assert.Equal(8f, v.Z, 3);
        // Each offset is divided by the full extent of the view at depth 8, about 5.20 wide and
        // 9.24 high, giving roughly 0.789 and 0.554.
        Assert.Equal(0.5f + 1.5f / (2 * 8 * Tan30 * 1080f / 1920f), v.X, 3);
        Assert.Equal(0.5f + 0.5f / (2 * 8 * Tan30), v.Y, 3);
    }

    [Fact]
    public void Viewport_point_and_world_point_convert_back_and_forth()
    {
        var (_, camera) = NewCamera(new Vector3(0, 6, -8), new Vector3(25, 10, 0));
        var world = new Vector3(1.5f, 0.5f, 4f);
        // The trip back works only because Z keeps the depth; X and Y alone would name a whole
        // line of world points.
        var back = camera.ViewportToWorldPoint(camera.WorldToViewportPoint(world));
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{back}");
        var screenBack = camera.ScreenToWorldPoint(camera.WorldToScreenPoint(world));
        Assert.True(Vector3.Distance(world, screenBack) < 1e-3f, $"{screenBack}");
    }

    [Fact]
    public void Main_camera_is_the_live_one_tagged_MainCamera()
    {
        var (engine, untagged) = NewCamera(Vector3.Zero, Vector3.Zero, tag: "Untagged");
        // A live camera without the tag is no fallback: the result is null.
        Assert.Null(Camera.FindMain(engine.Scene));

        var first = engine.Scene.CreateObject("first");
        first.Tag = Camera.MainCameraTag;
        var firstCamera = first.AddComponent<Camera>();
        var second = engine.Scene.CreateObject("second");
        second.Tag = Camera.MainCameraTag;
        var secondCamera = second.AddComponent<Camera>();
        // With two tagged cameras, the one created first is chosen.
        Assert.Same(firstCamera, Camera.FindMain(engine.Scene));

        // An inactive object and a disabled component each rule a camera out, so the choice passes
        // to the second camera and then to none.
        first.SetActive(false);
        Assert.Same(secondCamera, Camera.FindMain(engine.Scene));
        secondCamera.Enabled = false;
        Assert.Null(Camera.FindMain(engine.Scene));
        Assert.NotNull(untagged);
    }

    [Theory]
    [InlineData(0, 0, 10, 0.5f, true)]
    [InlineData(0, 0, -10, 1f, false)]
    [InlineData(0, 0, -0.5f, 1f, true)]     // reaches over the near plane
    [InlineData(0, 0, -1.5f, 1f, false)]    // just behind it: only the near plane rejects it
    [InlineData(20, 0, 10, 1f, false)]
    [InlineData(6.2f, 0, 10, 1f, true)]     // centre off screen, edge on it
    [InlineData(0, -7, 10, 1f, false)]
    [InlineData(0, 0, 101, 0.5f, false)]
    [InlineData(0, 0, 100.3f, 0.5f, true)]
    public void Frustum_keeps_spheres_that_reach_into_the_view(float x, float y, float z, float radius, bool kept)
    {
        // At depth 10 the side planes stand 5.77 from the axis, and distance to them shrinks by
        // cos 30°. A centre at 6.2 is about 0.37 outside, within radius 1; one at -7 is about 1.06
        // outside and is dropped. At z -1.5 the side planes are only 0.75 away, so they alone
        // would keep the sphere.
        var (_, camera) = NewCamera(Vector3.Zero, Vector3.Zero);
        // With the far plane at 100, a sphere of radius 0.5 at z 100.3 reaches back to 99.8 and
        // stays, while one at 101 reaches only 100.5.
        camera.FarClip = 100;
        var frustum = camera.GetFrustum(aspect: 1f);
        Assert.Equal(kept, frustum.Intersects(new Vector3(x, y, z), radius));
    }
}
