using System.Numerics;
using Gulliver.Platform.Scenes;

namespace Gulliver.Platform.Tweens;

/// <summary>
/// One running animation of a value towards an end value, in game time. Made by the factory
/// methods of <see cref="TweenRunner"/>; the setters return the tween so calls can be chained.
/// A tween reads its start value only when it actually starts (after its delay), so tweens
/// queued one after another pick up where the previous one left the value.
/// </summary>
public abstract class Tween
{
    // float sums of frame times drift by a few ulps; a microsecond early is as good as on time
    private const double Slack = 1e-6;

    private readonly TweenRunner _runner;
    private Action? _onStart, _onUpdate, _onComplete;
    private bool _started, _completed, _killed;

    private protected Tween(TweenRunner runner, object? target, float duration)
    {
        _runner = runner;
        Target = target;
        Duration = duration > 0 ? duration : 0;
        Origin = runner.OriginForNewTween;
    }

    /// <summary>A finished tween of the runner's own pool made new, as the constructor would.</summary>
    private protected void Restart(object? target, float duration)
    {
        Target = target;
        Duration = duration > 0 ? duration : 0;
        Origin = _runner.OriginForNewTween;
        Delay = 0;
        Ease = Ease.OutQuad;
        _onStart = _onUpdate = _onComplete = null;
        _started = _completed = _killed = false;
    }

    /// <summary>What the tween animates; <see cref="TweenRunner.Kill(object)"/> finds tweens by it.</summary>
    public object? Target { get; private set; }
    public float Duration { get; private set; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>Neither finished nor killed.</summary>
    public bool IsActive => !_completed && !_killed;

    /// <summary>Active and past its delay: the value is moving.</summary>
    public bool IsPlaying => IsActive && _started;

    public bool IsComplete => _completed;

    /// <summary>Game time the tween's clock counts from: its creation, or the end of the tween whose completion made it.</summary>
    internal double Origin;

    public Tween SetDelay(float seconds)
    {
        Delay = seconds > 0 ? seconds : 0;
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Runs once, when the delay is over and the start value has been read.</summary>
    public Tween OnStart(Action action)
    {
        _onStart = action;
        return this;
    }

    /// <summary>Runs after every change of the value, the last one included.</summary>
    public Tween OnUpdate(Action action)
    {
        _onUpdate = action;
        return this;
    }

    /// <summary>Runs once after the end value has been set; not when the tween is killed.</summary>
    public Tween OnComplete(Action action)
    {
        _onComplete = action;
        return this;
    }

    /// <summary>
    /// Stops the tween. By default the value stays where it stands and nothing more is called;
    /// with <paramref name="complete"/> the value jumps to its end and the completion runs.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (!complete)
        {
            _killed = true;
            return;
        }
        if (!_started && !Begin()) return;
        Finish(_runner.Now);
    }

    /// <summary>Silent death: the target is gone, so nothing of it may be touched.</summary>
    internal void Drop() => _killed = true;

    internal void Advance(double now)
    {
        double elapsed = now - Origin;
        if (!_started)
        {
            if (elapsed + Slack < Delay) return;
            if (!Begin()) return;
        }
        double local = elapsed - Delay;
        if (Duration <= 0 || local + Slack >= Duration)
        {
            Finish(Origin + Delay + Duration);
            return;
        }
        Apply(Easing.Evaluate(Ease, (float)(local / Duration)));
        _onUpdate?.Invoke();
    }

    /// <summary>Reads the start value and announces the start; false when the start callback killed it.</summary>
    private bool Begin()
    {
        _started = true;
        CaptureStart();
        _onStart?.Invoke();
        return IsActive;
    }

    private void Finish(double endTime)
    {
        ApplyEnd();
        _onUpdate?.Invoke();
        if (!IsActive) return;
        _completed = true;
        if (_onComplete != null) _runner.RunCompletion(_onComplete, endTime);
    }

    private protected abstract void CaptureStart();
    private protected abstract void Apply(float eased);
    private protected abstract void ApplyEnd();

    internal static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        float dot = Quaternion.Dot(a, b);
        if (dot > 0.9995f)
        {
            // nearly the same orientation: a straight blend is exact enough and avoids dividing by ~0
            return Quaternion.Normalize(a + (b - a) * t);
        }
        float theta = MathF.Acos(Math.Clamp(dot, -1f, 1f));
        float sin = MathF.Sin(theta);
        float wa = MathF.Sin((1f - t) * theta) / sin;
        float wb = MathF.Sin(t * theta) / sin;
        return Quaternion.Normalize(a * wa + b * wb);
    }
}

internal sealed class FloatTween : Tween
{
    private readonly Func<float> _get;
    private readonly Action<float> _set;
    private readonly float _end;
    private float _from;

    public FloatTween(TweenRunner runner, object? target, Func<float> get, Action<float> set, float end, float duration)
        : base(runner, target, duration)
    {
        _get = get;
        _set = set;
        _end = end;
    }

    private protected override void CaptureStart() => _from = _get();
    private protected override void Apply(float eased) => _set(_from + (_end - _from) * eased);
    private protected override void ApplyEnd() => _set(_end);
}

internal sealed class Vector2Tween : Tween
{
    private readonly Func<Vector2> _get;
    private readonly Action<Vector2> _set;
    private readonly Vector2 _end;
    private Vector2 _from;

    public Vector2Tween(TweenRunner runner, object? target, Func<Vector2> get, Action<Vector2> set, Vector2 end, float duration)
        : base(runner, target, duration)
    {
        _get = get;
        _set = set;
        _end = end;
    }

    private protected override void CaptureStart() => _from = _get();
    private protected override void Apply(float eased) => _set(Vector2.Lerp(_from, _end, eased));
    private protected override void ApplyEnd() => _set(_end);
}

internal sealed class ScaleTween : Tween
{
    private readonly Transform _t;
    private readonly Vector3 _end;
    private Vector3 _from;

    public ScaleTween(TweenRunner runner, Transform t, Vector3 end, float duration) : base(runner, t, duration)
    {
        _t = t;
        _end = end;
    }

    private protected override void CaptureStart() => _from = _t.LocalScale;
    private protected override void Apply(float eased) => _t.LocalScale = Vector3.Lerp(_from, _end, eased);
    private protected override void ApplyEnd() => _t.LocalScale = _end;
}

/// <summary>
/// A pop: the local scale eases out to a peak, then back to where it settles, the second leg
/// starting the moment the first ends, as two scale tweens one after the other would. Only the
/// runner holds it, so it goes back to the runner's pool once it is over.
/// </summary>
internal sealed class PulseTween : Tween
{
    private Transform _t = null!;
    private Vector3 _from, _peak, _settle;
    private float _up;
    internal Action? Completed;
    private readonly Action _finished;

    public PulseTween(TweenRunner runner) : base(runner, null, 0f) => _finished = () => Completed?.Invoke();

    internal void Start(Transform t, Vector3 peak, Vector3 settle, float up, float down, float delay, Action? completed)
    {
        up = up > 0 ? up : 0;
        down = down > 0 ? down : 0;
        Restart(t, up + down);
        _t = t;
        _peak = peak;
        _settle = settle;
        _up = up;
        Completed = completed;
        SetDelay(delay);
        // the legs keep their own curve; the tween's own progress is the plain clock
        SetEase(Ease.Linear);
        OnComplete(_finished);
    }

    private protected override void CaptureStart() => _from = _t.LocalScale;

    private protected override void Apply(float progress)
    {
        float at = progress * Duration;
        if (at < _up) _t.LocalScale = Vector3.Lerp(_from, _peak, Easing.Evaluate(Ease.OutQuad, at / _up));
        else
        {
            float down = Duration - _up;
            _t.LocalScale = down > 0 ? Vector3.Lerp(_peak, _settle, Easing.Evaluate(Ease.OutQuad, (at - _up) / down)) : _settle;
        }
    }

    private protected override void ApplyEnd() => _t.LocalScale = _settle;
}

internal sealed class ScaleYTween : Tween
{
    private readonly Transform _t;
    private readonly float _end;
    private float _from;

    public ScaleYTween(TweenRunner runner, Transform t, float end, float duration) : base(runner, t, duration)
    {
        _t = t;
        _end = end;
    }

    private protected override void CaptureStart() => _from = _t.LocalScale.Y;
    private protected override void Apply(float eased) => SetY(_from + (_end - _from) * eased);
    private protected override void ApplyEnd() => SetY(_end);

    private void SetY(float y)
    {
        var s = _t.LocalScale;
        s.Y = y;
        _t.LocalScale = s;
    }
}

internal class RotateTween : Tween
{
    private Transform _t;
    private Quaternion _end;
    private bool _local;
    private Quaternion _from, _towards;

    public RotateTween(TweenRunner runner, Transform t, Quaternion end, bool local, float duration) : base(runner, t, duration)
    {
        _t = t;
        _end = Quaternion.Normalize(end);
        _local = local;
    }

    private protected void Aim(Transform t, Quaternion end, bool local)
    {
        _t = t;
        _end = Quaternion.Normalize(end);
        _local = local;
    }

    private protected override void CaptureStart()
    {
        _from = _local ? _t.LocalRotation : _t.Rotation;
        // q and -q are the same orientation; the one on our side of the sphere is the short way round
        _towards = Quaternion.Dot(_from, _end) < 0 ? -_end : _end;
    }

    private protected override void Apply(float eased) => Set(SlerpUnclamped(_from, _towards, eased));
    private protected override void ApplyEnd() => Set(_end);

    private void Set(Quaternion q)
    {
        if (_local) _t.LocalRotation = q;
        else _t.Rotation = q;
    }
}

/// <summary>A rotation the runner keeps and reuses once it is over: nothing outside holds it.</summary>
internal sealed class TurnTween : RotateTween
{
    internal Action? Completed;
    private readonly Action _finished;

    public TurnTween(TweenRunner runner) : base(runner, null!, Quaternion.Identity, false, 0f) => _finished = () => Completed?.Invoke();

    internal void Start(Transform t, Quaternion end, bool local, float duration, Action? completed)
    {
        Restart(t, duration);
        Aim(t, end, local);
        Completed = completed;
        OnComplete(_finished);
    }
}
