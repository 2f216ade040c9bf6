using Gulliver.Logging;

namespace Gulliver.Content;

/// <summary>The block library: which template serves each block kind.</summary>
public sealed class LevelBlocks_SO
{
    public LevelBlock[] levelBlocks = [];

    public void ReadAllBlocksLengths()
    {
        for (int i = 0; i < levelBlocks.Length; i++) levelBlocks[i].ReadBlockLength();
    }

    /// <summary>A copy of the first entry for the kind; an empty entry (and an error) when none serves it.</summary>
    public LevelBlock FetchLevelBlock(BlockType blockType)
    {
        for (int i = 0; i < levelBlocks.Length; i++)
            if (levelBlocks[i].blockType == blockType) return levelBlocks[i];
        Debugger.LogError(string.Format("No block was found against block type : {0}", blockType));
        return default;
    }

    /// <summary>Authoring aid: one empty entry per kind.</summary>
    public void AddAllTypes()
    {
        var all = (BlockType[])Enum.GetValues(typeof(BlockType));
        Array.Sort(all);
        levelBlocks = new LevelBlock[all.Length];
        for (int i = 0; i < all.Length; i++) levelBlocks[i] = new LevelBlock { blockType = all[i] };
    }
}
