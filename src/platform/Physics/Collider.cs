namespace Gulliver.Platform;

/// <summary>A collision volume. (Being built out.)</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}

/// <summary>A touch between two solid volumes, as reported to each side.</summary>
public sealed class Collision
{
    public Collider Collider { get; internal set; } = null!;
    public GameObject GameObject => Collider.GameObject;
}
