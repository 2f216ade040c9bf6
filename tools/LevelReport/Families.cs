using Gulliver.Content;

namespace Gulliver.LevelReport;

/// <summary>
/// Block kinds grouped into the ideas a player learns: Wall_1 to Wall_3 are one idea at three
/// strengths, the five joint doors another. The catalogue brings in a new idea at a time.
/// </summary>
public static class Families
{
    /// <summary>"Wall" for Wall_2, "JointDoor" for JointDoor_Big_RL, "Simple" for Simple_x3.</summary>
    public static string Of(BlockType kind)
    {
        string name = kind.ToString();
        int cut = name.IndexOf('_');
        return cut < 0 ? name : name[..cut];
    }

    /// <summary>Kinds that ask nothing of the player: plain track.</summary>
    public static bool IsPlain(BlockType kind) => Of(kind) is "Simple" or "Starting" or "Ending";
}
