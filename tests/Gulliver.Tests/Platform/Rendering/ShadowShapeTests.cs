using System.Numerics;
using Gulliver.Platform.Core;
using Gulliver.Platform.Rendering;

namespace Gulliver.Tests.Platform.Rendering;

/// <summary>
/// A shape's shadow drawn from its outline's corners alone must cover what the whole shape's
/// flattened shadow covers, however the shape is turned and stretched against the light.
/// </summary>
public class ShadowShapeTests
{
    private static readonly Vector3 Down = Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));

    // along the light onto the floor, as (x, z)
    private static Vector2 OnFloor(Vector3 p)
    {
        var q = p - Down * (p.Y / Down.Y);
        return new Vector2(q.X, q.Z);
    }

    /// <summary>Points of the exact unit shape's surface: a sphere of radius 0.5, drawn apart by ±halfLength along y for a capsule.</summary>
    private static IEnumerable<Vector3> Surface(float halfLength)
    {
        for (int i = 0; i <= 48; i++)
            for (int j = 0; j < 96; j++)
            {
                float lat = MathF.PI * (i / 48f - 0.5f), lon = MathF.Tau * j / 96f;
                var n = new Vector3(MathF.Cos(lat) * MathF.Sin(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Cos(lon));
                // the equator's ring stands at both ends of the band
                float end = i == 24 ? 1f : MathF.Sign(n.Y);
                yield return n * 0.5f + new Vector3(0, end * halfLength, 0);
                if (i == 24) yield return n * 0.5f - new Vector3(0, halfLength, 0);
            }
    }

    private static List<Vector2> Hull(IEnumerable<Vector2> points)
    {
        var p = points.OrderBy(v => v.X).ThenBy(v => v.Y).ToList();
        var hull = new List<Vector2>();
        for (int pass = 0; pass < 2; pass++)
        {
            int start = hull.Count;
            foreach (var v in p)
            {
                while (hull.Count >= start + 2 && Cross(hull[^2], hull[^1], v) <= 0) hull.RemoveAt(hull.Count - 1);
                hull.Add(v);
            }
            hull.RemoveAt(hull.Count - 1);
            p.Reverse();
        }
        return hull;
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    /// <summary>How far a point lies outside a counter-clockwise convex polygon; 0 inside.</summary>
    private static float Outside(List<Vector2> hull, Vector2 p)
    {
        float worst = 0f;
        for (int i = 0; i < hull.Count; i++)
        {
            var a = hull[i];
            var b = hull[(i + 1) % hull.Count];
            var edge = b - a;
            float d = -Cross(a, b, p) / edge.Length();
            worst = MathF.Max(worst, d);
        }
        return worst;
    }

    [Theory]
    [InlineData(PrimitiveMesh.Sphere, 0f, 0f, 0f, 1f, 1f, 1f)]
    [InlineData(PrimitiveMesh.Sphere, 30f, 70f, -20f, 0.5f, 0.3f, 0.4f)]     // a pelvis turned about
    [InlineData(PrimitiveMesh.Sphere, 90f, 10f, 45f, 0.14f, 0.17f, 0.12f)]   // an eye
    [InlineData(PrimitiveMesh.Capsule, 0f, 0f, 0f, 0.24f, 0.45f, 0.24f)]     // a standing leg
    [InlineData(PrimitiveMesh.Capsule, -90f, 0f, 0f, 0.62f, 0.36f, 0.42f)]   // a torso fallen flat
    [InlineData(PrimitiveMesh.Capsule, 25f, -40f, 150f, 0.16f, 0.15f, 0.16f)] // a forearm thrown out
    public void Round_shapes_shadow_from_one_disc_covers_the_whole_shapes_shadow(PrimitiveMesh shape, float rx, float ry, float rz, float sx, float sy, float sz)
    {
        var world = Matrix4x4.CreateScale(sx, sy, sz) * Matrix4x4.CreateFromQuaternion(MathX.FromEuler(new Vector3(rx, ry, rz)))
            * Matrix4x4.CreateTranslation(1f, 1.2f, 3f);
        float halfLength = shape == PrimitiveMesh.Capsule ? 0.5f : 0f;
        var exact = Hull(Surface(halfLength).Select(p => OnFloor(Vector3.Transform(p, world))));
        var basis = PrimitiveGeometry.ShadowBasis(shape, world, Down);
        float size = MathF.Max(sx, MathF.Max(sy, sz));
        foreach (var detail in new[] { Detail.Full, Detail.Coarse, Detail.Rough, Detail.Tiny })
        {
            var mesh = PrimitiveGeometry.GetShadow(shape, detail);
            var drawn = mesh.Indexed.Positions.Select(p => OnFloor(Vector3.Transform(p, basis * world))).ToList();
            var drawnHull = Hull(drawn);
            // its corners lie on the exact shadow's edge, never beyond it
            Assert.All(drawn, p => Assert.True(Outside(exact, p) < 0.01f * size, $"{detail}: a corner {Outside(exact, p)} outside the shadow"));
            // and its outline misses the exact one by no more than its sides' own shortfall from round
            int sides = PrimitiveGeometry.ShadowSides(detail);
            float shortfall = 1f - MathF.Cos(MathF.PI / sides);
            // a shadow is at most stretched as far as the light is slanted
            float reach = size / MathF.Abs(Down.Y);
            Assert.All(exact, p => Assert.True(Outside(drawnHull, p) <= shortfall * reach + 0.01f * size,
                $"{detail}: the shadow misses {Outside(drawnHull, p)} of the shape's"));
            // its triangles fill that outline once over: no gap inside it, no pixel drawn twice for nothing
            var ix = mesh.Indexed;
            float filled = 0f;
            for (int t = 0; t < ix.Indices.Length; t += 3)
                filled += MathF.Abs(Cross(drawn[ix.Indices[t]], drawn[ix.Indices[t + 1]], drawn[ix.Indices[t + 2]])) * 0.5f;
            float outline = 0f;
            for (int i = 0; i < drawnHull.Count; i++) outline += Cross(Vector2.Zero, drawnHull[i], drawnHull[(i + 1) % drawnHull.Count]) * 0.5f;
            Assert.True(MathF.Abs(filled - MathF.Abs(outline)) <= 0.001f * MathF.Abs(outline), $"{detail}: triangles cover {filled} of an outline of {outline}");
        }
    }

    [Theory]
    [InlineData(PrimitiveMesh.Sphere)]
    [InlineData(PrimitiveMesh.Capsule)]
    [InlineData(PrimitiveMesh.Box)]
    [InlineData(PrimitiveMesh.Cylinder)]
    public void A_shadow_takes_fewer_corners_than_its_shape(PrimitiveMesh shape)
    {
        foreach (var detail in Enum.GetValues<Detail>().Where(d => d != Detail.Hidden))
            Assert.True(PrimitiveGeometry.GetShadow(shape, detail).VertexCount <= PrimitiveGeometry.Get(shape, detail).VertexCount,
                $"{shape} at {detail}");
        Assert.True(PrimitiveGeometry.GetShadow(shape, Detail.Coarse).VertexCount * 3 <= PrimitiveGeometry.Get(shape, Detail.Coarse).VertexCount * 2);
    }
}
