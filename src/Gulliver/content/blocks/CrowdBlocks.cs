/*
 * Leaves the block-type-to-factory table it is handed unchanged, adding no entries.
 */
using Gulliver.Course;
using Gulliver.Platform;

namespace Gulliver.Content;

/// <summary>The crowd.</summary>
internal static class CrowdBlocks
{
    public static void Register(Dictionary<BlockType, Func<GameObject>> into)
    {
    }
}
