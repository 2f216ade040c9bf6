/*
 * Checks how a level catalogue is read and how its faults are worded. Most tests hand
 * LevelCatalogue.Parse a small JSON text, the file name to quote in messages, and a predicate that
 * tells which block kinds have a template. The last two go through files on disk: the shipped
 * catalogue must load against the real BlockLibrary, and a broken one must stop the command line
 * with exit code two.
 */
using Gulliver.Building;
using Gulliver.Content;

namespace Gulliver.Tests.Game;

public class CatalogueTests
{
    /// <summary>
    /// Accepts every kind, so an error in a test that uses it comes from the text itself and not
    /// from a missing template.
    /// </summary>
    private static readonly Func<BlockType, bool> Everything = _ => true;

    /// <summary>
    /// Levels and blocks count from 1 and entries from 0, so a bad second block in the second level
    /// reads "level 2 (entry 1), block 2". The kinds "16", " Plank" and "Simple, Wall_1" are forms
    /// that .NET's enum parsing takes by default, so names have to be matched more strictly than
    /// that. A line break in quoted input comes out as a space: {"a":, a new line and 1} are
    /// reported as {"a": 1}. Bad Unicode and repeated keys are placed by a path counted from 0,
    /// such as levels[0].blockTypes[0].
    /// </summary>
    [Theory]
    [InlineData("{\"levels\": [ {\"blockTypes\": [\"Simple\",, ]} ]}", "levels.json: not valid JSON at line 1")]
    [InlineData("{\"levels\": []}", "levels.json: the catalogue holds no levels")]
    [InlineData("[]", "levels.json: expected an object with a \"levels\" array")]
    [InlineData("{\"levels\": [ {\"blockTypes\": [\"Simple\"]}, {\"blockTypes\": [\"Simple\", \"Wal_1\"]} ]}", "levels.json: level 2 (entry 1), block 2: unknown block kind \"Wal_1\"")]
    [InlineData("{\"levels\": [ {\"blockTypes\": [\"16\"]} ]}", "levels.json: level 1 (entry 0), block 1: unknown block kind \"16\"")]
    [InlineData("{\"levels\": [ {\"blockTypes\": [3]} ]}", "levels.json: level 1 (entry 0), block 1: expected a block kind name in quotes")]
    [InlineData("{\"levels\": [ {\"levelNumber\": 1} ]}", "levels.json: level 1 (entry 0): expected a \"blockTypes\" array")]
    [InlineData("{\"levels\": [ {\"levelNumber\": \"one\", \"blockTypes\": [\"Simple\"]} ]}", "levels.json: level 1 (entry 0): \"levelNumber\" must be a whole number from 1 to 2147483647, found \"one\"")]
    [InlineData("{\"levels\": [ {\"levelNumber\": 0, \"blockTypes\": [\"Simple\"]} ]}", "levels.json: level 1 (entry 0): \"levelNumber\" must be a whole number from 1 to 2147483647, found 0")]
    [InlineData("{\"levels\": [ {\"levelNumber\": 2.5, \"blockTypes\": [\"Simple\"]} ]}", "levels.json: level 1 (entry 0): \"levelNumber\" must be a whole number from 1 to 2147483647, found 2.5")]
    [InlineData("{\"levels\": [ {\"levelNumber\": null, \"blockTypes\": [\"Simple\"]} ]}", "levels.json: level 1 (entry 0): \"levelNumber\" must be a whole number from 1 to 2147483647, found null")]
    [InlineData("{\"levels\": [ {\"blockTypes\": [\"Simple, Wall_1\"]} ]}", "levels.json: level 1 (entry 0), block 1: unknown block kind \"Simple, Wall_1\"")]
    [InlineData("{\"levels\": [ {\"blockTypes\": [\" Plank\"]} ]}", "levels.json: level 1 (entry 0), block 1: unknown block kind \" Plank\"")]
    [InlineData("{\"levels\": [ {\"blockTypes\": [\"plank\"]} ]}", "levels.json: level 1 (entry 0), block 1: unknown block kind \"plank\"")]
    [InlineData("{\"levels\": [ {\"blockTypes\": [\"Pla\\nnk\"]} ]}", "levels.json: level 1 (entry 0), block 1: unknown block kind \"Pla nk\"")]
    [InlineData("{\"levels\": [ {\"blockTypes\": [\"Pla\\uD800nk\"]} ]}", "levels.json: levels[0].blockTypes[0]: the text \"Pla\\uD800nk\" is not valid Unicode")]
    [InlineData("{\"levels\": [ {\"blockTypes\": [\"Simple\"], \"blockTypes\": [\"Plank\"]} ]}", "levels.json: levels[0]: the key \"blockTypes\" appears twice")]
    [InlineData("{\"levels\": [ {\"blockTypes\": {\"a\":\n1}} ]}", "levels.json: level 1 (entry 0): expected a \"blockTypes\" array, found {\"a\": 1}")]
    public void Malformed_catalogue_names_file_level_and_position(string json, string expectedStart)
    {
        var e = Assert.Throws<ContentException>(() => LevelCatalogue.Parse(json, "levels.json", Everything));
        // Only the start is compared, so a message may go on with further detail after the
        // expected text.
        Assert.StartsWith(expectedStart, e.Message);
    }

    [Fact]
    public void A_huge_bad_kind_is_quoted_short_on_one_line()
    {
        // Each repeat is a JSON escape that decodes to "Wall" and a line break, so the kind is
        // five million characters long once read. The message must cut it down and flatten it to
        // stay under 140 characters, its file and level prefix included.
        string kind = string.Concat(Enumerable.Repeat("Wall\\n", 1_000_000));
        var e = Assert.Throws<ContentException>(() => LevelCatalogue.Parse("{\"levels\": [ {\"blockTypes\": [\"" + kind + "\"]} ]}", "levels.json", Everything));
        Assert.DoesNotContain('\n', e.Message);
        Assert.True(e.Message.Length < 140, e.Message);
    }

    [Fact]
    public void Kind_without_a_template_is_reported_at_its_place()
    {
        // Crowd is a real kind that this predicate alone refuses, while Simple passes, so the
        // error must fall on block 2 and differ from the one for an unknown name.
        var e = Assert.Throws<ContentException>(() =>
            LevelCatalogue.Parse("{\"levels\": [ {\"blockTypes\": [\"Simple\", \"Crowd\"]} ]}", "levels.json", k => k != BlockType.Crowd));
        Assert.Equal("levels.json: level 1 (entry 0), block 2: block kind \"Crowd\" has no template in the block library", e.Message);
    }

    [Fact]
    public void Shipped_catalogue_loads_and_every_kind_it_uses_has_a_template()
    {
        var data = LevelCatalogue.Load(Path.Combine(AppContext.BaseDirectory, "content", "levels.json"), BlockLibrary.Has);
        Assert.NotEmpty(data.levels);
        // Asks the library again for each kind, so the test does not rest on Load having used the
        // predicate it was given.
        Assert.All(data.levels.SelectMany(l => l.blockTypes), k => Assert.True(BlockLibrary.Has(k)));
    }

    [Fact]
    public void Broken_catalogue_stops_the_start_with_exit_code_two()
    {
        var dir = Directory.CreateTempSubdirectory("gulliver-content-");
        try
        {
            // The shipped settings go in unchanged, which leaves the levels file as the one broken
            // piece of content.
            File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "settings.json"), Path.Combine(dir.FullName, "settings.json"));
            File.WriteAllText(Path.Combine(dir.FullName, "levels.json"), "{\"levels\": [ {\"blockTypes\": [\"Nope\"]} ]}");
            var (code, lines) = CommandLine.Run(new GameOptions { DataDir = Path.Combine(dir.FullName, "data"), Headless = true, Frames = 1, ContentDir = dir.FullName });
            string err = string.Join("\n", lines);
            Assert.Equal(2, code);
            Assert.Contains("levels.json: level 1 (entry 0), block 1: unknown block kind \"Nope\"", err);
            // Lines of a .NET stack trace begin with this text, so its absence shows that the
            // player gets the message alone.
            Assert.DoesNotContain("   at ", err);
        }
        finally { dir.Delete(true); }
    }
}
