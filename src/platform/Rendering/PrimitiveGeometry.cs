using System.Numerics;

namespace Gulliver.Platform.Rendering;

/// <summary>A unit shape as quads (four vertices each, a triangle repeats its last corner), with normals.</summary>
internal sealed class UnitMesh
{
    public required Vector3[] Positions { get; init; }
    public required Vector3[] Normals { get; init; }
    /// <summary>All four corners of a quad share one normal, so one lighting sum per quad is enough.</summary>
    public required bool FlatQuads { get; init; }
    /// <summary>Radius of the sphere about the origin that holds the whole shape.</summary>
    public required float BoundingRadius { get; init; }

    private IndexedMesh? _indexed;

    /// <summary>The quads as indexed triangles, as the GPU gets them; made on first use.</summary>
    public IndexedMesh Indexed => _indexed ??= IndexedMesh.From(this);

    /// <summary>Corners the GPU transforms to draw the shape once.</summary>
    public int VertexCount => Indexed.Positions.Length;
}

/// <summary>A unit shape's triangles over corners shared where position and normal agree.</summary>
internal sealed class IndexedMesh
{
    public required Vector3[] Positions { get; init; }
    public required Vector3[] Normals { get; init; }
    public required ushort[] Indices { get; init; }

    public static IndexedMesh From(UnitMesh unit)
    {
        var corners = new Dictionary<(Vector3, Vector3), ushort>();
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<ushort>();
        Span<ushort> quad = stackalloc ushort[4];
        for (int q = 0; q < unit.Positions.Length; q += 4)
        {
            for (int k = 0; k < 4; k++)
            {
                // a flat quad is lit by its first corner's normal, as the immediate path does
                var normal = unit.Normals[unit.FlatQuads ? q : q + k];
                var key = (unit.Positions[q + k], normal);
                if (!corners.TryGetValue(key, out ushort index))
                {
                    index = checked((ushort)positions.Count);
                    corners[key] = index;
                    positions.Add(key.Item1);
                    normals.Add(normal);
                }
                quad[k] = index;
            }
            // the same split into two triangles as the batch makes of a quad, so the winding is kept
            Triangle(indices, quad[0], quad[1], quad[2]);
            Triangle(indices, quad[0], quad[2], quad[3]);
        }
        return new IndexedMesh { Positions = positions.ToArray(), Normals = normals.ToArray(), Indices = indices.ToArray() };
    }

    private static void Triangle(List<ushort> into, ushort a, ushort b, ushort c)
    {
        // the repeated last corner of a triangle stored as a quad gives a triangle with no area
        if (a == b || b == c || a == c) return;
        into.Add(a);
        into.Add(b);
        into.Add(c);
    }
}

/// <summary>How much of a shape is worth drawing, from its size on screen.</summary>
public enum Detail { Hidden, Tiny, Rough, Coarse, Moderate, Medium, Fine, Full }

/// <summary>Builds the primitive shapes once; every renderer shares them.</summary>
internal static class PrimitiveGeometry
{
    /// <summary>The levels a shape is drawn at, from <see cref="Detail.Tiny"/> up to <see cref="Detail.Full"/>.</summary>
    internal const int Levels = 7;

    // Sides around a round shape and bands across each half of its caps, level by level from
    // tiny up. A level's facets stray from round by 1 − cos(π/sides) of the radius on screen,
    // and its bands by 1 − cos(π/4/bands): each level is kept while both are under a pixel.
    private static readonly int[] RoundSides = [4, 6, 8, 10, 12, 14, 16];
    private static readonly int[] CapBands = [1, 2, 2, 3, 3, 4, 5];

    private static readonly UnitMesh[][] ByLevel = BuildLevels();

    // capsules with a level's sides and the cap bands of two levels up, for a crowd's limbs
    private static readonly UnitMesh[] LongByLevel = BuildLong();

    private static int Level(Detail detail) => detail is Detail.Hidden ? Levels - 1 : (int)detail - 1;

    public static UnitMesh Get(PrimitiveMesh primitive) => ByLevel[Levels - 1][(int)primitive];

    /// <summary>The radius of every unit shape's round parts: the sphere, the cylinder's and the capsule's sides and caps.</summary>
    public const float RoundRadius = 0.5f;

    /// <summary>
    /// The shape at a level of detail. Where a level has nothing to spare (boxes and planes at
    /// every level, cylinders at all but two) it is the very same mesh as the level above.
    /// </summary>
    public static UnitMesh Get(PrimitiveMesh primitive, Detail detail) => ByLevel[Level(detail)][(int)primitive];

    /// <summary>
    /// The shape at a level of detail; with <paramref name="longCaps"/>, a capsule with that
    /// level's sides and the cap bands of two levels up (see <see cref="CapsuleFor"/>).
    /// </summary>
    public static UnitMesh Get(PrimitiveMesh primitive, Detail detail, bool longCaps) =>
        longCaps && primitive == PrimitiveMesh.Capsule && detail is not (Detail.Hidden or Detail.Full) ? LongByLevel[Level(detail)] : Get(primitive, detail);

    /// <summary>
    /// The capsule mesh for sides needed by its width on screen and cap bands needed by its
    /// longest half-axis: a limb is a thin capsule whose caps are stretched along it, and its
    /// round outline across it (seen end on, or its width as it turns) needs only the sides of
    /// its width, while the caps' outline seen from the side needs the bands of its length.
    /// Returns the level whose sides are drawn and whether the caps take two levels' more bands.
    /// </summary>
    public static (Detail Sides, bool LongCaps) CapsuleFor(Detail sides, Detail bands)
    {
        if (bands <= sides) return (sides, false);
        // no mesh has more bands than two levels above its sides
        if (bands > sides + 2) sides = bands - 2;
        int s = Level(sides), b = Level(bands);
        if (CapBands[s] >= CapBands[b]) return (sides, false);
        // the level the length asks for may itself be the fewer corners
        int asLong = CapBands[Math.Min(s + 2, Levels - 1)] * RoundSides[s], asLength = CapBands[b] * RoundSides[b];
        return asLong < asLength ? (sides, true) : (bands, false);
    }

    /// <summary>
    /// The same shape with a quarter of the quads, for shapes a few pixels across on screen, where
    /// the missing facets cannot be seen; boxes and planes have nothing to spare.
    /// </summary>
    public static UnitMesh GetCoarse(PrimitiveMesh primitive) => Get(primitive, Detail.Coarse);

    /// <summary>Sides of a round shadow's outline at a level: those of the shape's own slices.</summary>
    internal static int ShadowSides(Detail detail) => RoundSides[Level(detail)];

    // after the shapes it copies corners from
    private static readonly UnitMesh[] ShadowMeshes = BuildShadows();

    /// <summary>
    /// What a shape's flattened shadow is drawn with at a level of detail: only the part of the
    /// shape that lands on the outline of its shadow. A round shape's shadow is that of one disc
    /// across it (a capsule's, of that disc swept along its axis), turned to face the light by
    /// <see cref="ShadowBasis"/>; a flat-sided shape keeps its corners but shares each one between
    /// its faces, since an unlit shadow has no normals to tell them apart. A flattened sphere
    /// drew each point of its shadow twice, once from each half, for several times the corners.
    /// </summary>
    public static UnitMesh GetShadow(PrimitiveMesh primitive, Detail detail) => ShadowMeshes[(int)primitive * Levels + Level(detail)];

    private static UnitMesh[] BuildShadows()
    {
        var all = new UnitMesh[5 * Levels];
        var box = Unlit(Get(PrimitiveMesh.Box));
        var plane = Unlit(Get(PrimitiveMesh.Plane));
        for (int level = 0; level < Levels; level++)
        {
            int sides = RoundSides[level];
            all[(int)PrimitiveMesh.Box * Levels + level] = box;
            all[(int)PrimitiveMesh.Plane * Levels + level] = plane;
            // the cylinder keeps the sides its own level has
            all[(int)PrimitiveMesh.Cylinder * Levels + level] = Prism(CylinderSides(level), 0.5f, MathF.Sqrt(0.5f));
            all[(int)PrimitiveMesh.Sphere * Levels + level] = Prism(sides, 0f, 0.5f);
            all[(int)PrimitiveMesh.Capsule * Levels + level] = Stadium(sides);
        }
        return all;
    }

    // a cylinder's round is its long sides, whose outline shows no facets: its flat ends need
    // their corners, so it has only two levels, the finer from the moderate level up
    private static int CylinderSides(int level) => level >= Level(Detail.Moderate) ? 16 : 8;

    /// <summary>The shape's corners with one normal for all, so the GPU gets each place once.</summary>
    private static UnitMesh Unlit(UnitMesh shape) => new()
    {
        Positions = shape.Positions,
        Normals = Enumerable.Repeat(Vector3.UnitY, shape.Positions.Length).ToArray(),
        FlatQuads = true,
        BoundingRadius = shape.BoundingRadius,
    };

    /// <summary>A disc of radius 0.5 across y, swept from −halfLength to +halfLength along it; a flat disc when the sweep is 0.</summary>
    private static UnitMesh Prism(int sides, float halfLength, float radius)
    {
        var b = new Builder();
        var n = Vector3.UnitY;
        Span<float> ends = halfLength > 0 ? [-halfLength, halfLength] : [0f];
        foreach (float y in ends)
        {
            var first = Around(0) * 0.5f + new Vector3(0, y, 0);
            for (int j = 1; j + 1 < sides; j++)
            {
                var c = Around(MathF.Tau * j / sides) * 0.5f + new Vector3(0, y, 0);
                var d = Around(MathF.Tau * (j + 1) / sides) * 0.5f + new Vector3(0, y, 0);
                b.Quad(first, c, d, d, n);
            }
        }
        if (halfLength > 0)
        {
            var up = new Vector3(0, halfLength, 0);
            for (int j = 0; j < sides; j++)
            {
                var d0 = Around(MathF.Tau * j / sides) * 0.5f;
                var d1 = Around(MathF.Tau * ((j + 1) % sides) / sides) * 0.5f;
                b.Quad(d0 - up, d1 - up, d1 + up, d0 + up, n);
            }
        }
        return b.Done(true, radius);
    }

    /// <summary>
    /// A capsule's shadow: its disc at both ends of its axis, with only the half of each end that
    /// lies outside the sweep between them. <see cref="ShadowBasis"/> turns the disc so the axis
    /// leans towards the disc's +z, so the far half of the top end and the near half of the bottom
    /// end are the outline; the rest lies inside the band between them and is never needed. The
    /// same outline as the two whole discs and the band, from some half the corners.
    /// </summary>
    private static UnitMesh Stadium(int sides)
    {
        var outline = new List<Vector3>(sides + 2);
        var up = new Vector3(0, 0.5f, 0);
        // the top end from -x round through +z to +x, then the bottom end on through -z back to -x
        for (int j = -sides / 4; j <= sides / 4; j++) outline.Add(Around(MathF.Tau * j / sides) * 0.5f + up);
        for (int j = (sides + 3) / 4; j <= sides - (sides + 3) / 4; j++) outline.Add(Around(MathF.Tau * j / sides) * 0.5f - up);
        var b = new Builder();
        for (int j = 1; j + 1 < outline.Count; j++) b.Quad(outline[0], outline[j], outline[j + 1], outline[j + 1], Vector3.UnitY);
        return b.Done(true, 1f);
    }

    /// <summary>
    /// Turns a round shape's shadow mesh (see <see cref="GetShadow"/>) in the shape's own space so
    /// its disc lies square to the light: the one disc whose shadow is the whole shape's. Put it
    /// before the shape's world transform. Flat-sided shapes need no turn.
    /// </summary>
    /// <param name="down">The way the light travels, in the world.</param>
    public static Matrix4x4 ShadowBasis(PrimitiveMesh primitive, in Matrix4x4 world, Vector3 down)
    {
        if (primitive is not (PrimitiveMesh.Sphere or PrimitiveMesh.Capsule) || !Matrix4x4.Invert(world, out var inverse))
            return Matrix4x4.Identity;
        // the light's way in the shape's own space, where the shape is round
        var k = Vector3.TransformNormal(down, inverse);
        float len = k.Length();
        if (!(len > 1e-12f)) return Matrix4x4.Identity;
        k /= len;
        // a capsule's disc is turned about its own axis so the axis leans to the disc's +z, which
        // its outline (see Stadium) relies on; that fails only for a light along the axis, where
        // both ends' discs are one
        var across = primitive == PrimitiveMesh.Capsule
            ? (1f - k.Y * k.Y > 1e-8f ? Vector3.UnitY : Vector3.UnitX)
            : MathF.Abs(k.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var e1 = Vector3.Normalize(Vector3.Cross(across, k));
        var e2 = Vector3.Cross(k, e1);
        // a capsule's disc keeps sweeping along the capsule's own axis
        var sweep = primitive == PrimitiveMesh.Capsule ? Vector3.UnitY : k;
        return new Matrix4x4(
            e1.X, e1.Y, e1.Z, 0,
            sweep.X, sweep.Y, sweep.Z, 0,
            e2.X, e2.Y, e2.Z, 0,
            0, 0, 0, 1);
    }

    /// <summary>
    /// Every level's shapes. The round ones get fewer sides and bands the smaller they are on
    /// screen: a crowd's limbs and heads are mostly a few to a few tens of pixels across, and a
    /// far crowd's two or three. Boxes and planes are the same mesh at every level, and a
    /// cylinder the same between the levels that give it the same sides.
    /// </summary>
    private static UnitMesh[][] BuildLevels()
    {
        var box = Box();
        var plane = Plane();
        var cylinders = new Dictionary<int, UnitMesh>();
        var all = new UnitMesh[Levels][];
        for (int level = 0; level < Levels; level++)
        {
            var shapes = all[level] = new UnitMesh[5];
            shapes[(int)PrimitiveMesh.Box] = box;
            shapes[(int)PrimitiveMesh.Plane] = plane;
            int cylinderSides = CylinderSides(level);
            if (!cylinders.TryGetValue(cylinderSides, out var cylinder)) cylinders[cylinderSides] = cylinder = Cylinder(cylinderSides);
            shapes[(int)PrimitiveMesh.Cylinder] = cylinder;
            shapes[(int)PrimitiveMesh.Sphere] = Rounded(CapBands[level], 0f, RoundSides[level]);
            shapes[(int)PrimitiveMesh.Capsule] = Rounded(CapBands[level], 0.5f, RoundSides[level]);
        }
        return all;
    }

    private static UnitMesh[] BuildLong()
    {
        var all = new UnitMesh[Levels];
        for (int level = 0; level < Levels; level++)
            all[level] = Rounded(CapBands[Math.Min(level + 2, Levels - 1)], 0.5f, RoundSides[level]);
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
            var d1 = Around(MathF.Tau * ((j + 1) % slices) / slices);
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
                float a0 = MathF.Tau * j / slices, a1 = MathF.Tau * ((j + 1) % slices) / slices;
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

    // Exact at the poles and on the seam, so the corners there are one corner to the GPU: the
    // same position and normal, found again by the indexing, not sixteen copies a hair apart.
    private static Vector3 OnSphere(float lat, float lon)
    {
        if (MathF.Abs(lat) >= MathF.PI / 2 - 1e-6f) return new Vector3(0, MathF.Sign(lat), 0);
        float c = MathF.Cos(lat);
        return new Vector3(c * MathF.Sin(lon), MathF.Sin(lat), c * MathF.Cos(lon));
    }
}
