/*
 * Checks how a level gets its theme and what the theme does to the course. The parsing tests wrap
 * a theme in a one-level catalogue and expect either a refusal or the theme that Theme.For then
 * picks. Others read the shipped catalogue, start the program on a bad one, and boot a game to
 * inspect the colours and scenery of a laid course.
 */
using Gulliver.Building;
using Gulliver.Content;
using Gulliver.Course;
using Gulliver.Platform.Rendering;

namespace Gulliver.Tests.Game;

public class ThemeTests
{
    /// <summary>
    /// Accepts any block type, so that only the theme can make a catalogue fail.
    /// </summary>
    private static readonly Func<BlockType, bool> Everything = _ => true;

    /// <summary>
    /// The theme is inserted as raw JSON, so a caller brings its own quotes: "Snow" in quotes is
    /// text, while 3 and null stay a number and a null.
    /// </summary>
    private static string Catalogue(string themeJson) => "{\"levels\": [ {\"blockTypes\": [\"Simple\"], \"theme\": " + themeJson + "} ]}";

    [Theory]
    [InlineData("\"Lagon\"", "\"Lagon\"")]
    [InlineData("\"\"", "\"\"")]
    [InlineData("3", "3")]
    [InlineData("null", "null")]
    public void Unknown_theme_is_refused_with_its_place_and_the_known_names(string theme, string shown)
    {
        var e = Assert.Throws<ContentException>(() => LevelCatalogue.Parse(Catalogue(theme), "levels.json", Everything));
        // The level is counted from one and the entry from zero, so both point at the same item. A
        // theme written as null is refused, whereas a level may leave the key out.
        Assert.Equal($"levels.json: level 1 (entry 0): unknown theme {shown}; known: {Theme.KnownNames}", e.Message);
    }

    [Theory]
    [InlineData("\"Snow\"", "Snow")]
    [InlineData("\"sunset\"", "Sunset")]
    public void Named_theme_is_played_whatever_the_level_number(string theme, string expected)
    {
        var level = LevelCatalogue.Parse(Catalogue(theme), "levels.json", Everything).levels[0];
        Assert.Equal(expected, Theme.For(level).Name);
        // Copy has to carry the theme along; without it the copy would get one by its level
        // number.
        Assert.Equal(expected, Theme.For(level.Copy()).Name);
    }

    /// <summary>
    /// The rows fit four levels to a theme and five themes in turn. Counting from zero, level 20
    /// gives 19 / 4 = 4, and level 21 gives 20 / 4 = 5, which wraps to 0. Level 0 must land on the
    /// first theme too.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(4, 0)]
    [InlineData(5, 1)]
    [InlineData(20, 4)]
    [InlineData(21, 0)]
    [InlineData(0, 0)]
    public void Levels_without_a_theme_take_a_new_one_every_few_levels(int levelNumber, int expected)
    {
        Assert.Same(Theme.All[expected], Theme.For(new Level { levelNumber = levelNumber }));
    }

    [Fact]
    public void Shipped_levels_play_in_existing_themes_and_show_five_across_the_catalogue()
    {
        var data = LevelCatalogue.Load(Path.Combine(AppContext.BaseDirectory, "content", "levels.json"), BlockLibrary.Has);
        foreach (var level in data.levels)
            if (level.theme != null) Assert.NotNull(Theme.Find(level.theme));
        // Theme.For is asked for each level, so themes chosen by number count as well as named
        // ones.
        Assert.True(data.levels.Select(Theme.For).Distinct().Count() >= 5);
    }

    [Fact]
    public void Bad_theme_stops_the_start_with_one_line_and_exit_code_two()
    {
        var dir = Directory.CreateTempSubdirectory("gulliver-theme-");
        try
        {
            // Valid settings are copied in, so the catalogue is the only thing wrong with this
            // content folder.
            File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "settings.json"), Path.Combine(dir.FullName, "settings.json"));
            File.WriteAllText(Path.Combine(dir.FullName, "levels.json"), Catalogue("\"Mars\""));
            var (code, lines) = CommandLine.Run(new GameOptions { DataDir = Path.Combine(dir.FullName, "data"), Headless = true, Frames = 1, ContentDir = dir.FullName });
            Assert.Equal(2, code);
            // Blank lines are ignored; a second line with text would fail here.
            var line = Assert.Single(lines, l => l.Trim().Length > 0);
            Assert.Contains("level 1 (entry 0): unknown theme \"Mars\"", line);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void Course_is_dressed_in_its_theme_with_scenery_beside_the_course_root()
    {
        // The level is stored before the first frame, so the game opens on it.
        using var g = new GameFixture(store => store.SetInt("UserLevel", 9));
        g.Frames(2);
        var theme = Theme.For(LevelManager.instance!.levelsData.FetchLevel(LevelManager.instance.CurrentLevelIndex));
        Assert.Equal("Sunset", theme.Name);

        var root = g.Engine.Scene.FindWithTag("Level")!;
        var meshes = new List<MeshRenderer>();
        root.GetComponentsInChildren(meshes);
        // Reduces the floor pieces to their distinct colours: the theme's must be among them, and
        // the block kit's own must be gone.
        var floors = meshes.Where(m => m.GameObject.Name == "Floor").Select(m => m.Color).Distinct().ToList();
        Assert.Contains(theme.TrackA, floors);
        Assert.DoesNotContain(BlockKit.FloorA, floors);
        Assert.DoesNotContain(BlockKit.FloorB, floors);

        Assert.Equal(theme.Horizon, Atmosphere.FindFirst(g.Engine.Scene)!.Haze);
        // The scenery is a sibling of the course root, so it is looked for among the parent's
        // children.
        var scenery = root.Transform.Parent!.Children.Where(c => c.GameObject.Name == CourseTheme.SceneryName).ToList();
        var only = Assert.Single(scenery);
        var shapes = new List<MeshRenderer>();
        only.GameObject.GetComponentsInChildren(shapes);
        Assert.All(shapes, s => Assert.True(s.Scenery));
        // Each shape must lie below height 0 or more than 20 units to either side, which keeps it
        // clear of the track.
        Assert.All(shapes, s => Assert.True(s.Transform.Position.Y < 0f || MathF.Abs(s.Transform.Position.X) > 20f));

        // laying the course again replaces the scenery instead of stacking a second one
        LevelManager.instance.LoadLevel(LevelManager.instance.CurrentLevelIndex);
        // The root is looked up again, because the course has just been laid anew.
        Assert.Single(g.Engine.Scene.FindWithTag("Level")!.Transform.Parent!.Children, c => c.GameObject.Name == CourseTheme.SceneryName);
    }
}
