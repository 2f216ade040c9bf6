/*
 * Small tuned ranges that draw their random values from the current run's generator, so Random
 * needs a current game run.
 */
namespace Gulliver.AddOns;

/// <summary>A tuned range. Lerped walks min→max, ReverseLerped max→min; t is clamped to 0..1.</summary>
public record struct MinMax(float min, float max)
{
    /// <summary>
    /// For a range of 10 to 20, a value of 0.25 gives 12.5 here and 17.5 from ReverseLerped.
    /// </summary>
    public readonly float Lerped(float lerpValue) => min + Clamp01(lerpValue) * (max - min);
    public readonly float ReverseLerped(float lerpValue) => max + Clamp01(lerpValue) * (min - max);
    public readonly float Random => GameContext.Random.Range(min, max);

    private static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
}

public record struct MinMaxFloat(float min, float max)
{
    public readonly float Random => GameContext.Random.Range(min, max);
}

public record struct MinMaxInt(int min, int max)
{
    public readonly int Random
    {
        get
        {
            // Adding 1 lets max itself be drawn.
            int v = GameContext.Random.Range(min, max + 1);
            if (v > max) GameContext.Log.Error("...");
            return v;
        }
    }
}
