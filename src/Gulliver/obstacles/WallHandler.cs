using System.Numerics;
using Gulliver.AddOns;
using Gulliver.Haptics;
using Gulliver.Platform.Core;
using Gulliver.Platform.Physics;
using Gulliver.Platform.Scenes;
using Gulliver.Player;
using Gulliver.Sound;
using Gulliver.UI;

namespace Gulliver.Obstacles;

/// <summary>
/// A brick wall across the track. It holds the character back until the player has grown it
/// to the wall's size, then falls apart into loose bricks; a truck thrown into it breaks it
/// whatever the character's size. The further above the wall's size the character is, the
/// lighter the bricks it scatters.
/// </summary>
public sealed class WallHandler : Component
{
    private bool _isBreakable;
    public float breakingSliderValue = 0.5f;
    public Transform bricksContainer = null!;
    public Collider stoppingCollider = null!;
    public MinMax minMaxBrickMass = new(0.4f, 2f);
    private List<Transform> _bricks = null!;

    /// <summary>
    /// Grip of the loose bricks while the runner is still in the wall's volume. A runner that only
    /// just clears the wall's size has only its drive, and little momentum against bricks that heavy,
    /// to shove the loosened courses with, and the lower half of its rounded front presses the bottom
    /// course down into the track while the courses above bear on it: at the common default grip that
    /// course holds against any drive and the runner stands wedged for good, whether it grew standing
    /// against the wall or reached the size on the run. At this grip the heap gives way within about
    /// two seconds. Once the runner is out of the volume the bricks take their default grip again, so
    /// they soon come to rest instead of sliding far down the slick track into whatever comes next.
    /// </summary>
    public float brickFriction = 0.2f;
    private float _restingGrip;
    private bool _loosened;

    private const float FloorClearance = 0.01f;

    /// <summary>True once the wall has come down.</summary>
    public bool IsBroken => _isBreakable;

    public IReadOnlyList<Transform> Bricks => _bricks;

    protected override void Start()
    {
        _bricks = new List<Transform>();
        for (int g = 0; g < bricksContainer.ChildCount; g++)
        {
            var group = bricksContainer.GetChild(g);
            for (int b = 0; b < group.ChildCount; b++) _bricks.Add(group.GetChild(b));
        }
        // Made with the course and held switched off, so the break only switches them on: made at
        // the break, some thirty bodies and volumes were a burst of garbage in the middle of play.
        for (int i = 0; i < _bricks.Count; i++)
        {
            var brick = _bricks[i].GameObject;
            brick.AddComponent(new Rigidbody { Enabled = false });
            brick.AddComponent(new BoxCollider { Enabled = false });
        }
        Engine.Physics.ReserveBodies(_bricks.Count);
        // and the still bodies of the bricks that settle behind the run, keeping their volumes
        if (GetComponent<BrickSettler>() != null) Engine.Physics.ReserveStillBodies(_bricks.Count);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var tag = other.GameObject.Tag;
        if (tag == "Player")
        {
            // Held level while it shoulders the wall, so pushing never lifts it over the top. It
            // is held clear of the floor: held sunk into it by a hair, it would catch on the edge
            // of the next block's floor and stand there for good.
            var rb = PlayerController.Rigidbody;
            var p = rb.Position;
            float clear = Transform.Position.Y + FloorClearance;
            if (p.Y < clear) rb.Position = new Vector3(p.X, clear, p.Z);
            PlayerController.FreezRB_Y = true;
            if (!_isBreakable && breakingSliderValue > PlayerController.SliderValue) Sounds.Play(Sfx.WallThud, Transform.Position);
        }
        if (tag == "Truck" && !_isBreakable) MakeBreakable();
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.GameObject.Tag != "Player" || breakingSliderValue > PlayerController.SliderValue) return;
        HapticsManager.PlayHaptics(HapticsType.Short, 30);
        if (!_isBreakable) MakeBreakable();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Tag != "Player") return;
        PlayerController.ResetPlayerModifier();
        if (_loosened) SetBrickGrip(_restingGrip);
    }

    private void SetBrickGrip(float friction)
    {
        _loosened = false;
        for (int i = 0; i < _bricks.Count; i++)
        {
            var body = _bricks[i].GameObject.GetComponent<Rigidbody>();
            if (body != null) body.Friction = friction;
        }
    }

    public void MakeBreakable()
    {
        _isBreakable = true;
        Sounds.Play(Sfx.WallBreak, Transform.Position);
        float mass = minMaxBrickMass.ReverseLerped(Excess(PlayerController.SliderValue, breakingSliderValue));
        for (int i = 0; i < _bricks.Count; i++)
        {
            var brick = _bricks[i].GameObject;
            var body = brick.GetComponent<Rigidbody>()!;
            body.Mass = mass;
            _restingGrip = body.Friction;
            body.Friction = brickFriction;
            body.Enabled = true;
            brick.GetComponent<BoxCollider>()!.Enabled = true;
        }
        _loosened = true;
        stoppingCollider.Enabled = false;
        Invoke(nameof(DeactivateGameObject), 2f);
    }

    /// <summary>How far the size is above the wall's, as a share of the room left up to full size.</summary>
    public static float Excess(float size, float threshold)
    {
        if (threshold == 1f) return 0f;
        return MathX.Clamp01((size - threshold) / (1f - threshold));
    }

    /// <summary>Bricks nobody can see any more need not be simulated or drawn.</summary>
    public void DeactivateGameObject()
    {
        for (int i = 0; i < _bricks.Count; i++)
        {
            var brick = _bricks[i];
            brick.GameObject.SetActive(brick.Position.InCameraView());
        }
    }
}
