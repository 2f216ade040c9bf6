using Gulliver.Course;
using Gulliver.Platform;

namespace Gulliver.Content;

/// <summary>Fans, the accelerator and the fence.</summary>
internal static class PusherBlocks
{
    public static void Register(Dictionary<BlockType, Func<GameObject>> into)
    {
    }
}
