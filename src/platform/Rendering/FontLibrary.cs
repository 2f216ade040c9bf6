using Raylib_cs;

namespace Gulliver.Platform;

/// <summary>
/// The one font the interface uses: the font file the game ships, so every machine shows the
/// same labels. Raylib's built-in pixel font stands in only when that file is missing or
/// damaged, with a line in the log, so a broken install still shows every label.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    private const int AtlasSize = 96;

    private bool _owned;

    public Font Font { get; private set; }
    public string? LoadedFrom { get; private set; }

    /// <summary>Raylib's pixel font wants a letter gap; outline fonts carry their own.</summary>
    public float Spacing(float size) => _owned ? 0f : size / 10f;

    /// <param name="path">the font file; none takes the built-in font</param>
    /// <param name="problem">why the built-in font was taken instead of the file, if it was</param>
    public void Load(string? path, out string? problem)
    {
        problem = null;
        if (path != null && File.Exists(path))
        {
            var font = Raylib.LoadFontEx(path, AtlasSize, Codepoints(), Codepoints().Length);
            if (Raylib.IsFontValid(font) && font.Texture.Id != 0 && font.GlyphCount > 0)
            {
                var texture = font.Texture;
                Raylib.GenTextureMipmaps(ref texture);
                font.Texture = texture;
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                Font = font;
                LoadedFrom = path;
                _owned = true;
                return;
            }
            problem = $"the font {path} did not load; labels use the built-in font";
        }
        else if (path != null) problem = $"the font {path} is missing; labels use the built-in font";
        Font = Raylib.GetFontDefault();
        LoadedFrom = null;
        _owned = false;
    }

    private static int[]? _codepoints;

    // printable ASCII, Latin-1 and the few typographic marks a label might use
    private static int[] Codepoints()
    {
        if (_codepoints != null) return _codepoints;
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2022, 0x2026, 0x2013, 0x2014, 0x20AC, 0x2190, 0x2192]);
        return _codepoints = list.ToArray();
    }

    public void Dispose()
    {
        if (_owned) Raylib.UnloadFont(Font);
        _owned = false;
    }
}
