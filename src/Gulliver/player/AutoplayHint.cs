using Gulliver.Platform.Scenes;

namespace Gulliver.Player;

/// <summary>
/// What size beats the stretch of a block it sits on, for the built-in player. Block builders
/// fill it from the obstacle's own thresholds, so a retuned obstacle retunes the autoplayer too.
/// The stretch runs from <see cref="startZ"/> to <see cref="endZ"/> along the course, relative to
/// this object.
/// </summary>
public sealed class AutoplayHint : Component
{
    private static List<AutoplayHint> Live => GameRun.Current.AutoplayHints;

    public float wantedSize = 0.5f;

    /// <summary>
    /// The sizes that get through this stretch at all, from the obstacle's own threshold; every
    /// size for an obstacle that only slows, lifts or pushes. The level report draws it as a band.
    /// </summary>
    public float minSize = 0f, maxSize = 1f;
    public float startZ = -5f;
    public float endZ = 5f;

    public static IReadOnlyList<AutoplayHint> All => Live;

    public float WorldStart => Transform.Position.Z + startZ;
    public float WorldEnd => Transform.Position.Z + endZ;

    protected override void OnEnable() => Live.Add(this);
    protected override void OnDisable() => Live.Remove(this);
}
