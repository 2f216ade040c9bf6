using System.Numerics;
using Gulliver.Platform.Core;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Rendering;
using Gulliver.Platform.Scenes;

namespace Gulliver.Tests.Platform.Rendering;

/// <summary>
/// Shadows fall on the floor between its edges and nowhere else: a caster whose whole shadow lands
/// beside the floor costs no shadow, one whose shadow reaches over the edge keeps it.
/// </summary>
[Collection(OneWindow.Name)]
public class ShadowEdgeWindowTests
{
    [WindowTheory]
    [Trait("Category", "Window")]
    // beside the floor, its shadow wholly past the edge
    [InlineData(7f, false)]
    // on the floor
    [InlineData(0f, true)]
    // just past the edge, the rim of its shadow still on the floor
    [InlineData(3.6f, true)]
    public void A_shadow_is_drawn_only_where_part_of_it_lands_on_the_floor(float x, bool shadowed)
    {
        using var engine = new Engine();
        var s = engine.Scene;
        var cam = s.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vector3(0, 20, -10);
        cam.Transform.LookAt(new Vector3(0, 0, 6));
        cam.AddComponent<Camera>();
        var sun = s.CreateObject("Sun");
        sun.Transform.Rotation = MathX.FromEuler(new Vector3(90, 0, 0));
        sun.AddComponent<DirectionalLight>();
        sun.AddComponent<Atmosphere>().ShadowFloorHalfWidth = 3.3f;

        var ball = s.CreateObject("ball");
        ball.Transform.Position = new Vector3(x, 1.5f, 6);
        ball.Transform.LocalScale = new Vector3(2f);
        var mesh = ball.AddComponent<MeshRenderer>();
        mesh.Primitive = PrimitiveMesh.Sphere;
        mesh.CastsShadow = true;

        var host = new WindowHost(engine, new WindowOptions { Width = 540, Height = 960, Frames = 3 });
        Assert.Equal(0, host.Run());
        Assert.True(host.Renderer.DrewInstanced);
        Assert.Equal(1, host.Renderer.DrawnMeshCount);
        var unit = PrimitiveGeometry.Get(PrimitiveMesh.Sphere, Detail.Full).VertexCount;
        // the ball itself at full detail, and its shadow, if any, at no finer than coarse
        int shadow = host.Renderer.VertexCount - unit;
        if (shadowed) Assert.Equal(PrimitiveGeometry.GetShadow(PrimitiveMesh.Sphere, Detail.Coarse).VertexCount, shadow);
        else Assert.Equal(0, shadow);
    }
}
