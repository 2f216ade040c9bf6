using System.ComponentModel.DataAnnotations;
using System.Numerics;
using Gulliver.AddOns;
using Gulliver.Course;
using Gulliver.Platform.Animation;
using Gulliver.Platform.Cameras;
using Gulliver.Platform.Core;
using Gulliver.Platform.Physics;
using Gulliver.Platform.Scenes;
using Gulliver.Platform.Services;
using Gulliver.Platform.UI;
using Gulliver.UI;

namespace Gulliver.Player;

/// <summary>
/// The character. One finger steers its size; the size sets scale, mass, drive and extra
/// gravity; every physics step drives it along the course. Blocks act on it through the
/// hooks in the other half of this class.
/// </summary>
[SettingsSection]
public sealed partial class PlayerController : Component
{
    public static float SliderValue { get => Shared.SliderValue; set => Shared.SliderValue = value; }
    public static bool CanMove { get => Shared.CanMove; set => Shared.CanMove = value; }
    public static bool CanScale { get => Shared.CanScale; set => Shared.CanScale = value; }
    public static bool GameStarted { get => Shared.GameStarted; set => Shared.GameStarted = value; }
    public static PlayerController? Instance { get => Shared.Instance; set => Shared.Instance = GameRun.Current.Own(value); }

    private static RunState Shared => GameRun.Current.Player;

    /// <summary>What the statics of this class stand on, one per run.</summary>
    internal sealed class RunState
    {
        public float SliderValue;
        public bool CanMove, CanScale, GameStarted;
        public PlayerController? Instance;
        public float AccelFactor = 1f;
    }

    // the ranges keep a tuned value to what the physics can hold: a body a billion units wide has no place in the world's tree
    [Range(0, 100)] public float offSetPercent = 10f;
    [Range(0.01, 100)] public MinMax minMaxScale = new(0.55f, 1.9f);
    [Range(0, 1000)] public MinMax minMaxSpeed = new(3.2f, 7f);
    [Range(0, 100_000)] public MinMax minMaxMoveForce = new(5f, 8f);
    [Range(0.01, 100_000)] public MinMax minMaxMass = new(1f, 6f);
    [Range(0, 100_000)] public MinMax minMaxGravity = new(12f, 40f);
    public UISlider? scaleSlider;
    public FreeLookCamera? followingFreeLooker;
    /// <summary>Watches the runner fall; off until a drop turns it on.</summary>
    public VirtualCamera? failView;
    public Transform characterTrans = null!;
    public Transform camTarget = null!;
    public float cameraDamp = 0.9f;
    public float scalingSliderDamp = 0.8f;

    private float _screenWidth;
    private float _minValue;
    private float _scaledSpeed;
    private float _scaledForce;
    private RectTransform? _scaleSliderRT;
    private Rigidbody _rigidbody = null!;
    public static float _accelFactor { get => Shared.AccelFactor; set => Shared.AccelFactor = value; }
    [NotASetting] public bool levelComplete;
    public BoxCollider? crowdCollider;

    public static readonly int RunningBlend = Animator.StringToHash("RunningBlend");
    public static readonly int Balance = Animator.StringToHash("Balance");
    public static readonly int RunningAnim = Animator.StringToHash("Running");
    public static readonly int SpikesWalk = Animator.StringToHash("SpikesWalk");
    public static readonly int Dance = Animator.StringToHash("Dance");

    private Animator? _animator;
    public ModificationRule currentModificationRule = ModificationRule.Neutral;

    public float ScaledSpeed => _scaledSpeed;
    public float ScaledForce => _scaledForce;

    protected override void Awake()
    {
        Instance = this;
        _scaleSliderRT = scaleSlider?.GetComponent<RectTransform>();
        _rigidbody = GetComponentInChildren<Rigidbody>() ?? throw new InvalidOperationException("the player needs a physics body");
        _animator = GetComponentInChildren<Animator>();
        ResetPlayerModifier();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        FollowingCameraTarget = camTarget;
        CrowdBoxCollider = false;
        _screenWidth = Input.ViewWidth;
        _minValue = offSetPercent * 0.01f;
        if (_scaleSliderRT != null)
        {
            // the margin is a share of the screen, so it is the same share of the canvas width
            float inset = _minValue * Canvas.ReferenceResolution.X;
            _scaleSliderRT.OffsetMin = new Vector2(inset, _scaleSliderRT.OffsetMin.Y);
            _scaleSliderRT.OffsetMax = new Vector2(-inset, _scaleSliderRT.OffsetMax.Y);
        }
        SliderValue = 0.5f;
        ApplySliderValue();
        CanMove = CanScale = GameStarted = false;
        _accelFactor = 1f;
    }

    public Transform FollowingCameraTarget
    {
        set
        {
            if (followingFreeLooker == null) return;
            followingFreeLooker.Follow = value;
            followingFreeLooker.LookAt = value;
            for (int i = 0; i < 3; i++) followingFreeLooker.GetRig(i).LookAt = value;
        }
    }

    public void ApplySliderValue()
    {
        float t = MathX.Clamp01(SliderValue);
        if (scaleSlider != null) scaleSlider.Value = SliderValue;
        _scaledSpeed = minMaxSpeed.ReverseLerped(t);
        _scaledForce = minMaxMoveForce.Lerped(t);
        _rigidbody.Mass = currentModificationRule.massModifier * minMaxMass.Lerped(t);
        float s = minMaxScale.Lerped(t);
        characterTrans.LocalScale = new Vector3(s, s, s);
    }

    // A press lives for one frame, and about one frame in six has no physics step: such a press
    // is carried to the next step, or the player's first tap would simply do nothing.
    private bool _pressCarried;
    private long _lastStepFrame = -1;

    // A press on the interface (a button such as the gear, or anywhere while a panel is open) is
    // the interface's: it neither starts the run under the panel it opens nor steers while held.
    private bool _pressOnInterface, _holdOnInterface;
    private long _pressCheckedFrame = -1;
    private readonly List<PanelManager> _panels = new(4);

    /// <summary>Whether this frame's press is one the runner may take: not under the splash, not on the interface.</summary>
    private bool PlayPress()
    {
        if (!Input.WentDown) return false;
        if (_pressCheckedFrame != Time.FrameCount)
        {
            _pressCheckedFrame = Time.FrameCount;
            _holdOnInterface = _pressOnInterface = PressOnInterface();
        }
        // a press the splash screen hides starts nothing: the player cannot see what it would start
        return !_pressOnInterface && !UIManager.DisplayingSplashScreen;
    }

    private bool PressOnInterface()
    {
        var input = Input;
        if (UIButton.FindAt(Scene, new Vector2(input.X, input.ViewHeight - input.Y)) != null) return true;
        _panels.Clear();
        Scene.FindAll(_panels);
        for (int i = 0; i < _panels.Count; i++)
            if (_panels[i].isActive) return true;
        return false;
    }

    protected override void Update()
    {
        if (PlayPress() && _lastStepFrame != Time.FrameCount) _pressCarried = true;
    }

    protected override void FixedUpdate()
    {
        bool pressed = PlayPress() || _pressCarried;
        _pressCarried = false;
        _lastStepFrame = Time.FrameCount;
        if (pressed && !levelComplete && !GameStarted)
        {
            CanMove = CanScale = GameStarted = true;
            LevelManager.instance?.LevelPlayStarted();
            UIManager.inst?.LevelPlayStarted();
        }

        // the pointer is measured in the view as it is now: a resize or full screen since the
        // first frame must not stretch the finger's place on the track
        _screenWidth = Input.ViewWidth;
        if (!Input.Held) _holdOnInterface = false;
        if (Input.Held && !_holdOnInterface && CanScale && _screenWidth > 0)
        {
            float x = MathX.Clamp01(Input.X / _screenWidth);
            float target = SteeringTarget(x, _minValue);
            float k = MathX.Clamp01(1f - scalingSliderDamp);
            SliderValue += (target - SliderValue) * k;
            ApplySliderValue();
            if (_animator != null)
            {
                _animator.SetBool(RunningAnim, true);
                _animator.SetFloat(RunningBlend, SliderValue);
            }
        }

        if (CanMove)
        {
            float t = MathX.Clamp01(SliderValue);
            float g = minMaxGravity.Lerped(t);
            float f = _scaledSpeed * _scaledForce * (currentModificationRule.speedModifier * Time.FixedDeltaTime * 10f * _accelFactor);
            _rigidbody.AddForce(new Vector3(0, -g, f), ForceMode.Acceleration);
        }
    }

    /// <summary>Where the finger points on the slider track: margins count as the track's ends.</summary>
    public static float SteeringTarget(float x, float margin)
    {
        float lo = margin, hi = 1f - margin;
        if (lo == hi) return 0f;
        return MathX.Clamp01((x - lo) / (hi - lo));
    }

    protected override void LateUpdate()
    {
        if (followingFreeLooker == null) return;
        float c = MathX.Clamp01(1f - cameraDamp);
        float y = followingFreeLooker.YAxisValue;
        followingFreeLooker.YAxisValue = y + (SliderValue - y) * c;
    }
}
