namespace Gulliver.Content;

/// <summary>One catalogue entry: the blocks between the start and the finish, in course order.</summary>
public sealed record Level
{
    public int levelNumber;
    public BlockType[] blockTypes = [];

    /// <summary>The name of the level's <see cref="Theme"/>; none takes the default for its level number.</summary>
    public string? theme;

    public Level Copy() => new() { levelNumber = levelNumber, blockTypes = (BlockType[])blockTypes.Clone(), theme = theme };
}
