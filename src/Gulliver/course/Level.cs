namespace Gulliver.Course;

/// <summary>One catalogue entry: the blocks between the start and the finish, in course order.</summary>
public sealed record Level
{
    public int levelNumber;
    public BlockType[] blockTypes = [];

    public Level Copy() => new() { levelNumber = levelNumber, blockTypes = (BlockType[])blockTypes.Clone() };
}
