using System.Numerics;
using Gulliver.Platform.Animation;
using Gulliver.Platform.Core;
using Gulliver.Platform.Scenes;
using Gulliver.Player;

namespace Gulliver.Obstacles;

/// <summary>
/// Poses a crowd person, a figure of primitive parts, from its animator: standing about with
/// weight shifts, cheering with a banner held up, and falling flat on its back on "Dead".
/// A head that looks at the camera looks less the further it would have to turn, and stops
/// looking as the person falls, so nobody cranes their neck round or stares up from the floor.
/// </summary>
public sealed class CrowdFigure : AnimationRig
{
    public Transform body = null!, hips = null!, head = null!;
    public Transform shoulderL = null!, elbowL = null!, handL = null!;
    public Transform shoulderR = null!, elbowR = null!, handR = null!;
    public Transform legL = null!, legR = null!;

    /// <summary>What the hands hold (a banner); the cheer lifts and lowers it.</summary>
    public Transform? prop;
    public Vector3 propRest;

    /// <summary>The head's turn toward the camera, when the figure has one.</summary>
    public LookAtConstraint? headLook;
    public float headLookWeight = 0.85f;

    /// <summary>
    /// Whether the whole figure turns to face the runner. It turns as it is posed, so a person out
    /// of view or far off turns no more often than it moves its limbs.
    /// </summary>
    public bool facesRunner;

    /// <summary>Where this person is in its fidgeting, so a crowd never moves in step.</summary>
    public float phase;

    /// <summary>
    /// A crowd is a lot of figures, and most of them are behind the camera or beside the view
    /// most of the time: those keep their pose until they are seen again.
    /// </summary>
    public AnimatorCullingMode cullingMode = AnimatorCullingMode.CullUpdateTransforms;

    // Each bone's last angles and their rotation: most angles hold still from frame to frame
    // (all of them once a person lies flat), and a held angle needs no new rotation worked out.
    private struct Turn
    {
        public Vector3 Degrees;
        public Quaternion Rotation;
        public bool Known;
    }

    private Turn _bodyTurn, _hipsTurn, _headTurn, _shoulderLTurn, _shoulderRTurn, _elbowLTurn, _elbowRTurn, _legLTurn, _legRTurn;

    private static Quaternion Turned(ref Turn turn, Vector3 degrees)
    {
        if (!turn.Known || turn.Degrees != degrees)
        {
            turn.Rotation = MathX.FromEuler(degrees);
            turn.Degrees = degrees;
            turn.Known = true;
        }
        return turn.Rotation;
    }

    public const float HipsHeight = 0.9f;
    public const float FallSeconds = 0.5f;
    public const float LieLift = 0.22f;

    private static readonly int Cheer = Animator.StringToHash("Cheer");
    private static readonly int Dead = Animator.StringToHash("Dead");

    /// <summary>0 standing, 1 flat on the floor.</summary>
    public static float FallProgress(float stateTime)
    {
        float p = MathX.Clamp01(stateTime / FallSeconds);
        return 1f - (1f - p) * (1f - p) * (1f - p);
    }

    protected override void Awake()
    {
        var animator = GetComponent<Animator>();
        if (animator != null) animator.CullingMode = cullingMode;
    }

    protected override void Pose(Animator a)
    {
        if (facesRunner && PlayerController.Instance != null) Transform.LookAt(PlayerController.Rigidbody.Position);
        float t = a.StateTime + phase;
        int state = a.CurrentStateHash;

        float fall = 0, bob = 0, sway = 0, twist = 0, armOut = 10f, armSwing = 0, elbow = 12f, legSpread = 0, nod = 0;
        if (state == Dead)
        {
            fall = FallProgress(a.StateTime);
            armOut = MathX.LerpUnclamped(10f, 150f, fall);
            elbow = MathX.LerpUnclamped(12f, 30f, fall);
            legSpread = 14f * fall;
        }
        else if (state == Cheer)
        {
            bob = MathF.Abs(MathF.Sin(t * 5f)) * 0.06f;
            sway = MathF.Sin(t * 2.5f) * 4f;
            nod = MathF.Sin(t * 5f) * 6f;
        }
        else
        {
            sway = MathF.Sin(t * 1.7f) * 3f;
            twist = MathF.Sin(t * 0.9f) * 10f;
            armSwing = MathF.Sin(t * 1.3f) * 8f;
            bob = MathF.Sin(t * 1.7f) * 0.01f;
        }

        // fall backwards about the heels, lifted by half the body's depth so the back rests on the floor
        body.LocalPosition = new Vector3(0, LieLift * fall, 0);
        body.LocalRotation = Turned(ref _bodyTurn, new Vector3(-90f * fall, 0, 0));
        hips.LocalPosition = new Vector3(0, HipsHeight + bob, 0);
        hips.LocalRotation = Turned(ref _hipsTurn, new Vector3(0, twist, sway));
        head.LocalRotation = Turned(ref _headTurn, new Vector3(nod, -twist * 0.6f, 0));
        shoulderL.LocalRotation = Turned(ref _shoulderLTurn, new Vector3(armSwing, 0, -armOut));
        shoulderR.LocalRotation = Turned(ref _shoulderRTurn, new Vector3(-armSwing, 0, armOut));
        elbowL.LocalRotation = Turned(ref _elbowLTurn, new Vector3(-elbow, 0, 0));
        elbowR.LocalRotation = Turned(ref _elbowRTurn, new Vector3(-elbow, 0, 0));
        legL.LocalRotation = Turned(ref _legLTurn, new Vector3(0, 0, -legSpread));
        legR.LocalRotation = Turned(ref _legRTurn, new Vector3(0, 0, legSpread));

        if (prop != null)
            prop.LocalPosition = propRest + new Vector3(0, state == Cheer ? MathF.Sin(t * 5f) * 0.12f : 0f, 0);

        if (headLook != null) headLook.Weight = headLookWeight * (1f - fall) * FacingShare();
    }

    // how much of a look the neck allows: all of it straight ahead, none once the camera is behind
    private float FacingShare()
    {
        if (headLook == null || headLook.SourceCount == 0) return 1f;
        var source = headLook.GetSource(0).SourceTransform;
        if (source == null) return 1f;
        var to = source.Position - hips.Position;
        var fwd = hips.Forward;
        to.Y = 0;
        fwd.Y = 0;
        if (to.LengthSquared() < 1e-6f || fwd.LengthSquared() < 1e-6f) return 1f;
        float d = Vector3.Dot(Vector3.Normalize(to), Vector3.Normalize(fwd));
        return MathX.Clamp01(d * 1.5f + 0.5f);
    }

    public override IKChain GetIKChain(AvatarIKGoal goal) => goal switch
    {
        AvatarIKGoal.LeftHand => new IKChain(shoulderL, elbowL, handL),
        AvatarIKGoal.RightHand => new IKChain(shoulderR, elbowR, handR),
        _ => default,
    };
}
