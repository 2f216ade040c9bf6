using System.Numerics;

namespace Gulliver.Platform;

/// <summary>A unit shape as quads (four vertices each, a triangle repeats its last corner), with normals.</summary>
internal sealed class UnitMesh
{
    public required Vector3[] Positions { get; init; }
    public required Vector3[] Normals { get; init; }
    /// <summary>All four corners of a quad share one normal, so one lighting sum per quad is enough.</summary>
    public required bool FlatQuads { get; init; }
    /// <summary>Radius of the sphere about the origin that holds the whole shape.</summary>
    public required float BoundingRadius { get; init; }
}

/// <summary>Builds the primitive shapes once; every renderer shares them.</summary>
internal static class PrimitiveGeometry
{
    private const int Slices = 16, CoarseSlices = 8;
    private static readonly UnitMesh[] Meshes = Build(coarse: false);
    private static readonly UnitMesh[] CoarseMeshes = Build(coarse: true);

    public static UnitMesh Get(PrimitiveMesh primitive) => Meshes[(int)primitive];

    /// <summary>
    /// The same shape with a quarter of the quads, for shapes a few pixels across on screen, where
    /// the missing facets cannot be seen; boxes and planes have nothing to spare.
    /// </summary>
    public static UnitMesh GetCoarse(PrimitiveMesh primitive) => CoarseMeshes[(int)primitive];

    private static UnitMesh[] Build(bool coarse)
    {
        int slices = coarse ? CoarseSlices : Slices, stacks = coarse ? 2 : 5;
        var all = new UnitMesh[5];
        all[(int)PrimitiveMesh.Box] = coarse ? Meshes[(int)PrimitiveMesh.Box] : Box();
        all[(int)PrimitiveMesh.Sphere] = Rounded(stacks, 0f, slices);
        all[(int)PrimitiveMesh.Cylinder] = Cylinder(slices);
        all[(int)PrimitiveMesh.Capsule] = Rounded(stacks, 0.5f, slices);
        all[(int)PrimitiveMesh.Plane] = coarse ? Meshes[(int)PrimitiveMesh.Plane] : Plane();
        return all;
    }

    private sealed class Builder
    {
        public readonly List<Vector3> P = new(), N = new();

        /// <summary>
        /// Stores a quad so that it winds counter-clockwise on screen when seen from the side its
        /// normals point to. Our camera space keeps x right, y up, z forward, which turns the usual
        /// right-hand winding around; checking against the normals keeps every shape right by construction.
        /// </summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 na, Vector3 nb, Vector3 nc, Vector3 nd)
        {
            var area = Vector3.Cross(c - a, d - b);
            bool rightHanded = Vector3.Dot(area, na + nb + nc + nd) > 0;
            if (rightHanded) { (b, d) = (d, b); (nb, nd) = (nd, nb); }
            P.Add(a); P.Add(b); P.Add(c); P.Add(d);
            N.Add(na); N.Add(nb); N.Add(nc); N.Add(nd);
        }

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n) => Quad(a, b, c, d, n, n, n, n);

        public UnitMesh Done(bool flat, float radius) =>
            new() { Positions = P.ToArray(), Normals = N.ToArray(), FlatQuads = flat, BoundingRadius = radius };
    }

    private static UnitMesh Box()
    {
        var b = new Builder();
        Span<Vector3> axes = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
        for (int i = 0; i < 3; i++)
        {
            var n = axes[i];
            var u = axes[(i + 1) % 3];
            var v = axes[(i + 2) % 3];
            for (int s = -1; s <= 1; s += 2)
            {
                var c = n * (0.5f * s);
                b.Quad(c - (u + v) * 0.5f, c + (u - v) * 0.5f, c + (u + v) * 0.5f, c - (u - v) * 0.5f, n * s);
            }
        }
        return b.Done(true, MathF.Sqrt(3f) * 0.5f);
    }

    private static UnitMesh Plane()
    {
        var b = new Builder();
        b.Quad(new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f), Vector3.UnitY);
        return b.Done(true, MathF.Sqrt(0.5f));
    }

    private static Vector3 Around(float angle) => new(MathF.Sin(angle), 0, MathF.Cos(angle));

    private static UnitMesh Cylinder(int slices)
    {
        var b = new Builder();
        const float r = 0.5f, h = 0.5f;
        var up = new Vector3(0, h, 0);
        for (int j = 0; j < slices; j++)
        {
            var d0 = Around(MathF.Tau * j / slices);
            var d1 = Around(MathF.Tau * (j + 1) / slices);
            b.Quad(d0 * r - up, d1 * r - up, d1 * r + up, d0 * r + up, d0, d1, d1, d0);
            b.Quad(up, d0 * r + up, d1 * r + up, d1 * r + up, Vector3.UnitY);
            b.Quad(-up, d1 * r - up, d0 * r - up, d0 * r - up, -Vector3.UnitY);
        }
        return b.Done(false, MathF.Sqrt(r * r + h * h));
    }

    /// <summary>A sphere of radius 0.5 whose two halves are pulled apart by a straight band: sphere or capsule.</summary>
    private static UnitMesh Rounded(int stacksPerHalf, float halfLength, int slices)
    {
        var b = new Builder();
        const float r = 0.5f;
        // rings from the south pole to the north pole; the equator appears twice when there is a band
        var ringLat = new List<float>();
        var ringShift = new List<float>();
        for (int i = 0; i <= stacksPerHalf; i++) { ringLat.Add(-MathF.PI / 2 + MathF.PI / 2 * i / stacksPerHalf); ringShift.Add(-halfLength); }
        for (int i = halfLength > 0 ? 0 : 1; i <= stacksPerHalf; i++) { ringLat.Add(MathF.PI / 2 * i / stacksPerHalf); ringShift.Add(halfLength); }

        for (int k = 0; k + 1 < ringLat.Count; k++)
        {
            for (int j = 0; j < slices; j++)
            {
                float a0 = MathF.Tau * j / slices, a1 = MathF.Tau * (j + 1) / slices;
                var n00 = OnSphere(ringLat[k], a0);
                var n01 = OnSphere(ringLat[k], a1);
                var n11 = OnSphere(ringLat[k + 1], a1);
                var n10 = OnSphere(ringLat[k + 1], a0);
                var s0 = new Vector3(0, ringShift[k], 0);
                var s1 = new Vector3(0, ringShift[k + 1], 0);
                b.Quad(n00 * r + s0, n01 * r + s0, n11 * r + s1, n10 * r + s1, n00, n01, n11, n10);
            }
        }
        return b.Done(false, r + halfLength);
    }

    private static Vector3 OnSphere(float lat, float lon)
    {
        float c = MathF.Cos(lat);
        return new Vector3(c * MathF.Sin(lon), MathF.Sin(lat), c * MathF.Cos(lon));
    }
}
