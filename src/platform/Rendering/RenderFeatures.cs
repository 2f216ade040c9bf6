namespace Gulliver.Platform.Rendering;

/// <summary>
/// The parts of the look that cost frame time, each with its own switch, so the benchmark can
/// weigh one against the others and a slow machine can drop one. All on by default.
/// </summary>
public enum Smoothing { Auto, None, Multisample, EdgeFilter }

public sealed record RenderFeatures
{
    /// <summary>Smooth edges: see <see cref="Smoothing"/> for how.</summary>
    public bool AntiAliasing { get; init; } = true;

    /// <summary>
    /// How edges are smoothed. Auto: 4× multisampling on a GPU, and on a software renderer the
    /// edge filter (one pass over the finished view that blends along the edges it finds), since
    /// there four samples a pixel cost about as much as the rest of the frame. Either falls back
    /// to sharp edges when its buffers cannot be had.
    /// </summary>
    public Smoothing Smoothing { get; init; } = Smoothing.Auto;
    public bool Shadows { get; init; } = true;

    /// <summary>
    /// Shadows from a depth map drawn from the light instead of shapes flattened onto the floor:
    /// they fall on every surface, steps and boards too, for a second pass over the casters and a
    /// lookup per pixel. Off by default: on a software renderer the flattened shadows cost less.
    /// </summary>
    public bool ShadowMap { get; init; }
    public bool Haze { get; init; } = true;

    /// <summary>The sky's gradient and every shape marked as scenery.</summary>
    public bool Scenery { get; init; } = true;

    /// <summary>Outlines of marked shapes and the fading of shapes between the eye and the focus.</summary>
    public bool Outlines { get; init; } = true;

    public static readonly string[] Names = ["antialiasing", "shadows", "haze", "scenery", "outlines"];

    /// <summary>Turns off the features named in a comma list; throws with the unknown name otherwise.</summary>
    public RenderFeatures Without(string list)
    {
        var f = this;
        foreach (var raw in list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            f = raw.ToLowerInvariant() switch
            {
                "antialiasing" => f with { AntiAliasing = false },
                "shadows" => f with { Shadows = false },
                "haze" => f with { Haze = false },
                "scenery" => f with { Scenery = false },
                "outlines" => f with { Outlines = false },
                _ => throw new ArgumentException($"no look feature \"{raw}\"; known: {string.Join(", ", Names)}"),
            };
        }
        return f;
    }
}
