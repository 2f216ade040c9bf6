/*
 * Takes the table of block factories and returns without registering anything.
 */
using Gulliver.Course;
using Gulliver.Platform;

namespace Gulliver.Content;

/// <summary>Zigzag paths and seesaws.</summary>
internal static class PathBlocks
{
    public static void Register(Dictionary<BlockType, Func<GameObject>> into)
    {
    }
}
