using Gulliver.Platform;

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
    [InlineData(0.5f, 10f, 800f, RaylibRenderer.Detail.Full)]     // 40 px across its radius
    [InlineData(0.5f, 40f, 800f, RaylibRenderer.Detail.Coarse)]   // 10 px
    [InlineData(0.1f, 400f, 800f, RaylibRenderer.Detail.Hidden)]  // a fifth of a pixel
    [InlineData(2f, 1f, 800f, RaylibRenderer.Detail.Full)]        // the eye inside the shape
    [InlineData(0.5f, -5f, 800f, RaylibRenderer.Detail.Full)]     // behind: the frustum decides
    public void Shapes_far_away_are_drawn_coarse_or_not_at_all(float radius, float depth, float pixelsPerUnit, RaylibRenderer.Detail expected)
    {
        Assert.Equal(expected, RaylibRenderer.DetailFor(radius, depth, pixelsPerUnit));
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
}
