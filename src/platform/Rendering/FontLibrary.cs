using Raylib_cs;

namespace Gulliver.Platform;

/// <summary>
/// The one font the interface uses: a bold sans from the system when there is one, raylib's
/// built-in pixel font otherwise, so a bare machine still shows every label.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    private const int AtlasSize = 96;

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

    public void Load()
    {
        foreach (var path in Candidates)
        {
            if (!File.Exists(path)) continue;
            var font = Raylib.LoadFontEx(path, AtlasSize, Codepoints(), Codepoints().Length);
            if (!Raylib.IsFontValid(font) || font.Texture.Id == 0 || font.GlyphCount == 0) continue;
            var texture = font.Texture;
            Raylib.GenTextureMipmaps(ref texture);
            font.Texture = texture;
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            Font = font;
            LoadedFrom = path;
            _owned = true;
            return;
        }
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
