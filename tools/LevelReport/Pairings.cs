using Gulliver.Content;

namespace Gulliver.LevelReport;

/// <summary>
/// Blocks that must not stand back to back, though each plays well on its own: the report names
/// every such pair a level holds, so a designer sees the risk before a player meets it.
/// </summary>
public static class Pairings
{
    /// <summary>
    /// What goes wrong when <paramref name="first"/> comes straight before <paramref name="second"/>,
    /// or null when nothing does.
    /// </summary>
    public static string? Risk(BlockType first, BlockType second)
    {
        // a broken wall's bricks slide ahead of the runner on the slick track, and one pushed into a
        // zigzag's mouth wedges beside it: the built-in player itself stands there for good behind a
        // Wall_1 or a Wall_2 before a Zigzag_L1
        if (Families.Of(first) == "Wall" && Families.Of(second) == "Zigzag")
            return $"{first} straight before {second}: its bricks can be pushed into the channel and wedge the runner";
        return null;
    }

    /// <summary>Every risky pair of neighbours in a level's blocks, in course order.</summary>
    public static List<string> Warnings(IReadOnlyList<BlockType> blocks)
    {
        var found = new List<string>();
        foreach (int i in Joints(blocks)) found.Add(Risk(blocks[i], blocks[i + 1])!);
        return found;
    }

    /// <summary>Where the risky pairs meet: the index of the first block of each.</summary>
    public static List<int> Joints(IReadOnlyList<BlockType> blocks)
    {
        var found = new List<int>();
        for (int i = 0; i + 1 < blocks.Count; i++)
            if (Risk(blocks[i], blocks[i + 1]) != null) found.Add(i);
        return found;
    }
}
