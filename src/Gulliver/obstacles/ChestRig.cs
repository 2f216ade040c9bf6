using Gulliver.Platform.Animation;
using Gulliver.Platform.Core;
using Gulliver.Platform.Scenes;

namespace Gulliver.Obstacles;

/// <summary>Swings the chest's lid open once its animator enters "Open".</summary>
public sealed class ChestRig : AnimationRig
{
    public Transform lid = null!;
    // the hinge is at the back: a positive turn about x swings the front edge up and over
    public float openAngle = 110f;
    public float openSeconds = 0.45f;
    private static readonly int Open = Animator.StringToHash("Open");

    protected override void Pose(Animator animator)
    {
        float k = animator.CurrentStateHash == Open ? MathX.Clamp01(animator.StateTime / openSeconds) : 0f;
        // ease out: the lid flies up and settles
        k = 1f - (1f - k) * (1f - k);
        lid.LocalRotation = MathX.FromEuler(new System.Numerics.Vector3(openAngle * k, 0, 0));
    }
}
