using Gulliver.Platform.Core;

namespace Gulliver.Content;

/// <summary>
/// The colours of a level's world: sky, haze, track, rails and the scenery around the course.
/// Obstacles keep their own colours, which say what they want, in every theme.
/// </summary>
public sealed record Theme(
    string Name,
    Color SkyTop,
    Color Horizon,
    Color Ground,
    Color TrackA,
    Color TrackB,
    Color Rail,
    Color Scenery,
    Color SceneryAccent,
    Color GroundBounce,
    float Sun = 0.78f)
{
    private static Color C(string hex) => Color.FromHex(hex);

    /// <summary>Every shipped theme; the first five take turns by level number.</summary>
    public static readonly Theme[] All =
    [
        new("Lagoon", C("3E9BE8"), C("D6EEFB"), C("2F9FC8"), C("E6E1D3"), C("D9D2C2"), C("FF9F43"), C("5FB56A"), C("F1DFA8"), C("9FC7C9")),
        new("Meadow", C("62B6F0"), C("EAF5DF"), C("79B957"), C("D9C3A0"), C("CDB48E"), C("FFFFFF"), C("4E9A45"), C("8CCB63"), C("A3B77C")),
        new("Sunset", C("5A4FB8"), C("FFC59A"), C("7E4F7C"), C("FFE3C4"), C("F7D1AA"), C("FF6F61"), C("6B3F7E"), C("E58A6B"), C("C78A7E"), 0.72f),
        new("Desert", C("4FA4DE"), C("FBE7C3"), C("E0B071"), C("EEDFC6"), C("E4D2B4"), C("C8623A"), C("C4693B"), C("E89A5A"), C("D8A877")),
        new("Snow", C("86A9D6"), C("EEF3F9"), C("E7EEF6"), C("9CC3EA"), C("8AB4DF"), C("3E6FB0"), C("F7FAFD"), C("8FA6C6"), C("C9D6E6"), 0.7f),
        new("Night", C("0F1B3D"), C("3A4B7E"), C("1B2546"), C("8BA4D9"), C("7B95CC"), C("FFD45E"), C("26345F"), C("3D4F86"), C("3E4870"), 0.6f),
    ];

    /// <summary>A new theme every this many levels.</summary>
    public const int LevelsPerTheme = 4;

    /// <summary>The theme a level gets when its catalogue entry names none.</summary>
    public static Theme DefaultFor(int levelNumber)
    {
        int i = Math.Max(0, levelNumber - 1) / LevelsPerTheme;
        return All[i % 5];
    }

    public static Theme? Find(string name)
    {
        foreach (var t in All)
            if (string.Equals(t.Name, name, StringComparison.OrdinalIgnoreCase)) return t;
        return null;
    }

    /// <summary>The theme a catalogue entry plays in.</summary>
    public static Theme For(Level level) => (level.theme != null ? Find(level.theme) : null) ?? DefaultFor(level.levelNumber);

    public static string KnownNames => string.Join(", ", Array.ConvertAll(All, t => t.Name));
}
