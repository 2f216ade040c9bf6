using System.Numerics;
using Gulliver.Platform.Core;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Scenes;

namespace Gulliver.Platform.Rendering;

/// <summary>
/// The air of a scene: the sky's gradient down to its horizon, the haze that fades distant things
/// into the horizon's colour, the warm light thrown back up from the ground, and the plane the
/// runner and the moving things cast their shadows on. A scene without one is drawn under a flat
/// sky of its camera's background colour with no haze.
/// </summary>
public sealed class Atmosphere : Component
{
    private RenderRegistry? _registry;

    public Color SkyTop { get; set; } = Color.FromHex("5AAFEF");
    public Color Horizon { get; set; } = Color.FromHex("D8EFFC");

    /// <summary>What the far course fades into; the horizon's colour keeps far things and sky seamless.</summary>
    public Color Haze { get; set; } = Color.FromHex("D8EFFC");

    /// <summary>Distances from the eye where the haze starts and where it hides everything.</summary>
    public float HazeStart { get; set; } = 45f;
    public float HazeEnd { get; set; } = 260f;

    /// <summary>Light the ground throws back onto surfaces facing down; the sky's share is the light's ambient.</summary>
    public Color GroundBounce { get; set; } = new(0.42f, 0.36f, 0.30f);

    /// <summary>The height of the floor shadows fall on, and how far from x = 0 that floor reaches.</summary>
    public float ShadowFloorHeight { get; set; }
    public float ShadowFloorHalfWidth { get; set; } = 3.3f;

    /// <summary>How much light a shadow takes away: 0.45 leaves 55 % of the lit colour.</summary>
    public float ShadowStrength { get; set; } = 0.42f;

    /// <summary>
    /// What the camera is watching. Shapes between the eye and it are drawn see-through, so a
    /// lintel or a wall never slices across the runner; the focus's own shapes never fade.
    /// </summary>
    public Transform? Focus { get; set; }

    /// <summary>How tall the focus stands above its origin, in its own scale: the eye must see all of it.</summary>
    public float FocusHeight { get; set; } = 2f;

    protected internal override void OnEnable()
    {
        _registry = Engine.Rendering;
        _registry.Add(this);
    }

    protected internal override void OnDisable() => _registry?.Remove(this);

    protected internal override void OnCloned(Component original) => _registry = null;

    public static Atmosphere? FindFirst(Scene scene)
    {
        var all = scene.Engine.Rendering.Atmospheres;
        for (int i = 0; i < all.Count; i++)
            if (all[i].IsActiveAndEnabled) return all[i];
        return null;
    }

    /// <summary>A point up the focus, from its feet (0) to the top of its head (1).</summary>
    internal Vector3 FocusPoint(float up)
    {
        var t = Focus!;
        return t.Position + new Vector3(0, FocusHeight * up * t.LossyScale.Y, 0);
    }
}
