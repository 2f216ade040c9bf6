namespace Gulliver.Platform;

/// <summary>
/// Advances every enabled animator once per frame, then the look-at constraints, so a
/// constraint turns the pose the animation just made. Lists only shrink between frames:
/// an animator disabled mid-pass is blanked and swept out after the pass.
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
            for (int i = 0; i < _animators.Count; i++)
            {
                var a = _animators[i];
                if (a != null && a.IsActiveAndEnabled) a.Tick(dt);
            }
            for (int i = 0; i < _constraints.Count; i++)
            {
                var c = _constraints[i];
                if (c != null && c.IsActiveAndEnabled) c.Apply();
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
