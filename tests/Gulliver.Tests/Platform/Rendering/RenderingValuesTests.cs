using Gulliver.Platform.Core;
using Gulliver.Platform.Rendering;
using Gulliver.Platform.UI;

namespace Gulliver.Tests.Platform.Rendering;

public class RenderingValuesTests
{
    [Theory]
    [InlineData("CC423B", 0xCC, 0x42, 0x3B, 0xFF)]
    [InlineData("#ffffff", 0xFF, 0xFF, 0xFF, 0xFF)]
    [InlineData("00FF0080", 0x00, 0xFF, 0x00, 0x80)]
    public void Colour_reads_six_or_eight_hex_digits(string hex, int r, int g, int b, int a)
    {
        Assert.Equal(new Color(r / 255f, g / 255f, b / 255f, a / 255f), Color.FromHex(hex));
    }

    [Theory]
    [InlineData("CC423")]
    [InlineData("GG423B")]
    [InlineData("")]
    public void Colour_refuses_anything_else(string hex) => Assert.Throws<FormatException>(() => Color.FromHex(hex));

    [Theory]
    [InlineData("Level: 3", 1, "Level: 3")]
    [InlineData("FPS: 60 (17 ms)\nAvg FPS: 59", 2, "Avg FPS: 59")]
    [InlineData("Allocated: 12MBs \r\nReserved: 40MBs", 2, "Reserved: 40MBs")]
    [InlineData("ends with a break\n", 2, "")]
    public void Text_is_split_into_lines_for_drawing(string text, int lines, string last)
    {
        var label = new UIText { Text = text };
        label.EnsureEncoded();
        Assert.Equal(lines, label.LineCount);
        int start = label.LineStarts[lines - 1];
        int end = Array.IndexOf(label.Utf8, (byte)0, start);
        Assert.Equal(last, System.Text.Encoding.UTF8.GetString(label.Utf8, start, end - start));
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 10f, 800f, Detail.Full)]     // a ball 40 px across its radius
    [InlineData(0.5f, 0.5f, 20f, 800f, Detail.Medium)]   // 20 px
    [InlineData(0.5f, 0.5f, 50f, 800f, Detail.Coarse)]   // 8 px
    [InlineData(0.5f, 0.5f, 30f, 800f, Detail.Moderate)] // 13 px
    [InlineData(0.5f, 0.5f, 100f, 800f, Detail.Rough)]   // 4 px
    [InlineData(0.5f, 0.5f, 160f, 800f, Detail.Rough)]   // 2.5 px: the first size that needs the level above tiny
    [InlineData(1f, 0.25f, 10f, 800f, Detail.Medium)]    // a limb 80 px long but only 20 px thick
    [InlineData(1f, 0.1f, 10f, 800f, Detail.Coarse)]     // a rod 8 px thick
    [InlineData(0.5f, 0.5f, 200f, 800f, Detail.Tiny)]    // a ball 2 px across its radius
    [InlineData(0.1f, 0.1f, 400f, 800f, Detail.Hidden)]  // a fifth of a pixel
    [InlineData(2f, 2f, 1f, 800f, Detail.Full)]          // the eye inside the shape
    [InlineData(0.5f, 0.5f, -5f, 800f, Detail.Full)]     // behind: the frustum decides
    public void Shapes_far_away_are_drawn_with_fewer_facets_or_not_at_all(float radius, float roundRadius, float depth, float pixelsPerUnit, Detail expected)
    {
        Assert.Equal(expected, ShapeView.DetailFor(radius, roundRadius, depth, pixelsPerUnit));
    }

    [Theory]
    [InlineData(PrimitiveMesh.Sphere)]
    [InlineData(PrimitiveMesh.Capsule)]
    [InlineData(PrimitiveMesh.Cylinder)]
    public void Coarse_shapes_keep_their_bounds_with_fewer_quads(PrimitiveMesh shape)
    {
        var full = PrimitiveGeometry.Get(shape);
        var coarse = PrimitiveGeometry.GetCoarse(shape);
        Assert.Equal(full.BoundingRadius, coarse.BoundingRadius);
        Assert.True(coarse.Positions.Length <= full.Positions.Length / 2);
        Assert.All(coarse.Positions, p => Assert.True(p.Length() <= full.BoundingRadius + 1e-5f));
    }

    [Theory]
    [InlineData(PrimitiveMesh.Sphere)]
    [InlineData(PrimitiveMesh.Capsule)]
    public void Middle_detail_of_round_shapes_sits_between_full_and_coarse_and_keeps_their_outline(PrimitiveMesh shape)
    {
        var full = PrimitiveGeometry.Get(shape, Detail.Full);
        var medium = PrimitiveGeometry.Get(shape, Detail.Medium);
        var coarse = PrimitiveGeometry.Get(shape, Detail.Coarse);
        Assert.InRange(medium.VertexCount, coarse.VertexCount + 1, full.VertexCount * 6 / 10);
        Assert.Equal(full.BoundingRadius, medium.BoundingRadius);
        // every corner lies on the full shape's surface: the same radius about the axis segment
        float half = full.BoundingRadius - 0.5f;
        Assert.All(medium.Indexed.Positions, p =>
        {
            var axis = new System.Numerics.Vector3(0, Math.Clamp(p.Y, -half, half), 0);
            Assert.Equal(0.5f, (p - axis).Length(), 4);
        });
        // the triangles wind as the full mesh does: outward
        var ix = medium.Indexed;
        for (int t = 0; t < ix.Indices.Length; t += 3)
        {
            var a = ix.Positions[ix.Indices[t]];
            var b = ix.Positions[ix.Indices[t + 1]];
            var c = ix.Positions[ix.Indices[t + 2]];
            var n = ix.Normals[ix.Indices[t]] + ix.Normals[ix.Indices[t + 1]] + ix.Normals[ix.Indices[t + 2]];
            var area = System.Numerics.Vector3.Cross(b - a, c - a);
            if (area.Length() < 1e-6f) continue; // a sliver at a pole, where the ring's corners nearly meet
            Assert.True(System.Numerics.Vector3.Dot(area, n) * WindingOf(full) > 0, $"triangle {t / 3} winds inward");
        }
    }

    [Theory]
    [InlineData(PrimitiveMesh.Box, Detail.Medium, Detail.Full)]
    [InlineData(PrimitiveMesh.Plane, Detail.Tiny, Detail.Full)]
    [InlineData(PrimitiveMesh.Cylinder, Detail.Medium, Detail.Full)]
    [InlineData(PrimitiveMesh.Cylinder, Detail.Tiny, Detail.Coarse)]
    public void Shapes_with_no_facets_to_spare_share_one_mesh_between_levels(PrimitiveMesh shape, Detail lower, Detail higher)
    {
        Assert.Same(PrimitiveGeometry.Get(shape, higher), PrimitiveGeometry.Get(shape, lower));
    }

    [Theory]
    [InlineData(PrimitiveMesh.Cylinder, 0.06f, 1.5f, 0.06f, 0.06f)] // a pole: round only across
    [InlineData(PrimitiveMesh.Capsule, 0.2f, 0.45f, 0.2f, 0.45f)]   // a limb's caps stretch with its length
    [InlineData(PrimitiveMesh.Sphere, 0.5f, 0.2f, 0.3f, 0.5f)]
    public void The_facets_of_a_shape_follow_the_stretch_of_its_round_parts(PrimitiveMesh shape, float x, float y, float z, float expected)
    {
        Assert.Equal(expected, ShapeView.RoundScale(shape, x * x, y * y, z * z), 5);
    }

    [Theory]
    [InlineData(PrimitiveMesh.Sphere, 6)]
    [InlineData(PrimitiveMesh.Capsule, 10)]
    public void Tiny_round_shapes_are_a_handful_of_corners_on_the_full_shapes_surface(PrimitiveMesh shape, int corners)
    {
        var tiny = PrimitiveGeometry.Get(shape, Detail.Tiny);
        Assert.Equal(corners, tiny.VertexCount);
        Assert.True(tiny.VertexCount < PrimitiveGeometry.Get(shape, Detail.Coarse).VertexCount);
        Assert.Equal(PrimitiveGeometry.Get(shape).BoundingRadius, tiny.BoundingRadius);
    }

    /// <summary>
    /// A level is only as good as its outline at the largest size it is drawn at: seen from the
    /// side (its bands across the caps) and along its axis (its sides), the straight edges
    /// between its corners may cut inside the round outline by under a pixel there, or the
    /// facets would show where a level with more of them was drawn before.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveMesh.Sphere)]
    [InlineData(PrimitiveMesh.Capsule)]
    public void No_level_of_a_round_shape_cuts_a_pixel_inside_its_outline_at_the_largest_size_it_is_drawn(PrimitiveMesh shape)
    {
        const float pixelsPerUnit = 1000f;
        var seen = new HashSet<Detail>();
        for (float px = 0.5f; px < 40f; px += 0.01f)
        {
            var detail = ShapeView.DetailFor(0.5f, 0.5f, 0.5f * pixelsPerUnit / px, pixelsPerUnit);
            seen.Add(detail);
            if (detail == Detail.Full) continue;
            float cut = (1f - OutlineShortfall(PrimitiveGeometry.Get(shape, detail), PrimitiveGeometry.Get(shape).BoundingRadius - 0.5f) / 0.5f) * px;
            Assert.True(cut < 0.82f, $"{shape} at {detail}, {px:F2} px: an edge {cut:F2} px inside");
        }
        Assert.Equal(Enum.GetValues<Detail>().Where(d => d != Detail.Hidden), seen.Order());
        // each level has fewer corners than the one above it
        for (var d = Detail.Tiny; d < Detail.Full; d++)
            Assert.True(PrimitiveGeometry.Get(shape, d).VertexCount < PrimitiveGeometry.Get(shape, d + 1).VertexCount, $"{d} against the level above");
    }

    /// <summary>
    /// A crowd's limb is a capsule stretched along its axis: its sides follow its width on screen
    /// and its cap bands its length, each within a pixel of round at every size, and never with
    /// more corners than the level its length alone would pick.
    /// </summary>
    [Theory]
    [InlineData(1f)]      // caps as round as the sides
    [InlineData(1.875f)]  // a leg
    [InlineData(3f)]
    [InlineData(8f)]      // a pole-like limb
    public void A_long_capsule_takes_its_sides_by_its_width_and_its_bands_by_its_length(float stretch)
    {
        bool fewer = false;
        for (float width = 0.3f; width * stretch < 60f; width += 0.01f)
        {
            float length = width * stretch;
            var (level, longCaps) = PrimitiveGeometry.CapsuleFor(ShapeView.LevelFor(width), ShapeView.LevelFor(length));
            var mesh = PrimitiveGeometry.Get(PrimitiveMesh.Capsule, level, longCaps);
            var (ring, profile) = CapsuleShortfall(mesh);
            // the biggest level is never short of round by a pixel until far past this test's sizes
            if (level != Detail.Full)
            {
                Assert.True(ring / 0.5f * width < 0.82f, $"{width:F2} px wide: the sides cut {ring / 0.5f * width:F2} px inside");
                Assert.True(profile / 0.5f * length < 0.82f, $"{length:F2} px long: the caps cut {profile / 0.5f * length:F2} px inside");
            }
            int byLength = PrimitiveGeometry.Get(PrimitiveMesh.Capsule, ShapeView.LevelFor(length)).VertexCount;
            Assert.True(mesh.VertexCount <= byLength, $"{width:F2} px: {mesh.VertexCount} corners against {byLength}");
            fewer |= mesh.VertexCount < byLength;
        }
        Assert.Equal(stretch > 1f, fewer);
    }

    // how far inside round a unit capsule's ring of sides and its outline seen from the side come
    private static (float Ring, float Profile) CapsuleShortfall(UnitMesh mesh)
    {
        var corners = mesh.Indexed.Positions;
        var ring = corners.Where(p => MathF.Abs(p.Y - 0.5f) < 1e-5f).Select(p => new System.Numerics.Vector3(p.X, 0, p.Z))
            .Distinct().OrderBy(p => MathF.Atan2(p.X, p.Z)).ToList();
        float nearest = float.MaxValue;
        for (int i = 0; i < ring.Count; i++) nearest = MathF.Min(nearest, ((ring[i] + ring[(i + 1) % ring.Count]) * 0.5f).Length());
        var side = corners.Where(p => MathF.Abs(p.X) < 1e-5f && p.Z >= -1e-5f && p.Y >= 0.5f - 1e-5f).Distinct().OrderBy(p => p.Y).ThenByDescending(p => p.Z).ToList();
        float cap = float.MaxValue;
        for (int i = 0; i + 1 < side.Count; i++) cap = MathF.Min(cap, ((side[i] + side[i + 1]) * 0.5f - new System.Numerics.Vector3(0, 0.5f, 0)).Length());
        return (0.5f - nearest, 0.5f - cap);
    }

    /// <summary>
    /// A crowd figure's shadow may take fewer sides than the figure, as far as its paler edge
    /// hides them; anything else's shadow (the runner's) keeps the sides of its shape's level.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_crowd_figures_shadow_strays_from_round_only_as_far_as_its_paler_edge_hides(bool crowd)
    {
        const float pixelsPerUnit = 1000f;
        var mesh = new MeshRenderer { Primitive = PrimitiveMesh.Capsule, CastsShadow = true, EveryLevel = crowd, ShadowFromPixels = 1f };
        bool coarser = false;
        for (float px = 0.5f; px < 60f; px += 0.01f)
        {
            var detail = ShapeView.DetailFor(0.5f, 0.5f, 0.5f * pixelsPerUnit / px, pixelsPerUnit);
            if (!crowd) detail = detail == Detail.Rough ? Detail.Coarse : detail == Detail.Moderate ? Detail.Medium : detail;
            var shade = ShapeView.ShadowDetail(mesh, detail, px);
            if (px < 1f)
            {
                Assert.Equal(Detail.Hidden, shade);
                continue;
            }
            float cut = (1f - MathF.Cos(MathF.PI / PrimitiveGeometry.ShadowSides(shade))) * px;
            // every shadow stops at coarse facets, however big
            if (crowd && shade < Detail.Coarse) Assert.True(cut < ShapeView.ShadowSlack * 0.82f, $"{px:F2} px: the shadow's edge {cut:F2} px inside");
            else Assert.Equal(detail < Detail.Coarse ? detail : Detail.Coarse, shade);
            coarser |= shade < (detail < Detail.Coarse ? detail : Detail.Coarse);
        }
        Assert.Equal(crowd, coarser);
    }

    // the nearest the edges of the shape's ring at its middle and of its outline from the side
    // (the corners with x = 0, z ≥ 0, in order up the shape) come to its axis segment
    private static float OutlineShortfall(UnitMesh mesh, float half)
    {
        var corners = mesh.Indexed.Positions;
        var ring = corners.Where(p => MathF.Abs(p.Y) < 1e-5f || (half > 0 && MathF.Abs(p.Y - half) < 1e-5f))
            .Select(p => new System.Numerics.Vector3(p.X, 0, p.Z)).Distinct().OrderBy(p => MathF.Atan2(p.X, p.Z)).ToList();
        var side = corners.Where(p => MathF.Abs(p.X) < 1e-5f && p.Z >= -1e-5f).Distinct().OrderBy(p => p.Y).ThenBy(p => p.Z).ToList();
        float nearest = float.MaxValue;
        for (int i = 0; i < ring.Count; i++) nearest = MathF.Min(nearest, ((ring[i] + ring[(i + 1) % ring.Count]) * 0.5f).Length());
        for (int i = 0; i + 1 < side.Count; i++)
        {
            var mid = (side[i] + side[i + 1]) * 0.5f;
            nearest = MathF.Min(nearest, (mid - new System.Numerics.Vector3(0, Math.Clamp(mid.Y, -half, half), 0)).Length());
        }
        return nearest;
    }

    // the sign of a full mesh's first triangle against its normals: every level must agree with it
    private static float WindingOf(UnitMesh mesh)
    {
        var ix = mesh.Indexed;
        var a = ix.Positions[ix.Indices[0]];
        var b = ix.Positions[ix.Indices[1]];
        var c = ix.Positions[ix.Indices[2]];
        return MathF.Sign(System.Numerics.Vector3.Dot(System.Numerics.Vector3.Cross(b - a, c - a), ix.Normals[ix.Indices[0]]));
    }
}
