using System.Numerics;
using Gulliver.AddOns;
using Gulliver.Platform.Physics;
using Gulliver.Platform.Scenes;
using Gulliver.Player;
using Gulliver.Sound;

namespace Gulliver.Obstacles;

/// <summary>
/// A flight of stairs: a character big enough is lifted step by step, faster the bigger it is;
/// a smaller one is held where it stands until it grows.
/// </summary>
public sealed class Stairs : Component
{
    public PlayerModifier playerModifier = new();
    private bool _playerStaying;

    /// <summary>Downward push given once as the character leaves, so it lands rather than floats off the top.</summary>
    public int DownForce = 300;

    /// <summary>Climbing speed in units per second: min at size 0, max at size 1.</summary>
    public MinMax stairStepValue = new(4f, 9f);

    private float _scaledStepForce;

    /// <summary>The smallest size value that can climb.</summary>
    public float minScaleForStairs = 0.55f;

    /// <summary>The climbing speed last worked out.</summary>
    public float ScaledStepForce => _scaledStepForce;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag != "Player") return;
        _playerStaying = true;
        PlayerController.FreezRB_Y = false;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (PlayerController.Instance == null) return;
        float size = PlayerController.SliderValue;
        if (_playerStaying) PlayerController.CurrentModificationRule = playerModifier.ScaledModificationRule(size);

        var body = PlayerController.Rigidbody;
        if (size >= minScaleForStairs)
        {
            body.IsKinematic = false;
            _scaledStepForce = stairStepValue.Lerped(size);
            Sounds.Play(Sfx.StairStep, body.Position, Sounds.BodyPitch(size));
            var p = body.Position;
            body.Position = new Vector3(p.X, p.Y + _scaledStepForce * Time.FixedDeltaTime, p.Z);
            // the lift is the climb: a fall gathered since the last step would undo it, and the
            // character would only bob in front of the first riser
            var v = body.Velocity;
            if (v.Y < 0f) body.Velocity = new Vector3(v.X, 0f, v.Z);
        }
        else
        {
            // too small to climb: the body stops dead, out of reach of the drive, until it grows
            body.IsKinematic = true;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Tag != "Player") return;
        var body = PlayerController.Rigidbody;
        body.IsKinematic = false;
        body.AddForce(new Vector3(0, -DownForce, 0), ForceMode.Force);
        PlayerController.ResetPlayerModifier();
    }
}
