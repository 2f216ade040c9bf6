using Gulliver.Platform.Core;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Scenes;

namespace Gulliver.Platform.Rendering;

/// <summary>
/// Sunlight for the scene: it shines along its object's forward axis. Surfaces get
/// <see cref="Ambient"/> plus <see cref="Color"/> × <see cref="Intensity"/> × the cosine of the angle
/// between their normal and the way back to the light.
/// </summary>
public sealed class DirectionalLight : Component
{
    private RenderRegistry? _registry;

    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 0.75f;
    public Color Ambient { get; set; } = new(0.42f, 0.42f, 0.46f);

    public System.Numerics.Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable()
    {
        _registry = Engine.Rendering;
        _registry.Add(this);
    }

    protected internal override void OnDisable() => _registry?.Remove(this);

    protected internal override void OnCloned(Component original) => _registry = null;

    /// <summary>The first live light of the scene, or none.</summary>
    public static DirectionalLight? FindFirst(Scene scene)
    {
        var lights = scene.Engine.Rendering.Lights;
        for (int i = 0; i < lights.Count; i++)
            if (lights[i].IsActiveAndEnabled) return lights[i];
        return null;
    }
}
