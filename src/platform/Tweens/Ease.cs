namespace Gulliver.Platform.Tweens;

/// <summary>Easing curves a tween maps its progress through.</summary>
public enum Ease
{
    Linear,
    /// <summary>Decelerating; what every tween uses unless told otherwise.</summary>
    OutQuad,
    InQuad,
    InOutQuad,
    /// <summary>Overshoots the end a little and settles back, for springy pops.</summary>
    OutBack,
}

public static class Easing
{
    // the classic back-ease overshoot: about 10 % past the end at its peak
    private const float BackOvershoot = 1.70158f;

    /// <summary>The eased value of progress t (0 at the start, 1 at the end).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        switch (ease)
        {
            case Ease.Linear:
                return t;
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return t * (2f - t);
            case Ease.InOutQuad:
                if (t < 0.5f) return 2f * t * t;
                float u = -2f * t + 2f;
                return 1f - u * u * 0.5f;
            case Ease.OutBack:
                float s = t - 1f;
                return 1f + (BackOvershoot + 1f) * s * s * s + BackOvershoot * s * s;
            default:
                return t;
        }
    }
}
