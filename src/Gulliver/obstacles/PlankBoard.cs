using System.Numerics;
using Gulliver.Platform.Physics;
using Gulliver.Platform.Scenes;

namespace Gulliver.Obstacles;

/// <summary>
/// The plank's board: when the plank drops the character, the board gives way and both fall
/// into the pit, so a fall reads as a fall and not as a stop.
/// </summary>
public sealed class PlankBoard : Component
{
    public PlankHandler plank = null!;
    public Transform board = null!;
    public float boardMass = 2f;
    private bool _broken;

    protected override void FixedUpdate()
    {
        if (_broken || plank == null || !plank.HasDropped) return;
        _broken = true;
        var body = board.GameObject.AddComponent<Rigidbody>();
        body.Mass = boardMass;
        // the far end goes first, as a board snapping at its far support would
        body.AngularVelocity = new Vector3(0.6f, 0, 0);
    }
}
