using Gulliver.Logging;

namespace Gulliver.Content;

/// <summary>The level catalogue. Entry i is played as level number i + 1 until the numbers wrap.</summary>
public sealed class LevelsData_SO
{
    public Level[] levels = [];

    /// <summary>A copy of the entry at a catalogue index; entry 0 for an index it does not hold.</summary>
    public Level FetchLevel(int levelNumber)
    {
        if (levelNumber >= levels.Length)
        {
            Debugger.LogError(string.Format("Level Data doesn't contain Information for Level number : {0}", levelNumber));
            levelNumber = 0;
        }
        else if (levelNumber < 0)
        {
            // a negative index can only come from a damaged stored level number; play the first level
            Debugger.LogError(string.Format("Level Data doesn't contain Information for Level number : {0}", levelNumber));
            levelNumber = 0;
        }
        return levels[levelNumber].Copy();
    }

    /// <summary>Authoring aid: one level that walks every block kind in value order.</summary>
    public void Test()
    {
        var all = (BlockType[])Enum.GetValues(typeof(BlockType));
        Array.Sort(all);
        levels = [new Level { levelNumber = 0, blockTypes = all }];
    }
}
