using System.Numerics;
using Gulliver.AddOns;
using Gulliver.Haptics;
using Gulliver.Platform.Animation;
using Gulliver.Platform.Cameras;
using Gulliver.Platform.Effects;
using Gulliver.Platform.Physics;
using Gulliver.Platform.Scenes;
using Gulliver.Player;
using Gulliver.Sound;

namespace Gulliver.Obstacles;

/// <summary>
/// The finish: ends play, starts the celebration, opens the chest and throws the cash out.
/// While the character stands in the finish volume it is pressed onto the ground.
/// </summary>
public sealed class LevelEnder : Component
{
    public Transform cashContainer = null!;
    public float continuousTriggerDownForce = 30f;
    private GameObject[] _cashUnits = [];
    private Animator? _chestAnimator;
    private readonly int _chestOpened = Animator.StringToHash("ChestOpened");
    private readonly MinMax _randomEulerMinMax = new(0, 360);
    public ParticleEffect? confettiPS;
    /// <summary>The view of the finish the camera moves to for the celebration; none keeps the follow camera.</summary>
    public FramingCamera? finishView;
    private readonly List<Rigidbody> _cashBodies = new(Building.FinishBuilder.CashUnits);

    protected override void Start()
    {
        _chestAnimator = GetComponentInChildren<Animator>();
        GetCashUnits();
    }

    private void GetCashUnits()
    {
        _cashUnits = new GameObject[cashContainer.ChildCount];
        for (int i = 0; i < _cashUnits.Length; i++) _cashUnits[i] = cashContainer.GetChild(i).GameObject;
        InitializeCashUnits();
    }

    private void InitializeCashUnits()
    {
        foreach (var unit in _cashUnits)
        {
            unit.Transform.LocalPosition = Vector3.Zero;
            unit.GetComponent<BoxCollider>()!.IsTrigger = true;
            float x = _randomEulerMinMax.Random, y = _randomEulerMinMax.Random, z = _randomEulerMinMax.Random;
            unit.Transform.LocalEulerAngles = new Vector3(x, y, z);
            // made with the course and held switched off, so the chest's opening only switches it on
            // instead of making two dozen bodies in the middle of the celebration
            unit.AddComponent(new Rigidbody { Enabled = false });
        }
        Engine.Physics.ReserveBodies(_cashUnits.Length);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag != "Player" || !PlayerController.GameStarted) return;
        HapticsManager.PlayHaptics(HapticsType.Medium, 30);
        confettiPS?.Play();
        Sounds.Play(Sfx.Fanfare);
        Sounds.Play(Sfx.ConfettiPop, Transform.Position);
        Sounds.FinishJingle();
        PlayerController.GameStarted = false;
        var player = PlayerController.Instance!;
        player.levelComplete = true;
        player.PlayerCelebration();
        if (finishView != null)
        {
            Building.FinishBuilder.FrameRunner(finishView, player.characterTrans);
            finishView.Enabled = true;
        }
        _chestAnimator?.SetTrigger(_chestOpened);
        Invoke(nameof(MoneyAnimation), 0.5f);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.GameObject.Tag != "Player") return;
        PlayerController.Rigidbody.AddForce(continuousTriggerDownForce * new Vector3(0, -1, 0), ForceMode.Force);
    }

    public void MoneyAnimation()
    {
        _cashBodies.Clear();
        Sounds.Play(Sfx.ChestOpen, Transform.Position);
        Sounds.CountUp(Math.Clamp((UI.UIManager.inst?.cashPerLevel ?? 50) / 5, 1, 20), 1.35f, 1.1f); // one tick for every five of the cash
        foreach (var unit in _cashUnits)
        {
            var body = unit.GetComponent<Rigidbody>()!;
            body.Enabled = true;
            _cashBodies.Add(body);
        }
        Invoke(nameof(EnableCashColliders), 1f);
        var random = App.Random;
        foreach (var rb in _cashBodies)
        {
            rb.Velocity = random.OnUnitSphere() * 2f;
            rb.AddForce(new Vector3(0, 9, -2), ForceMode.Impulse);
        }
    }

    public void EnableCashColliders()
    {
        foreach (var unit in _cashUnits) unit.GetComponent<BoxCollider>()!.IsTrigger = false;
    }
}
