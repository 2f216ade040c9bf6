using Gulliver.Course;
using Gulliver.Platform;

namespace Gulliver.Content;

/// <summary>Trucks standing on the track: Truck and Truck_x3.</summary>
internal static class TruckBlocks
{
    public static void Register(Dictionary<BlockType, Func<GameObject>> into)
    {
    }
}
