using System.Numerics;
using Gulliver.Platform.Core;
using Gulliver.Platform.Rendering;
using Gulliver.Platform.UI;

namespace Gulliver.Platform.Animation;

/// <summary>
/// Advances every enabled animator once per frame, then the look-at constraints, so a
/// constraint turns the pose the animation just made. Animators that may be culled are tested
/// against the main camera's view first, and small ones in view are posed every few frames; a
/// constraint on a figure not posed this frame waits with it. Lists
/// only shrink between frames: an animator disabled mid-pass is blanked and swept out after the pass.
/// </summary>
public sealed class AnimatorRunner
{
    private readonly List<Animator?> _animators = new(16);
    private readonly List<LookAtConstraint?> _constraints = new(16);
    private bool _running, _needsSweep;

    public int AnimatorCount => Count(_animators);

    internal void Add(Animator a) { if (!_animators.Contains(a)) _animators.Add(a); }
    internal void Remove(Animator a) => Blank(_animators, a);
    internal void Add(LookAtConstraint c) { if (!_constraints.Contains(c)) _constraints.Add(c); }
    internal void Remove(LookAtConstraint c) => Blank(_constraints, c);

    internal void Run(float dt)
    {
        _running = true;
        try
        {
            _viewFound = false;
            _frame++;
            for (int i = 0; i < _animators.Count; i++)
            {
                var a = _animators[i];
                if (a == null || !a.IsActiveAndEnabled) continue;
                if (a.CullingMode == AnimatorCullingMode.AlwaysAnimate)
                {
                    a.IsCulled = false;
                    a.PoseThisFrame = true;
                }
                else
                {
                    a.IsCulled = !InView(a, out float pixels);
                    // staggered by place in the list, so the skipped frames of a crowd are spread evenly
                    a.PoseThisFrame = !a.IsCulled && (_frame + i) % PoseInterval(a, pixels) == 0;
                }
                a.Tick(dt);
            }
            for (int i = 0; i < _constraints.Count; i++)
            {
                var c = _constraints[i];
                if (c != null && c.IsActiveAndEnabled && !c.FigureResting) c.Apply();
            }
        }
        finally
        {
            _running = false;
        }
        if (_needsSweep)
        {
            _animators.RemoveAll(static a => a == null);
            _constraints.RemoveAll(static c => c == null);
            _needsSweep = false;
        }
    }

    // The camera has not been moved for this frame yet (cameras follow in the end-of-frame
    // pass), so the view is last frame's: the margin covers a frame of its travel.
    private const float ViewMargin = 2f;

    private bool _viewFound, _hasView;
    private Frustum _view;
    private Vector3 _eye, _forward;
    private float _pixelsPerUnit;
    private long _frame;

    /// <summary>
    /// Whether the figure may be seen, and how big it is on screen: the radius of its bounds in
    /// pixels of the reference 1080×1920 view, so the choice is the same at every window size
    /// and without a window. Large (or unknown) when nothing can be judged.
    /// </summary>
    private bool InView(Animator a, out float pixels)
    {
        pixels = float.MaxValue;
        if (!_viewFound)
        {
            _viewFound = true;
            var scene = a.GameObject.Scene;
            var camera = scene == null ? null : Camera.FindMain(scene);
            _hasView = camera != null;
            if (camera != null)
            {
                _view = camera.GetFrustum(camera.Aspect);
                _eye = camera.Transform.Position;
                _forward = camera.Transform.Forward;
                _pixelsPerUnit = Canvas.ReferenceResolution.Y / (2f * MathF.Tan(camera.FieldOfView * 0.5f * MathX.Deg2Rad));
            }
        }
        // with no camera nothing can be judged out of view, and a figure without parts has no bounds
        if (!_hasView || !a.TryGetViewBounds(out var centre, out float radius)) return true;
        if (!_view.Intersects(centre, radius + ViewMargin)) return false;
        float depth = Vector3.Dot(centre - _eye, _forward);
        if (depth > radius) pixels = radius * _pixelsPerUnit / depth;
        return true;
    }

    // Reference pixels of a figure's radius on screen from which it is posed every frame, every
    // second, every third; smaller still, every fourth. A crowd's fidgets move a distant figure's
    // limbs by a fraction of a pixel in a frame, so posing it at 15 to 30 a second loses nothing
    // that shows, while its state time runs on every frame and each pose is of the present moment.
    private const float EveryFrameFrom = 400f, EverySecondFrom = 200f, EveryThirdFrom = 100f;

    // Just-entered states (a fall, a cheer starting) and crossfades are quick and large: those pose
    // every frame whatever the size, as do figures whose hands hold something by IK that is placed
    // by something else, as their grip must follow it.
    private const float FreshStateSeconds = 1f;

    private static int PoseInterval(Animator a, float pixels)
    {
        if (pixels >= EveryFrameFrom || a.IsInTransition || a.StateTime < FreshStateSeconds || (a.HasIKWork && !a.IKTargetsFollowPose)) return 1;
        return pixels >= EverySecondFrom ? 2 : pixels >= EveryThirdFrom ? 3 : 4;
    }

    private void Blank<T>(List<T?> list, T item) where T : class
    {
        int i = list.IndexOf(item);
        if (i < 0) return;
        if (_running)
        {
            list[i] = null;
            _needsSweep = true;
        }
        else list.RemoveAt(i);
    }

    private static int Count<T>(List<T?> list) where T : class
    {
        int n = 0;
        for (int i = 0; i < list.Count; i++) if (list[i] != null) n++;
        return n;
    }
}
