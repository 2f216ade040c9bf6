using Gulliver.Course;
using Gulliver.Platform;

namespace Gulliver.Content;

/// <summary>Joint doors and rotating doors.</summary>
internal static class DoorBlocks
{
    public static void Register(Dictionary<BlockType, Func<GameObject>> into)
    {
    }
}
