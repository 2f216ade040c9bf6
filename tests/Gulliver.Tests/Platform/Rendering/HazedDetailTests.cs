using System.Numerics;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Rendering;

namespace Gulliver.Tests.Platform.Rendering;

/// <summary>
/// The haze takes a far shape's contrast: a crowd figure deep in it may take the facets of a
/// smaller one, while nearer than the haze, or anything that is not a crowd's, keeps its own.
/// </summary>
public class HazedDetailTests
{
    [Theory]
    [InlineData(120f, true, Detail.Tiny)]    // 3.5 px across its radius, a third of its contrast hazed away
    [InlineData(30f, true, Detail.Rough)]    // the same size on screen before the haze begins
    [InlineData(120f, false, Detail.Coarse)] // the runner's and the track's levels, hazed or not
    [InlineData(30f, false, Detail.Coarse)]
    public void A_crowd_figure_deep_in_the_haze_takes_fewer_facets(float depth, bool crowd, Detail expected)
    {
        using var engine = new Engine();
        var cam = engine.Scene.CreateObject("cam");
        var camera = cam.AddComponent<Camera>();
        var go = engine.Scene.CreateObject("ball");
        // 3.5 px of radius on a 960 px tall view at the camera's 60°
        float diameter = 3.5f * depth / (0.5f * 960f / (2f * MathF.Tan(MathF.PI / 6f)));
        go.Transform.Position = new Vector3(0, 0, depth);
        go.Transform.LocalScale = new Vector3(diameter);
        var mesh = go.AddComponent<MeshRenderer>();
        mesh.Primitive = PrimitiveMesh.Sphere;
        mesh.EveryLevel = crowd;

        var view = new ShapeView(camera, 540, 960);
        view.Hazes(45f, 260f);
        Assert.Equal(expected, view.Classify(mesh, out _, out _, out _));
    }
}
