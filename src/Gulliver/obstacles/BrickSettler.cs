using System.Numerics;
using Gulliver.Platform.Physics;
using Gulliver.Platform.Rendering;
using Gulliver.Platform.Scenes;

namespace Gulliver.Obstacles;

/// <summary>
/// Lets the bricks of a broken wall stop costing once the run has left them behind. A brick that
/// lies still behind the camera gives up its body and stays where it is as a plain solid volume;
/// one that has fallen well below the course is switched off once it has fallen out of the
/// picture. Nothing can reach either any more: the runner only runs on, the camera never looks
/// back at a spot it has passed, and a brick off the course only falls. A scattered wall otherwise
/// keeps some thirty bricks in the simulation, touching the floor and each other, for the rest of
/// the level.
/// </summary>
public sealed class BrickSettler : Component
{
    /// <summary>Slower than this, in units per second and radians per second, a brick counts as lying still.</summary>
    public float restSpeed = 0.2f;

    /// <summary>How far behind the camera's plane a brick must be, so it cannot be at the edge of the picture.</summary>
    public float behindCamera = 1f;

    /// <summary>How far below the wall's foot a falling brick is given up on, once out of view.</summary>
    public float fallenBelow = 10f;

    private WallHandler? _wall;
    private readonly List<Rigidbody> _bodies = new(64);
    private bool _collected;

    /// <summary>Bricks still simulated.</summary>
    public int Moving => _bodies.Count;

    protected override void Start() => _wall = GetComponent<WallHandler>();

    protected override void FixedUpdate()
    {
        if (_wall == null || !_wall.IsBroken) return;
        if (!_collected) Collect();
        if (_bodies.Count == 0) return;
        var camera = Camera.FindMain(Scene);
        if (camera == null) return;
        var eye = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        float floor = Transform.Position.Y - fallenBelow;
        float rest2 = restSpeed * restSpeed;

        // from the back, so a settled brick can be dropped from the list in place
        for (int i = _bodies.Count - 1; i >= 0; i--)
        {
            var rb = _bodies[i];
            if (rb.IsDestroyed || !rb.IsActiveAndEnabled)
            {
                _bodies.RemoveAt(i);
                continue;
            }
            var p = rb.Position;
            if (p.Y < floor)
            {
                // Off the course it only falls, further below the view with every step; out of the
                // picture it goes altogether. Far below, it is never behind a camera that looks down.
                if (InView(camera, p)) continue;
                rb.GameObject.SetActive(false);
                _bodies.RemoveAt(i);
                continue;
            }
            if (Vector3.Dot(p - eye, forward) > -behindCamera) continue;
            bool still = rb.Velocity.LengthSquared() < rest2 && rb.AngularVelocity.LengthSquared() < rest2;
            if (!still) continue;
            Destroy(rb);
            _bodies.RemoveAt(i);
        }
    }

    private static bool InView(Camera camera, Vector3 p)
    {
        var v = camera.WorldToViewportPoint(p);
        return v.Z > 0 && v.X >= 0 && v.X < 1 && v.Y >= 0 && v.Y < 1;
    }

    private void Collect()
    {
        _collected = true;
        var bricks = _wall!.Bricks;
        for (int i = 0; i < bricks.Count; i++)
        {
            var rb = bricks[i].GameObject.GetComponent<Rigidbody>();
            if (rb != null) _bodies.Add(rb);
        }
    }
}
