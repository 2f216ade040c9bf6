using System.Numerics;
using Gulliver.Haptics;
using Gulliver.Platform.Physics;
using Gulliver.Platform.Scenes;
using Gulliver.Player;
using Gulliver.Sound;

namespace Gulliver.Obstacles;

/// <summary>
/// A truck standing on the track. Grounded it is held down and heavy; the character running
/// into it lifts it where they meet, and once it is a unit off the ground it is thrown off to
/// one side on an arc that bends down. The character is pressed down while it touches the
/// truck, so it ploughs on underneath instead of riding up over it.
/// </summary>
public sealed class TruckPushTrigger : Component
{
    private Rigidbody _rb = null!;
    public float groundMass = 20f;
    public float groundGravity = 10f;
    public float groundDrag = 1f;
    public float pushedMass = 10f;
    public float gravityReducer = 0.08f;
    public float pushedForce = 14f;
    public float collisionGravityPull = 2f;
    public Vector3 throwAwayForce = new(3f, 1.5f, 0.4f);
    private Vector3 _triggerContactPoint;
    private bool _staying;
    private bool _isPushed;

    public bool IsPushed => _isPushed;
    public Vector3 TriggerContactPoint => _triggerContactPoint;

    protected override void Start()
    {
        _rb = GetComponentInParent<Rigidbody>()!;
        // left or right, decided once for the level
        if (App.Random.Range(0, 2) == 0) throwAwayForce.X = -throwAwayForce.X;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.GameObject.Tag != "Player") return;
        _staying = true;
        var c = other.ClosestPoint(Transform.Position);
        _triggerContactPoint = new Vector3(c.X, c.Y, -c.Z);
        HapticsManager.PlayHaptics(HapticsType.Short, 30);
        if (!_isPushed) Sounds.Play(Sfx.TruckHit, Transform.Position);
    }

    protected override void OnCollisionStay(Collision collision)
    {
        if (collision.GameObject.Tag != "Player") return;
        PlayerController.Rigidbody.AddForce(new Vector3(0, -collisionGravityPull, 0), ForceMode.Impulse);
    }

    protected override void FixedUpdate()
    {
        float h = Transform.Position.Y;
        if (h < 1f && !_isPushed)
        {
            _rb.AddForce(new Vector3(0, -groundGravity, 0), ForceMode.Acceleration);
            _rb.Mass = groundMass;
            _rb.Drag = groundDrag;
        }
        else
        {
            _isPushed = true;
            _rb.Mass = pushedMass;
            _rb.AddForce(throwAwayForce, ForceMode.Impulse);
            throwAwayForce.Y -= gravityReducer;
        }

        if (_staying) _rb.AddForceAtPosition(new Vector3(0, pushedForce, 0), _triggerContactPoint, ForceMode.Impulse);

        var w = _rb.AngularVelocity;
        _rb.AngularVelocity = new Vector3(Math.Clamp(w.X, -2f, 2f), Math.Clamp(w.Y, -2f, 2f), Math.Clamp(w.Z, -2f, 2f));
        _staying = false;
    }
}
