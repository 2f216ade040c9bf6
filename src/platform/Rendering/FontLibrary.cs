using Raylib_cs;

namespace Gulliver.Platform.Rendering;

/// <summary>
/// The one font the interface uses: the font file the game ships, so every machine shows the
/// same labels. Raylib's built-in pixel font stands in only when that file is missing or
/// damaged, with a line in the log, so a broken install still shows every label.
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
    private string? _rasterisingPath;
    private bool _owned;

    public Font Font { get; private set; }
    public string? LoadedFrom { get; private set; }

    /// <summary>Raylib's pixel font wants a letter gap; outline fonts carry their own.</summary>
    public float Spacing(float size) => _owned ? 0f : size / 10f;

    /// <summary>Starts rasterising the font file on a worker; safe before any window exists.</summary>
    public void BeginLoad(string? path)
    {
        if (path == null || _rasterising != null) return;
        _rasterisingPath = path;
        _rasterising = Task.Run(() => Rasterise(path));
    }

    /// <summary>Makes the font ready to draw with; needs the window's GL context.</summary>
    /// <param name="path">the font file; none takes the built-in font</param>
    /// <param name="problem">why the built-in font was taken instead of the file, if it was</param>
    public void Load(string? path, out string? problem)
    {
        problem = null;
        Rasterised? ready = null;
        if (_rasterising != null)
        {
            var done = _rasterising.GetAwaiter().GetResult();
            _rasterising = null;
            if (_rasterisingPath == path) ready = done;
            else done?.Free();
        }
        else if (path != null) ready = Rasterise(path);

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
                LoadedFrom = path;
                _owned = true;
                return;
            }
            ready.Free();
        }
        if (path != null)
            problem = File.Exists(path)
                ? $"the font {path} did not load; labels use the built-in font"
                : $"the font {path} is missing; labels use the built-in font";
        Font = Raylib.GetFontDefault();
        LoadedFrom = null;
        _owned = false;
    }

    // what raylib's font loading does before it makes the texture, and nothing that needs the GPU
    private static Rasterised? Rasterise(string path)
    {
        var codepoints = Codepoints();
        byte[] data;
        try
        {
            if (!File.Exists(path)) return null;
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        GlyphInfo* glyphs;
        fixed (byte* file = data)
        fixed (int* points = codepoints)
            glyphs = Raylib.LoadFontData(file, data.Length, AtlasSize, points, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, AtlasSize, GlyphPadding, 0);
        if (atlas.Data == null || recs == null)
        {
            if (atlas.Data != null) Raylib.UnloadImage(atlas);
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            if (recs != null) Raylib.MemFree(recs);
            return null;
        }
        // the smaller copies the labels are drawn from, made here rather than by the GPU on the
        // first frame, where a software renderer took a tenth of a second over them
        Raylib.ImageMipmaps(ref atlas);
        return new Rasterised { Glyphs = glyphs, Recs = recs, Atlas = atlas, Count = codepoints.Length };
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
