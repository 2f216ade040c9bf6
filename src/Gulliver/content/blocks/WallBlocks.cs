using Gulliver.Course;
using Gulliver.Platform;

namespace Gulliver.Content;

/// <summary>Breakable walls: Wall_1 to Wall_3.</summary>
internal static class WallBlocks
{
    public static void Register(Dictionary<BlockType, Func<GameObject>> into)
    {
    }
}
