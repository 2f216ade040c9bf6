using Raylib_cs;

namespace Gulliver.Platform;

/// <summary>
/// The one font the interface uses: a bold sans from the system when there is one, raylib's
/// built-in pixel font otherwise, so a bare machine still shows every label.
/// <para>
/// Rasterising the glyphs is most of a tenth of a second of CPU work that needs no graphics
/// context, so <see cref="BeginLoad"/> starts it on a worker while the window opens, and
/// <see cref="Load"/> on the first drawn frame only hands the finished atlas to the GPU.
/// </para>
/// </summary>
internal sealed unsafe class FontLibrary : IDisposable
{
    private const int AtlasSize = 96;
    // raylib's own padding round each glyph of an outline font's atlas
    private const int GlyphPadding = 4;

    /// <summary>Glyphs and their atlas, made off the main thread; only the texture is left to make.</summary>
    private sealed class Rasterised
    {
        public required string Path;
        public required GlyphInfo* Glyphs;
        public required Rectangle* Recs;
        public required Image Atlas;
        public required int Count;

        public void Free()
        {
            Raylib.UnloadImage(Atlas);
            Raylib.UnloadFontData(Glyphs, Count);
            Raylib.MemFree(Recs);
        }
    }

    private Task<Rasterised?>? _rasterising;

    private static readonly string[] Candidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "C:\\Windows\\Fonts\\arialbd.ttf",
        "C:\\Windows\\Fonts\\segoeuib.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
    ];

    private bool _owned;

    public Font Font { get; private set; }
    public string? LoadedFrom { get; private set; }

    /// <summary>Raylib's pixel font wants a letter gap; outline fonts carry their own.</summary>
    public float Spacing(float size) => _owned ? 0f : size / 10f;

    /// <summary>Starts rasterising the font on a worker; safe before any window exists.</summary>
    public void BeginLoad() => _rasterising ??= Task.Run(Rasterise);

    /// <summary>Makes the font ready to draw with; needs the window's GL context.</summary>
    public void Load()
    {
        var ready = _rasterising != null ? _rasterising.GetAwaiter().GetResult() : Rasterise();
        _rasterising = null;
        if (ready != null)
        {
            var texture = Raylib.LoadTextureFromImage(ready.Atlas);
            if (texture.Id != 0)
            {
                int levels = ready.Atlas.Mipmaps;
                Raylib.UnloadImage(ready.Atlas);
                if (levels <= 1) Raylib.GenTextureMipmaps(ref texture);
                Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
                Font = new Font
                {
                    BaseSize = AtlasSize, GlyphCount = ready.Count, GlyphPadding = GlyphPadding,
                    Texture = texture, Recs = ready.Recs, Glyphs = ready.Glyphs,
                };
                LoadedFrom = ready.Path;
                _owned = true;
                return;
            }
            ready.Free();
        }
        Font = Raylib.GetFontDefault();
        LoadedFrom = null;
        _owned = false;
    }

    // what raylib's font loading does before it makes the texture, and nothing that needs the GPU
    private static Rasterised? Rasterise()
    {
        var codepoints = Codepoints();
        foreach (var path in Candidates)
        {
            byte[] data;
            try
            {
                if (!File.Exists(path)) continue;
                data = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            GlyphInfo* glyphs;
            fixed (byte* file = data)
            fixed (int* points = codepoints)
                glyphs = Raylib.LoadFontData(file, data.Length, AtlasSize, points, codepoints.Length, FontType.Default);
            if (glyphs == null) continue;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, AtlasSize, GlyphPadding, 0);
            if (atlas.Data == null || recs == null)
            {
                if (atlas.Data != null) Raylib.UnloadImage(atlas);
                Raylib.UnloadFontData(glyphs, codepoints.Length);
                if (recs != null) Raylib.MemFree(recs);
                continue;
            }
            // the smaller copies the labels are drawn from, made here rather than by the GPU on the
            // first frame, where a software renderer took a tenth of a second over them
            Raylib.ImageMipmaps(ref atlas);
            return new Rasterised { Path = path, Glyphs = glyphs, Recs = recs, Atlas = atlas, Count = codepoints.Length };
        }
        return null;
    }

    // printable ASCII, Latin-1 and the few typographic marks a label might use
    private static readonly int[] AllCodepoints = MakeCodepoints();

    private static int[] Codepoints() => AllCodepoints;

    private static int[] MakeCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2022, 0x2026, 0x2013, 0x2014, 0x20AC, 0x2190, 0x2192]);
        return list.ToArray();
    }

    public void Dispose()
    {
        // a font rasterised for a window that never drew is freed here
        if (_rasterising != null)
        {
            _rasterising.GetAwaiter().GetResult()?.Free();
            _rasterising = null;
        }
        if (_owned) Raylib.UnloadFont(Font);
        _owned = false;
    }
}
