using System.Numerics;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Rendering;

namespace Gulliver.Tests.Platform.Rendering;

/// <summary>
/// A far crowd figure may be drawn with less than its size alone asks: the haze takes its
/// contrast, and the floor its shadow lies on is seen edge-on. Nearer, or anything that is not a
/// crowd's, keeps its own.
/// </summary>
public class FarCrowdDetailTests
{
    private static (ShapeView View, MeshRenderer Mesh, Engine Engine) Ball(float depth, bool crowd, float eyeHeight = 0f)
    {
        var engine = new Engine();
        var cam = engine.Scene.CreateObject("cam");
        var camera = cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, eyeHeight, 0);
        var go = engine.Scene.CreateObject("ball");
        // 3.5 px of radius on a 960 px tall view at the camera's 60°
        float diameter = 3.5f * depth / (0.5f * 960f / (2f * MathF.Tan(MathF.PI / 6f)));
        go.Transform.Position = new Vector3(0, eyeHeight, depth);
        go.Transform.LocalScale = new Vector3(diameter);
        var mesh = go.AddComponent<MeshRenderer>();
        mesh.Primitive = PrimitiveMesh.Sphere;
        mesh.EveryLevel = crowd;
        mesh.CastsShadow = true;
        var view = new ShapeView(camera, 540, 960);
        view.Hazes(45f, 260f);
        return (view, mesh, engine);
    }

    [Theory]
    [InlineData(120f, true, Detail.Tiny)]    // a third of its contrast hazed away
    [InlineData(30f, true, Detail.Rough)]    // the same size on screen before the haze begins
    [InlineData(120f, false, Detail.Coarse)] // the runner's and the track's levels, hazed or not
    [InlineData(30f, false, Detail.Coarse)]
    public void A_crowd_figure_deep_in_the_haze_takes_fewer_facets(float depth, bool crowd, Detail expected)
    {
        var (view, mesh, engine) = Ball(depth, crowd);
        using (engine) Assert.Equal(expected, view.Classify(mesh, out _, out _, out _));
    }

    [Theory]
    [InlineData(100f, true, false)]  // 7 m above a floor 100 m off: its shadow is a fifth of a pixel tall
    [InlineData(20f, true, true)]
    [InlineData(100f, false, true)]  // anything not a crowd's throws its shadow at every distance
    public void A_far_crowd_figures_shadow_on_a_floor_seen_edge_on_is_left_out(float depth, bool crowd, bool thrown)
    {
        var (view, mesh, engine) = Ball(depth, crowd, eyeHeight: 7f);
        using (engine)
        {
            view.ShadowsFallOn(0f);
            var detail = view.Classify(mesh, out var world, out float px, out _);
            Assert.Equal(thrown, view.ShadowDetail(mesh, detail, px, world.Translation) != Detail.Hidden);
        }
    }
}
