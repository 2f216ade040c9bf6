using System.Numerics;

namespace Gulliver.Player;

/// <summary>How a block changes the character for the sizes it covers (both ends inclusive).</summary>
public record struct ModificationRule(Vector2 scaleRange, float speedModifier, float massModifier)
{
    public static readonly ModificationRule Neutral = new(Vector2.Zero, 1f, 1f);

    public readonly bool SpeedModified => speedModifier != 1f;
}
