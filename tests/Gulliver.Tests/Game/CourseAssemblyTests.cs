/*
 * Checks how a course is put together from block templates, and how blocks and levels are looked
 * up. Template and Library make small templates whose lengths are known, and BuildAndReadZ gives
 * them to the live LevelManager, loads level 0 and reads where each block landed. The tests that
 * build a course run one frame of a GameFixture first, then compare positions, remaining markers
 * or printed errors. The lookup tests call the data classes or LevelManager's index rule directly.
 */
using System.Numerics;
using Gulliver.Content;
using Gulliver.Course;
using Gulliver.Logging;
using Gulliver.Platform.Scenes;

namespace Gulliver.Tests.Game;

public class CourseAssemblyTests
{
    /// <summary>
    /// Child 0 is the floor, followed by one marker for each length given, in order. A null length
    /// adds no marker, so a template can also be made with nothing to measure.
    /// </summary>
    private static GameObject Template(string name, float? halfLength, float? second = null)
    {
        var root = new GameObject(name);
        root.CreateChild("floor");
        foreach (var len in new[] { halfLength, second })
        {
            if (len == null) continue;
            var marker = root.CreateChild("marker");
            marker.Tag = "BlockScaler";
            // The length of a block is carried by the Z scale of its marker; X and Y stay at 1.
            marker.Transform.LocalScale = new Vector3(1, 1, len.Value);
        }
        return root;
    }

    private static LevelBlocks_SO Library(params (BlockType kind, float? half)[] entries)
    {
        var lib = new LevelBlocks_SO
        {
            levelBlocks = entries.Select(e => new LevelBlock { blockType = e.kind, blockPrefab = Template(e.kind.ToString(), e.half) }).ToArray(),
        };
        // Fills in each entry's blockLength from its template's marker. Entries added to the
        // library later need another call before a course is built from them.
        lib.ReadAllBlocksLengths();
        return lib;
    }

    /// <summary>
    /// The result has one Z for each child of the level root, in child order. LoadLevel puts the
    /// start and the finish around the given blocks, so one block gives three positions and none
    /// gives two.
    /// </summary>
    private static List<float> BuildAndReadZ(GameFixture g, LevelBlocks_SO lib, params BlockType[] blocks)
    {
        var lm = LevelManager.instance!;
        lm.levelBlocksData = lib;
        lm.levelsData = new LevelsData_SO { levels = [new Level { blockTypes = blocks }] };
        lm.LoadLevel(0);
        var root = g.Engine.Scene.FindWithTag("Level")!;
        return root.Transform.Children.Select(c => c.LocalPosition.Z).ToList();
    }

    [Fact]
    public void Blocks_are_laid_end_to_end_by_their_half_lengths()
    {
        using var g = new GameFixture();
        g.Frames(1);
        var lib = Library((BlockType.Starting, 1f), (BlockType.Simple_x2, 2f), (BlockType.Ending, 1.5f));
        // Each marker scale counts ten units to either side of the block's centre, so neighbours
        // stand 10 × (a + b) apart: 10 × (1 + 2) = 30, then 30 + 10 × (2 + 1.5) = 65.
        Assert.Equal(new[] { 0f, 30f, 65f }, BuildAndReadZ(g, lib, BlockType.Simple_x2));

        var root = g.Engine.Scene.FindWithTag("Level")!;
        Assert.Equal("Level_0", root.Name);
        Assert.All(root.Transform.Children, c => Assert.DoesNotContain(c.Children, m => m.GameObject.Tag == "BlockScaler"));
        Assert.Single(g.Engine.Scene.RootObjects, o => o.Name == "LevelManager"); // rebuilt, not stacked
    }

    [Fact]
    public void A_laid_block_goes_without_its_last_marker_only_and_its_template_keeps_both()
    {
        using var g = new GameFixture();
        g.Frames(1);
        var lib = Library((BlockType.Starting, 1f), (BlockType.Ending, 1.5f));
        var two = Template("two", 2f, 5f);
        // Children are the floor, the marker of 2 and the marker of 5, so index 2 is the last
        // marker. The object hung under it has to vanish from the laid block together with it.
        two.Transform.GetChild(2).GameObject.CreateChild("under the last marker");
        lib.levelBlocks = [.. lib.levelBlocks, new LevelBlock { blockType = BlockType.Simple, blockPrefab = two }];
        lib.ReadAllBlocksLengths();
        BuildAndReadZ(g, lib, BlockType.Simple);

        // Index 0 is the start block, so the block under test is child 1.
        var laid = g.Engine.Scene.FindWithTag("Level")!.Transform.GetChild(1);
        Assert.Equal(new[] { "floor", "marker" }, laid.Children.Select(c => c.GameObject.Name));
        // A scale of 2 proves that the marker of 5 was the one taken away.
        Assert.Equal(2f, laid.GetChild(1).LocalScale.Z);
        Assert.Same(g.Engine.Scene, laid.GetChild(1).GameObject.Scene);
        // The template still has its floor and both markers, and belongs to no scene, so laying a
        // block works on a copy.
        Assert.Equal(3, two.Transform.ChildCount);
        Assert.Null(two.Scene);
    }

    [Fact]
    public void Empty_level_gives_start_and_finish_only()
    {
        using var g = new GameFixture();
        g.Frames(1);
        var lib = Library((BlockType.Starting, 1f), (BlockType.Ending, 1.5f));
        Assert.Equal(new[] { 0f, 25f }, BuildAndReadZ(g, lib));
    }

    [Fact]
    public void Template_without_marker_has_no_length_and_is_reported()
    {
        using var g = new GameFixture();
        g.Frames(1);
        var errors = new List<string>();
        // Keeps only messages printed with this second value, so other output during the build
        // does not reach the list.
        void OnPrint(string m, string c) { if (c == "CC423B") errors.Add(m); }
        // The event belongs to Debugger and not to this fixture, so the handler is taken off in
        // the finally block even when an assertion fails.
        Debugger.Printed += OnPrint;
        try
        {
            var lib = Library((BlockType.Starting, 1f), (BlockType.Simple, null), (BlockType.Ending, 1.5f));
            // Without a marker the middle block counts as length 0: it sits at 10 × (1 + 0) = 10,
            // and the finish at 10 + 10 × (0 + 1.5) = 25.
            Assert.Equal(new[] { 0f, 10f, 25f }, BuildAndReadZ(g, lib, BlockType.Simple));
        }
        finally { Debugger.Printed -= OnPrint; }
        Assert.Contains("No GameObject with Tag : 'BlockScaler' was Found to determine Block Length of Simple", errors);
    }

    [Fact]
    public void First_marker_measures_and_first_entry_of_a_kind_serves()
    {
        var block = new LevelBlock { blockType = BlockType.Simple, blockPrefab = Template("two", 2f, 5f) };
        block.ReadBlockLength();
        Assert.Equal(2f, block.blockLength);

        // Two entries share a kind and differ only in length, so the length that comes back tells
        // which entry was picked.
        var lib = new LevelBlocks_SO { levelBlocks = [new LevelBlock { blockType = BlockType.Fence, blockLength = 1 }, new LevelBlock { blockType = BlockType.Fence, blockLength = 2 }] };
        Assert.Equal(1, lib.FetchLevelBlock(BlockType.Fence).blockLength);
    }

    [Fact]
    public void Missing_kind_is_named_in_the_error_and_gives_an_empty_entry()
    {
        using var g = new GameFixture();
        var errors = new List<string>();
        void OnPrint(string m, string c) => errors.Add(m);
        Debugger.Printed += OnPrint;
        LevelBlock entry;
        try { entry = new LevelBlocks_SO().FetchLevelBlock(BlockType.Crowd); }
        finally { Debugger.Printed -= OnPrint; }
        Assert.Equal(new[] { "No block was found against block type : Crowd" }, errors);
        // The entry that comes back has the kind Starting and not Crowd, so only the printed error
        // names the kind that was missing.
        Assert.Equal((BlockType.Starting, null, 0f), (entry.blockType, entry.blockPrefab, entry.blockLength));
    }

    [Theory]
    [InlineData(3, 0, false)]
    [InlineData(3, 2, false)]
    [InlineData(3, 3, true)]
    [InlineData(3, -1, true)]
    public void Fetch_level_falls_back_to_entry_zero_with_one_error(int count, int index, bool reported)
    {
        using var g = new GameFixture();
        // Level numbers start at 100, so the number shows which entry was returned: index 2 gives
        // 102, while 3 and -1 are out of range and give 100.
        var data = new LevelsData_SO { levels = Enumerable.Range(0, count).Select(i => new Level { levelNumber = 100 + i }).ToArray() };
        var errors = new List<string>();
        void OnPrint(string m, string c) => errors.Add(m);
        Debugger.Printed += OnPrint;
        Level level;
        try { level = data.FetchLevel(index); }
        finally { Debugger.Printed -= OnPrint; }
        Assert.Equal(reported ? 100 : 100 + index, level.levelNumber);
        Assert.Equal(reported ? 1 : 0, errors.Count);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(10, 9)]
    [InlineData(11, 0)]
    [InlineData(25, 4)]
    public void Level_numbers_wrap_around_the_catalogue(int levelNumber, int index)
    {
        // With ten levels the index is (number - 1) modulo 10: 10 gives 9, 11 starts over at 0,
        // and 25 gives 24 modulo 10 = 4.
        Assert.Equal(index, LevelManager.CatalogueIndexFor(levelNumber, 10));
    }
}
