using System.Numerics;
using Gulliver.Platform.Rendering;

namespace Gulliver.Tests.Platform.Rendering;

/// <summary>
/// A shape drawn without its far facets, turned for the eye, must show exactly the facets the
/// whole shape shows that eye, at the same places: the same picture from fewer corners.
/// </summary>
public class FacingShapeTests
{
    private static readonly Detail[] Levels = [Detail.Tiny, Detail.Rough, Detail.Coarse, Detail.Moderate, Detail.Medium, Detail.Fine, Detail.Full];

    // stretched, turned and moved as a crowd's limbs, heads and the track's boxes are
    private static readonly Matrix4x4[] Worlds =
    [
        Matrix4x4.CreateScale(0.24f, 0.45f, 0.24f) * Matrix4x4.CreateFromYawPitchRoll(0.7f, 0.4f, -0.2f) * Matrix4x4.CreateTranslation(1.5f, 1f, 12f),
        Matrix4x4.CreateScale(0.46f) * Matrix4x4.CreateFromYawPitchRoll(-2.1f, 0.1f, 0.05f) * Matrix4x4.CreateTranslation(-0.8f, 1.8f, 20f),
        Matrix4x4.CreateScale(3f, 0.2f, 9f) * Matrix4x4.CreateFromYawPitchRoll(0.2f, -1.4f, 2.5f) * Matrix4x4.CreateTranslation(0.5f, -2f, 30f),
    ];

    // above and behind as the follow camera, low beside the shape, below it, close, and almost along its axis
    private static readonly Vector3[] Eyes =
    [
        new(0f, 5f, -4f), new(9f, 1.1f, 14f), new(-3f, -6f, 10f), new(1.9f, 1.6f, 12.4f), new(1.52f, 30f, 12.1f),
    ];

    [Theory]
    [InlineData(PrimitiveMesh.Sphere, false)]
    [InlineData(PrimitiveMesh.Capsule, false)]
    [InlineData(PrimitiveMesh.Capsule, true)]
    [InlineData(PrimitiveMesh.Cylinder, false)]
    [InlineData(PrimitiveMesh.Box, false)]
    public void Shape_without_far_facets_shows_the_eye_the_same_facets(PrimitiveMesh primitive, bool longCaps)
    {
        foreach (var detail in Levels)
            foreach (var world in Worlds)
                foreach (var eye in Eyes)
                {
                    Assert.True(PrimitiveGeometry.FacingTurn(primitive, detail, world, eye, out var turn, out int cell));
                    var whole = FrontFacets(PrimitiveGeometry.Get(primitive, detail, longCaps), world, eye);
                    var kept = FrontFacets(PrimitiveGeometry.GetFacing(primitive, detail, longCaps, cell), turn * world, eye);
                    Assert.True(whole.Count > 0, $"{primitive} {detail} world {Array.IndexOf(Worlds, world)} eye {eye}: nothing faces it");
                    // a box's face may be split along its other diagonal once turned: the same flat face
                    Assert.True(whole.TrueForAll(f => Covered(f, kept)), $"{primitive} {detail} eye {eye}: part of a facet facing the eye is not drawn");
                    Assert.True(kept.TrueForAll(f => Covered(f, whole)), $"{primitive} {detail} eye {eye}: a facet is drawn where the shape shows none");
                }
    }

    [Theory]
    [InlineData(PrimitiveMesh.Sphere, false)]
    [InlineData(PrimitiveMesh.Capsule, false)]
    [InlineData(PrimitiveMesh.Capsule, true)]
    [InlineData(PrimitiveMesh.Cylinder, false)]
    [InlineData(PrimitiveMesh.Box, false)]
    public void Shape_without_far_facets_has_fewer_corners_from_the_moderate_level_up(PrimitiveMesh primitive, bool longCaps)
    {
        foreach (var detail in Levels)
            for (int cell = 0; cell < PrimitiveGeometry.FacingCells; cell++)
            {
                int whole = PrimitiveGeometry.Get(primitive, detail, longCaps).VertexCount;
                int kept = PrimitiveGeometry.GetFacing(primitive, detail, longCaps, cell).VertexCount;
                if (detail >= Detail.Moderate) Assert.True(kept < whole, $"{primitive} {detail} band {cell}: {kept} of {whole} corners");
                else Assert.True(kept <= whole, $"{primitive} {detail} band {cell}: {kept} of {whole} corners");
            }
    }

    [Fact]
    public void Mirrored_shape_is_drawn_whole()
    {
        // the GPU keeps a mirrored shape's faces by their other side, so its near facets are the ones wound away
        var mirrored = Matrix4x4.CreateScale(-0.3f, 0.3f, 0.3f) * Matrix4x4.CreateTranslation(0, 1, 10);
        Assert.False(PrimitiveGeometry.FacingTurn(PrimitiveMesh.Sphere, Detail.Full, mirrored, new Vector3(0, 5, -4), out _, out _));
    }

    [Fact]
    public void Box_is_drawn_whole_only_with_the_eye_inside_it()
    {
        // a floor far longer than the eye is high: the eye stands within its bounding sphere, outside the box
        var floor = Matrix4x4.CreateScale(4f, 0.2f, 60f) * Matrix4x4.CreateTranslation(0, -0.1f, 20f);
        Assert.True(PrimitiveGeometry.FacingTurn(PrimitiveMesh.Box, Detail.Full, floor, new Vector3(0, 5, 12), out var turn, out int cell));
        var eye = new Vector3(0, 5, 12);
        Assert.True(FrontFacets(PrimitiveGeometry.Get(PrimitiveMesh.Box, Detail.Full), floor, eye)
            .TrueForAll(f => Covered(f, FrontFacets(PrimitiveGeometry.GetFacing(PrimitiveMesh.Box, Detail.Full, false, cell), turn * floor, eye))));
        Assert.False(PrimitiveGeometry.FacingTurn(PrimitiveMesh.Box, Detail.Full, floor, new Vector3(1, 0, 30), out _, out _));
    }

    private readonly record struct Facet(Vector3 A, Vector3 B, Vector3 C);

    /// <summary>The triangles the GPU is given, in the world, whose outward side faces the eye.</summary>
    private static List<Facet> FrontFacets(UnitMesh unit, Matrix4x4 world, Vector3 eye)
    {
        var mesh = unit.Indexed;
        var centre = Vector3.Transform(Vector3.Zero, world);
        var facets = new List<Facet>();
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            var a = Vector3.Transform(mesh.Positions[mesh.Indices[i]], world);
            var b = Vector3.Transform(mesh.Positions[mesh.Indices[i + 1]], world);
            var c = Vector3.Transform(mesh.Positions[mesh.Indices[i + 2]], world);
            var middle = (a + b + c) / 3f;
            var n = Vector3.Cross(b - a, c - a);
            if (Vector3.Dot(n, middle - centre) < 0) n = -n;
            // a facet seen edge-on shows nothing either way
            if (Vector3.Dot(Vector3.Normalize(n), Vector3.Normalize(eye - middle)) > 1e-3f) facets.Add(new Facet(a, b, c));
        }
        return facets;
    }

    /// <summary>Whether points across the facet, its middle and halfway to each corner, lie on facets of the list.</summary>
    private static bool Covered(Facet f, List<Facet> by)
    {
        var middle = (f.A + f.B + f.C) / 3f;
        return On(middle, by) && On((middle + f.A) / 2f, by) && On((middle + f.B) / 2f, by) && On((middle + f.C) / 2f, by);
    }

    private static bool On(Vector3 p, List<Facet> facets) => facets.Exists(f =>
    {
        var n = Vector3.Normalize(Vector3.Cross(f.B - f.A, f.C - f.A));
        if (MathF.Abs(Vector3.Dot(p - f.A, n)) > 1e-4f) return false;
        // inside when the point lies on the inner side of all three edges
        return Vector3.Dot(Vector3.Cross(f.B - f.A, p - f.A), n) > -1e-6f
            && Vector3.Dot(Vector3.Cross(f.C - f.B, p - f.B), n) > -1e-6f
            && Vector3.Dot(Vector3.Cross(f.A - f.C, p - f.C), n) > -1e-6f;
    });
}
