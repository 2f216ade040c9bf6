using System.Numerics;
using Gulliver.Platform.Core;
using Gulliver.Platform.Rendering;
using Gulliver.Platform.Scenes;

namespace Gulliver.Obstacles;

/// <summary>
/// The air column over a fan: the streaks under this object rise, fade out at the top and
/// come in again at the bottom. How high they reach tells how far the fan throws a light runner.
/// </summary>
public sealed class AirStreaks : Component
{
    public float bottom = 0.2f;
    public float top = 4f;
    public float riseSpeed = 6f;
    public Color color = new(1f, 1f, 1f, 0.55f);

    private Transform[] _streaks = [];
    private MeshRenderer?[] _renderers = [];

    protected override void Start()
    {
        int n = Transform.ChildCount;
        _streaks = new Transform[n];
        _renderers = new MeshRenderer?[n];
        for (int i = 0; i < n; i++)
        {
            _streaks[i] = Transform.GetChild(i);
            _renderers[i] = _streaks[i].GameObject.GetComponent<MeshRenderer>();
        }
    }

    protected override void Update()
    {
        float span = top - bottom;
        if (span <= 0) return;
        float rise = riseSpeed * Time.DeltaTime;
        for (int i = 0; i < _streaks.Length; i++)
        {
            var p = _streaks[i].LocalPosition;
            p.Y += rise;
            if (p.Y > top) p.Y -= span;
            _streaks[i].LocalPosition = p;
            // thickest in the middle of the column, gone at both ends, so the wrap never pops
            float along = (p.Y - bottom) / span;
            var r = _renderers[i];
            if (r != null) r.Color = color.WithAlpha(color.A * MathF.Sin(MathF.PI * MathX.Clamp01(along)));
        }
    }
}
