using Gulliver.Content;
using Gulliver.LevelReport;
using Gulliver.Persistence;

namespace Gulliver.Tests.Game;

/// <summary>
/// The shipped courses as players meet them, read from the level report: the built-in player wins
/// every level, nobody wins from level 4 on without steering, and every level keeps its pace.
/// </summary>
public sealed class CatalogueRunTests : IClassFixture<CatalogueRunTests.ShippedReport>
{
    /// <summary>The level report over the shipped catalogue, run once for all these tests.</summary>
    public sealed class ShippedReport : IDisposable
    {
        public string Dir { get; } = Directory.CreateTempSubdirectory("gulliver-shipped-report-").FullName;
        public List<ReportTable.Row> Rows { get; }
        public LevelsData_SO Catalogue { get; } = LevelReport.Report.LoadCatalogue(LevelReport.Report.ShippedCatalogue);

        public ShippedReport()
        {
            int code = LevelReport.Program.Run(LevelReport.Report.ShippedCatalogue, Dir, null, Math.Clamp(Environment.ProcessorCount, 1, 8), TextWriter.Null);
            Assert.Equal(0, code);
            Rows = ReportTable.ReadCsv(Path.Combine(Dir, ReportTable.CsvName));
        }

        public void Dispose() => Directory.Delete(Dir, true);
    }

    private readonly ShippedReport _report;
    public CatalogueRunTests(ShippedReport report) => _report = report;

    private IEnumerable<ReportTable.Row> From(int level) => _report.Rows.Where(r => r.Level >= level);

    [Fact]
    public void Catalogue_holds_forty_levels_and_the_report_covers_each()
    {
        Assert.Equal(40, _report.Catalogue.levels.Length);
        Assert.Equal(Enumerable.Range(1, 40), _report.Rows.Select(r => r.Level));
    }

    [Fact]
    public void Autoplay_wins_every_level_first_time()
    {
        var lost = _report.Rows.Where(r => r.OutcomeOf(ScriptedPlayer.Autoplay) != Outcome.Won).Select(r => $"{r.Level}: {r[ScriptedPlayer.Autoplay.Key() + "_outcome"]} at {r["autoplay_where"]}");
        Assert.Empty(lost);
    }

    [Theory]
    [InlineData(ScriptedPlayer.NeverSteers)]
    [InlineData(ScriptedPlayer.HeldAt0)]
    [InlineData(ScriptedPlayer.HeldAt1)]
    public void From_level_four_no_level_is_won_without_steering(ScriptedPlayer player)
    {
        var won = From(4).Where(r => r.OutcomeOf(player) == Outcome.Won).Select(r => r.Level);
        Assert.Empty(won);
    }

    [Fact]
    public void Reacting_late_costs_some_later_levels_and_only_by_a_fall()
    {
        // the early levels forgive a slow finger; the later ones do not, always
        Assert.All(_report.Rows.Where(r => r.Level <= 20), r => Assert.Equal(Outcome.Won, r.OutcomeOf(ScriptedPlayer.Late)));
        var lost = From(21).Where(r => r.OutcomeOf(ScriptedPlayer.Late) != Outcome.Won).ToList();
        Assert.True(lost.Count >= 3, $"a late player loses only levels {string.Join(", ", lost.Select(r => r.Level))}");
        // a late runner that grows in the end gets through every wall: where it loses, a plank drops it, and it is never left standing
        Assert.All(lost, r => Assert.Equal(Outcome.Failed, r.OutcomeOf(ScriptedPlayer.Late)));
    }

    [Fact]
    public void No_level_puts_blocks_back_to_back_that_can_wedge_the_runner()
    {
        Assert.All(_report.Rows, r => Assert.Equal("", r["warnings"]));
    }

    [Fact]
    public void Every_level_takes_18_to_40_seconds_with_no_empty_stretch_over_6()
    {
        Assert.All(_report.Rows, r =>
        {
            Assert.InRange(r.TimeOf(ScriptedPlayer.Autoplay), 18f, 40f);
            Assert.InRange(r.LongestEmpty, 0f, 6f);
        });
    }

    [Fact]
    public void The_first_three_levels_ask_to_grow_then_to_shrink_then_both()
    {
        var rows = _report.Rows;
        // a runner left at mid size is held by the first level's wall and dropped by the second's plank
        Assert.Equal(Outcome.Stuck, rows[0].OutcomeOf(ScriptedPlayer.NeverSteers));
        Assert.DoesNotContain("<=", rows[0]["size_windows"]);
        Assert.Equal(Outcome.Failed, rows[1].OutcomeOf(ScriptedPlayer.NeverSteers));
        Assert.DoesNotContain(">=", rows[1]["size_windows"]);
        Assert.Contains(">=", rows[2]["size_windows"]);
        Assert.Contains("<=", rows[2]["size_windows"]);
        Assert.NotEqual(Outcome.Won, rows[2].OutcomeOf(ScriptedPlayer.HeldAt0));
        Assert.NotEqual(Outcome.Won, rows[2].OutcomeOf(ScriptedPlayer.HeldAt1));
    }

    [Fact]
    public void Every_kind_is_used_and_a_new_idea_comes_at_most_every_two_levels()
    {
        var used = _report.Rows.SelectMany(r => r.Blocks).ToHashSet();
        var missing = Enum.GetValues<BlockType>().Where(k => k is not (BlockType.Starting or BlockType.Ending) && !used.Contains(k));
        Assert.Empty(missing);

        var seenFamilies = new HashSet<string>();
        var seenPairs = new HashSet<(BlockType, BlockType)>();
        int lastNewFamily = 0;
        foreach (var r in _report.Rows)
        {
            var newKinds = r["new_kinds"].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<BlockType>).ToList();
            var newFamilies = newKinds.Select(Families.Of).Distinct().Where(f => !seenFamilies.Contains(f)).ToList();
            var pairs = r.Blocks.Zip(r.Blocks.Skip(1)).Where(p => !Families.IsPlain(p.First) && !Families.IsPlain(p.Second)).ToList();
            if (r.Level >= 4)
            {
                Assert.True(newFamilies.Count <= 1, $"level {r.Level} brings in {string.Join(", ", newFamilies)} at once");
                Assert.True(newKinds.Count <= 1, $"level {r.Level} brings in {string.Join(", ", newKinds)} at once");
                if (newFamilies.Count == 1)
                {
                    Assert.True(r.Level - lastNewFamily >= 2, $"level {r.Level} brings in {newFamilies[0]} right after level {lastNewFamily}'s new idea");
                    lastNewFamily = r.Level;
                }
                // each level puts something new in front of the player: a kind, or two kinds side by side as never before
                Assert.True(newKinds.Count > 0 || pairs.Any(p => !seenPairs.Contains(p)), $"level {r.Level} repeats what came before");
            }
            else if (newFamilies.Count > 0) lastNewFamily = r.Level;
            foreach (var f in newFamilies) seenFamilies.Add(f);
            foreach (var p in pairs) seenPairs.Add(p);
        }
    }

    [Fact]
    public void A_new_idea_is_first_shown_on_its_own_and_later_next_to_others()
    {
        var introduced = new Dictionary<string, int>();
        foreach (var r in _report.Rows)
            foreach (var kind in r["new_kinds"].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<BlockType>))
                introduced.TryAdd(Families.Of(kind), r.Level);
        foreach (var (family, level) in introduced.Where(i => i.Value >= 4))
        {
            // its own level shows it more than once, among blocks the player knows
            var own = _report.Rows.Single(r => r.Level == level);
            Assert.True(own.Blocks.Count(k => Families.Of(k) == family) >= 2, $"level {level} shows {family} only once");
            // and a later one puts it right beside another kind of obstacle
            bool combined = _report.Rows.Where(r => r.Level > level).Any(r => r.Blocks.Zip(r.Blocks.Skip(1)).Any(p =>
                !Families.IsPlain(p.First) && !Families.IsPlain(p.Second) && Families.Of(p.First) != Families.Of(p.Second)
                && (Families.Of(p.First) == family || Families.Of(p.Second) == family)));
            Assert.True(combined, $"{family} is never combined with another obstacle after level {level}");
        }
    }

    [Fact]
    public void After_the_last_level_the_catalogue_starts_over()
    {
        int last = _report.Catalogue.levels.Length;
        using var game = new GameFixture(store => store.SetInt(PrefKeys.UserLevel, last), autoplay: true);
        Assert.True(PlayUntil(game, () => game.EventNames().Count(n => n == "level_start") >= 2), "the last level never led on");
        var starts = game.RawParams("level_start");
        Assert.Contains($"\"id\":{last - 1}", starts[0]);
        Assert.Contains("\"id\":0", starts[1]);
        Assert.Contains($"\"level_number\":{last + 1}", starts[1]);
    }

    [Theory]
    [InlineData("Seesaw_L1")]
    [InlineData("Seesaw_L2")]
    public void A_seesaw_right_after_a_wall_is_still_climbed(string seesaw)
    {
        // the wall leaves the runner's height frozen; the seesaw has to free it
        using var game = GameFixture.WithLevels([["Wall_1", seesaw]], autoplay: true);
        Assert.True(PlayUntil(game, () => game.EventNames().Any(n => n is "level_completed" or "level_failed")));
        Assert.Equal(["level_completed"], game.EventNames().Where(n => n is "level_completed" or "level_failed"));
    }

    private static bool PlayUntil(GameFixture game, Func<bool> done)
    {
        // three minutes of game time is far more than any course needs; the log is read twice a second
        for (int frame = 0; frame < 180 * 60; frame += 30)
        {
            if (done()) return true;
            game.Frames(30);
        }
        return done();
    }
}
