using System.Numerics;
using Gulliver.Platform.Core;
using Gulliver.Platform.Scenes;
using Gulliver.Player;

namespace Gulliver.Obstacles;

/// <summary>
/// The plank's cracks run longer and gape wider the heavier the runner is above the plank's
/// limit, and close back to their resting size as it gets light again: the board says it is
/// about to give before it does.
/// </summary>
public sealed class PlankCue : Component
{
    public PlankHandler plank = null!;
    public Transform[] cracks = [];

    /// <summary>How much longer and wider a crack is with the heaviest runner.</summary>
    public float growth = 1.6f;

    private Vector3[] _rest = [];
    private float _shown = -1f;

    protected override void Start()
    {
        _rest = new Vector3[cracks.Length];
        for (int i = 0; i < cracks.Length; i++) _rest[i] = cracks[i].LocalScale;
    }

    protected override void Update()
    {
        float limit = plank.droppingSliderValue;
        float over = limit >= 1f ? 0f : MathX.Clamp01((PlayerController.SliderValue - limit) / (1f - limit));
        if (MathF.Abs(over - _shown) < 0.01f) return;
        _shown = over;
        float along = 1f + growth * over, across = 1f + growth * 2.5f * over;
        for (int i = 0; i < cracks.Length; i++)
            cracks[i].LocalScale = new Vector3(_rest[i].X * along, _rest[i].Y, _rest[i].Z * across);
    }
}
