using System.Numerics;
using Gulliver.Platform.Scenes;
using Gulliver.Platform.Time;

namespace Gulliver.Platform.Tweens;

/// <summary>
/// Runs tweens in game time: they move once per frame by the scaled clock, so a time scale
/// of 0 freezes them. Tweens whose target object has been destroyed die silently. Every
/// factory method returns the new tween, already running (after its delay, if one is set).
/// </summary>
public sealed class TweenRunner
{
    private readonly GameClock _clock;
    private readonly List<Tween> _tweens = new(64);
    private readonly Stack<PulseTween> _pulses = new(PulsesReady);
    private readonly Stack<TurnTween> _turns = new(TurnsReady);
    private bool _running;
    private int _completionDepth;
    private double _chainOrigin;

    // Pops and turns are made with the runner, more than a moment of play runs at once (a finish
    // pops its panel, its buttons and the counter together), so the first of them in a run finds
    // one ready instead of making it then.
    private const int PulsesReady = 16, TurnsReady = 4;

    internal TweenRunner(GameClock clock)
    {
        _clock = clock;
        for (int i = 0; i < PulsesReady; i++) _pulses.Push(new PulseTween(this));
        for (int i = 0; i < TurnsReady; i++) _turns.Push(new TurnTween(this));
    }

    /// <summary>Tweens neither finished nor killed.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _tweens.Count; i++)
                if (_tweens[i].IsActive) n++;
            return n;
        }
    }

    internal double Now => _clock.GameTimeExact;

    /// <summary>
    /// A tween made inside another's completion counts from the moment that one ended, not
    /// from this frame's clock, so a chain of legs keeps its total length at any frame rate.
    /// </summary>
    internal double OriginForNewTween => _completionDepth > 0 ? _chainOrigin : _clock.GameTimeExact;

    // --- factories -------------------------------------------------------------------------

    /// <summary>Tweens any float through a getter and a setter; the getter is read when the tween starts.</summary>
    public Tween To(Func<float> getter, Action<float> setter, float endValue, float duration, object? target = null)
        => Add(new FloatTween(this, target, getter, setter, endValue, duration));

    /// <summary>The local scale of a transform.</summary>
    public Tween Scale(Transform t, Vector3 end, float duration) => Add(new ScaleTween(this, t, end, duration));

    /// <summary>
    /// Scales a transform out to <paramref name="peak"/> over <paramref name="up"/> seconds, then
    /// back to <paramref name="settle"/> over <paramref name="down"/>, then calls
    /// <paramref name="completed"/>; the transform is the target <see cref="Kill(object)"/> finds.
    /// Nothing is handed back, so the runner reuses the pop once it is over: a pop costs no
    /// garbage, however often it is played.
    /// </summary>
    public void Pulse(Transform t, Vector3 peak, Vector3 settle, float up, float down, float delay = 0f, Action? completed = null)
    {
        var pulse = _pulses.Count > 0 ? _pulses.Pop() : new PulseTween(this);
        pulse.Start(t, peak, settle, up, down, delay, completed);
        _tweens.Add(pulse);
    }

    /// <summary>The vertical local scale alone; x and z keep whatever they hold meanwhile.</summary>
    public Tween ScaleY(Transform t, float end, float duration) => Add(new ScaleYTween(this, t, end, duration));

    /// <summary>The world rotation, turning the short way round.</summary>
    public Tween Rotate(Transform t, Quaternion endWorld, float duration) => Add(new RotateTween(this, t, endWorld, false, duration));

    /// <summary>
    /// Turns a transform (its world rotation, or its local one) to <paramref name="end"/> the short
    /// way round over <paramref name="duration"/> seconds, then calls <paramref name="completed"/>;
    /// the transform is the target <see cref="Kill(object)"/> finds. Like <see cref="Pulse"/>, nothing
    /// is handed back, so the runner reuses the turn once it is over and a turn costs no garbage.
    /// </summary>
    public void Turn(Transform t, Quaternion end, float duration, bool local = false, Action? completed = null)
    {
        var turn = _turns.Count > 0 ? _turns.Pop() : new TurnTween(this);
        turn.Start(t, end, local, duration, completed);
        _tweens.Add(turn);
    }

    /// <summary>The local rotation, turning the short way round.</summary>
    public Tween LocalRotate(Transform t, Quaternion endLocal, float duration) => Add(new RotateTween(this, t, endLocal, true, duration));

    /// <summary>The opacity of an image; the image is the target that <see cref="Kill(object)"/> finds.</summary>
    public Tween Fade(object imageLike, Func<float> getAlpha, Action<float> setAlpha, float end, float duration)
        => Add(new FloatTween(this, imageLike, getAlpha, setAlpha, end, duration));

    /// <summary>The anchored position of an interface rectangle, which is the target.</summary>
    public Tween AnchorPos(object rectLike, Func<Vector2> get, Action<Vector2> set, Vector2 end, float duration)
        => Add(new Vector2Tween(this, rectLike, get, set, end, duration));

    private Tween Add(Tween tween)
    {
        _tweens.Add(tween);
        return tween;
    }

    // --- stopping ----------------------------------------------------------------------------

    /// <summary>Stops every tween of the target where it stands, without completing it; returns how many.</summary>
    public int Kill(object target)
    {
        int n = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var tw = _tweens[i];
            if (tw.IsActive && ReferenceEquals(tw.Target, target))
            {
                tw.Kill();
                n++;
            }
        }
        if (!_running) Compact();
        return n;
    }

    /// <summary>Whether any live tween animates the target.</summary>
    public bool IsTweening(object target)
    {
        for (int i = 0; i < _tweens.Count; i++)
            if (_tweens[i].IsActive && ReferenceEquals(_tweens[i].Target, target)) return true;
        return false;
    }

    /// <summary>Stops every tween where it stands, without completing any; returns how many.</summary>
    public int KillAll()
    {
        int n = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            if (!_tweens[i].IsActive) continue;
            _tweens[i].Kill();
            n++;
        }
        if (!_running) Compact();
        return n;
    }

    /// <summary>Drops the tweens whose target went down with the scene.</summary>
    internal void KillOrphans()
    {
        for (int i = 0; i < _tweens.Count; i++)
            if (IsOrphan(_tweens[i].Target)) _tweens[i].Drop();
        if (!_running) Compact();
    }

    // --- the frame ---------------------------------------------------------------------------

    internal void Run()
    {
        if (_tweens.Count == 0) return;
        double now = _clock.GameTimeExact;
        _running = true;
        try
        {
            // the count is read every pass: tweens started by a completion join this same frame
            for (int i = 0; i < _tweens.Count; i++)
            {
                var tw = _tweens[i];
                if (!tw.IsActive) continue;
                if (IsOrphan(tw.Target))
                {
                    tw.Drop();
                    continue;
                }
                tw.Advance(now);
            }
        }
        finally
        {
            _running = false;
            Compact();
        }
    }

    internal void RunCompletion(Action onComplete, double endTime)
    {
        double outer = _chainOrigin;
        _chainOrigin = Math.Min(endTime, _clock.GameTimeExact);
        _completionDepth++;
        try
        {
            onComplete();
        }
        finally
        {
            _completionDepth--;
            _chainOrigin = outer;
        }
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _tweens.Count; r++)
        {
            var tw = _tweens[r];
            if (tw.IsActive) _tweens[w++] = tw;
            else if (tw is PulseTween pulse)
            {
                pulse.Completed = null;
                _pulses.Push(pulse);
            }
            else if (tw is TurnTween turn)
            {
                turn.Completed = null;
                _turns.Push(turn);
            }
        }
        if (w < _tweens.Count) _tweens.RemoveRange(w, _tweens.Count - w);
    }

    /// <summary>A target is gone when it is a destroyed object, its transform, or a component of either.</summary>
    private static bool IsOrphan(object? target) => target switch
    {
        GameObject go => go.IsDestroyed,
        Transform t => t.GameObject.IsDestroyed,
        Component c => c.IsDestroyed || (c.IsAttached && c.GameObject.IsDestroyed),
        _ => false,
    };
}
