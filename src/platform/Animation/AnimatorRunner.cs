namespace Gulliver.Platform;

/// <summary>
/// Advances every enabled animator once per frame, then the look-at constraints, so a
/// constraint turns the pose the animation just made. Animators that may be culled are tested
/// against the main camera's view first; a constraint on a culled figure waits with it. Lists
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
            for (int i = 0; i < _animators.Count; i++)
            {
                var a = _animators[i];
                if (a == null || !a.IsActiveAndEnabled) continue;
                a.IsCulled = a.CullingMode != AnimatorCullingMode.AlwaysAnimate && !InView(a);
                a.Tick(dt);
            }
            for (int i = 0; i < _constraints.Count; i++)
            {
                var c = _constraints[i];
                if (c != null && c.IsActiveAndEnabled && !c.FigureCulled) c.Apply();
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

    private bool InView(Animator a)
    {
        if (!_viewFound)
        {
            _viewFound = true;
            var scene = a.GameObject.Scene;
            var camera = scene == null ? null : Camera.FindMain(scene);
            _hasView = camera != null;
            if (camera != null) _view = camera.GetFrustum(camera.Aspect);
        }
        // with no camera nothing can be judged out of view, and a figure without parts has no bounds
        if (!_hasView || !a.TryGetViewBounds(out var centre, out float radius)) return true;
        return _view.Intersects(centre, radius + ViewMargin);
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
