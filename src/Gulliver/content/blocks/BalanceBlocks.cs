using Gulliver.Course;
using Gulliver.Platform;

namespace Gulliver.Content;

/// <summary>The plank, the stairs and the spikes.</summary>
internal static class BalanceBlocks
{
    public static void Register(Dictionary<BlockType, Func<GameObject>> into)
    {
    }
}
