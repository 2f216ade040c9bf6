using Gulliver.Obstacles;
using Gulliver.Platform.Core;
using Gulliver.Platform.Physics;
using Gulliver.Platform.Scenes;
using Gulliver.Platform.UI;
using Gulliver.Player;

namespace Gulliver.UI;

/// <summary>How far along the course the runner is, from where it started to the finish line, as a filled bar.</summary>
public sealed class CourseProgress : Component
{
    public UIImage fill = null!;

    private LevelEnder? _finish;
    private float _startZ, _finishZ;

    public float Progress => fill.FillAmount;

    protected override void Start() => fill.FillAmount = 0f;

    protected override void Update()
    {
        if (PlayerController.Instance == null) return;
        float z = PlayerController.Rigidbody.Position.Z;
        if (_finish == null || _finish.IsDestroyed)
        {
            // the course is laid on the level manager's first frame; until then there is nothing to measure
            _finish = Scene.FindFirst<LevelEnder>();
            if (_finish == null) return;
            var volume = _finish.GetComponent<BoxCollider>();
            _finishZ = _finish.Transform.Position.Z - (volume != null ? volume.Size.Z * 0.5f : 0f);
            _startZ = z;
        }
        float span = _finishZ - _startZ;
        fill.FillAmount = span > 0 ? MathX.Clamp01((z - _startZ) / span) : 1f;
    }
}
