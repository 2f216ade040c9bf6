/*
 * Keeps an image as one byte array, three bytes a pixel, row by row from the top, and encodes it
 * as a PNG file. Rectangles, lines and text all end in Set, which drops pixels outside the image,
 * so callers may draw past the edges. Later drawing covers or blends with what is already there,
 * so call order matters. Save compresses the rows and passes each part to Chunk, which adds its
 * length and checksum.
 */
using System.IO.Compression;

namespace Gulliver.LevelReport;

/// <summary>
/// A small RGB raster with the few drawing operations the level pictures need, written as PNG.
/// The report runs without a display, so it draws here rather than through the game's window.
/// </summary>
public sealed class PngImage
{
    public int Width { get; }
    public int Height { get; }
    private readonly byte[] _rgb;

    public PngImage(int width, int height, uint background)
    {
        Width = width;
        Height = height;
        _rgb = new byte[width * height * 3];
        FillRect(0, 0, width, height, background);
    }

    /// <summary>Colour as 0xRRGGBB; <paramref name="alpha"/> blends it over what is there.</summary>
    public void Set(int x, int y, uint color, float alpha = 1f)
    {
        // A negative coordinate cast to uint becomes huge, so one comparison rejects both sides.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 3;
        Blend(i, (byte)(color >> 16), alpha);
        Blend(i + 1, (byte)(color >> 8), alpha);
        Blend(i + 2, (byte)color, alpha);
    }

    /// <summary>
    /// Unlike Set, this does not clip: x and y must lie inside the image, as an x equal to Width
    /// lands on the next row.
    /// </summary>
    public uint Get(int x, int y)
    {
        int i = (y * Width + x) * 3;
        return (uint)(_rgb[i] << 16 | _rgb[i + 1] << 8 | _rgb[i + 2]);
    }

    /// <summary>
    /// At alpha 0.18 a byte of 255 moving towards 0 becomes 255 - 45.9 = 209.1, stored as 209.
    /// </summary>
    private void Blend(int i, byte value, float alpha) =>
        _rgb[i] = alpha >= 1f ? value : (byte)MathF.Round(_rgb[i] + (value - _rgb[i]) * alpha);

    /// <summary>
    /// Corners may come in either order. The right and bottom edges are left out: x from 10 to 13
    /// fills 10, 11 and 12.
    /// </summary>
    public void FillRect(int x0, int y0, int x1, int y1, uint color, float alpha = 1f)
    {
        if (x1 < x0) (x0, x1) = (x1, x0);
        if (y1 < y0) (y0, y1) = (y1, y0);
        x0 = Math.Max(0, x0); y0 = Math.Max(0, y0);
        x1 = Math.Min(Width, x1); y1 = Math.Min(Height, y1);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++) Set(x, y, color, alpha);
    }

    /// <summary>A line <paramref name="thickness"/> pixels wide, by stepping along its longer axis.</summary>
    public void Line(float x0, float y0, float x1, float y1, uint color, int thickness = 1)
    {
        // The extra step keeps neighbouring samples less than a pixel apart, so the line has no
        // gaps.
        int steps = (int)MathF.Ceiling(MathF.Max(MathF.Abs(x1 - x0), MathF.Abs(y1 - y0))) + 1;
        // Integer division rounds towards zero: thickness 1 gives offsets 0 to 0, 2 gives 0 to 1,
        // and 3 gives -1 to 1.
        int lo = -(thickness - 1) / 2, hi = thickness / 2;
        for (int s = 0; s <= steps; s++)
        {
            float t = steps == 0 ? 0 : (float)s / steps;
            int x = (int)MathF.Round(x0 + (x1 - x0) * t), y = (int)MathF.Round(y0 + (y1 - y0) * t);
            for (int dy = lo; dy <= hi; dy++)
                for (int dx = lo; dx <= hi; dx++) Set(x + dx, y + dy, color);
        }
    }

    /// <summary>Text in the built-in 5×7 capitals, <paramref name="scale"/> pixels a dot; returns the width drawn.</summary>
    public int Text(int x, int y, string text, uint color, int scale = 1)
    {
        int start = x;
        foreach (char c in text.ToUpperInvariant())
        {
            var rows = PixelFont.Glyph(c);
            for (int r = 0; r < rows.Length; r++)
                for (int col = 0; col < 5; col++)
                    if (rows[r][col] == '#') FillRect(x + col * scale, y + r * scale, x + (col + 1) * scale, y + (r + 1) * scale, color);
            x += 6 * scale;
        }
        return x - start;
    }

    /// <summary>
    /// Must match the advance in Text: five dots and a gap per character, the last gap included, so
    /// "W2" at scale 1 is 12.
    /// </summary>
    public static int TextWidth(string text, int scale = 1) => text.Length * 6 * scale;

    public void Save(string path)
    {
        using var file = File.Create(path);
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        WriteBigEndian(header, 0, (uint)Width);
        WriteBigEndian(header, 4, (uint)Height);
        header[8] = 8; // bits per channel
        header[9] = 2; // truecolour, no alpha
        Chunk(file, "IHDR", header);

        using var packed = new MemoryStream();
        // The compressor writes its last block and checksum only when disposed, so this block must
        // end before packed is read.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            int stride = Width * 3;
            for (int y = 0; y < Height; y++)
            {
                z.WriteByte(0); // no filter
                z.Write(_rgb, y * stride, stride);
            }
        }
        Chunk(file, "IDAT", packed.ToArray());
        Chunk(file, "IEND", []);
    }

    private static void Chunk(Stream to, string type, byte[] data)
    {
        // The length counts the data alone, while the checksum covers the type and the data.
        var head = new byte[8];
        WriteBigEndian(head, 0, (uint)data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        to.Write(head);
        to.Write(data);
        uint crc = Crc32.Compute(head.AsSpan(4, 4), data);
        var tail = new byte[4];
        WriteBigEndian(tail, 0, crc);
        to.Write(tail);
    }

    private static void WriteBigEndian(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    /// <summary>The CRC that every PNG chunk ends with (the zlib polynomial).</summary>
    private static class Crc32
    {
        private static readonly uint[] Table = Build();

        private static uint[] Build()
        {
            var t = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                uint c = n;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                t[n] = c;
            }
            return t;
        }

        /// <summary>
        /// Running both spans through one register gives the checksum of the two joined, without
        /// copying them together.
        /// </summary>
        public static uint Compute(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
        {
            uint c = 0xFFFFFFFFu;
            foreach (byte x in a) c = Table[(c ^ x) & 0xFF] ^ (c >> 8);
            foreach (byte x in b) c = Table[(c ^ x) & 0xFF] ^ (c >> 8);
            return c ^ 0xFFFFFFFFu;
        }
    }
}
