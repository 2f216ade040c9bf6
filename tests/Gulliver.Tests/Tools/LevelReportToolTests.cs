/*
 * Runs the level report tool on a catalogue of five levels and checks its console table, CSV rows,
 * pictures and error messages. The costly full run happens once, in the KnownRun fixture, and the
 * tests share its folder, console text and rows. Tests of bad input start their own short runs
 * through RunReadingErrors, while the pairing tests skip the simulation and feed block lists or a
 * hand-built result to the checks and the picture writer. Pictures are judged by counting pixels
 * of a given colour, not by comparing whole images.
 */
using Gulliver.LevelReport;
using Gulliver.Tests.Platform.Rendering;

namespace Gulliver.Tests.Tools;

/// <summary>The level report on a small catalogue whose every outcome is known in advance.</summary>
public sealed class LevelReportToolTests : IClassFixture<LevelReportToolTests.KnownRun>
{
    /// <summary>The fixture catalogue reported once, with two workers, as the designers run it.</summary>
    public sealed class KnownRun : IDisposable
    {
        /// <summary>
        /// Shared by the tests of this class, which also write their own extra files into it under
        /// names that do not clash with the report's.
        /// </summary>
        public string Dir { get; } = Directory.CreateTempSubdirectory("gulliver-report-").FullName;
        public string Console { get; }
        public int ExitCode { get; }
        public List<ReportTable.Row> Rows { get; }

        public KnownRun()
        {
            var output = new StringWriter();
            // The null means no selection of levels, so the whole catalogue is reported.
            ExitCode = LevelReport.Program.Run(Path.Combine(AppContext.BaseDirectory, "Tools", "known-outcomes.json"), Dir, null, jobs: 2, output);
            Console = output.ToString();
            // A failed run leaves the rows empty instead of throwing here for want of a CSV file,
            // so a test can report the exit code itself.
            Rows = ExitCode == 0 ? ReportTable.ReadCsv(Path.Combine(Dir, ReportTable.CsvName)) : [];
        }

        /// <summary>
        /// Runs after the last test of the class, so it also removes the files the tests added.
        /// </summary>
        public void Dispose() => Directory.Delete(Dir, true);
    }

    private readonly KnownRun _run;
    public LevelReportToolTests(KnownRun run) => _run = run;

    [Theory]
    // a strong wall: only a runner grown past it gets through; one left at mid size or small is held
    [InlineData(1, ScriptedPlayer.Autoplay, Outcome.Won)]
    [InlineData(1, ScriptedPlayer.NeverSteers, Outcome.Stuck)]
    [InlineData(1, ScriptedPlayer.HeldAt0, Outcome.Stuck)]
    [InlineData(1, ScriptedPlayer.HeldAt1, Outcome.Won)]
    // the plank drops whoever crosses it at mid size or big, and that is a failed level
    [InlineData(2, ScriptedPlayer.NeverSteers, Outcome.Failed)]
    [InlineData(2, ScriptedPlayer.HeldAt0, Outcome.Won)]
    [InlineData(2, ScriptedPlayer.HeldAt1, Outcome.Failed)]
    [InlineData(2, ScriptedPlayer.Late, Outcome.Won)]
    // the narrow zigzag lets only a slim runner through
    [InlineData(3, ScriptedPlayer.HeldAt1, Outcome.Stuck)]
    [InlineData(3, ScriptedPlayer.NeverSteers, Outcome.Stuck)]
    [InlineData(3, ScriptedPlayer.HeldAt0, Outcome.Won)]
    // a plain straight stops nobody
    [InlineData(4, ScriptedPlayer.HeldAt1, Outcome.Won)]
    // a seesaw that lets its runner down onto a plank: shrinking on landing crosses, shrinking 0.4 s later falls
    [InlineData(5, ScriptedPlayer.Autoplay, Outcome.Won)]
    [InlineData(5, ScriptedPlayer.Late, Outcome.Failed)]
    [InlineData(5, ScriptedPlayer.HeldAt1, Outcome.Failed)]
    public void Scripted_players_meet_the_outcomes_the_blocks_call_for(int level, ScriptedPlayer player, Outcome expected)
    {
        // Checked before the rows: after a failed run there are none, and Single would throw
        // without telling why.
        Assert.Equal(0, _run.ExitCode);
        Assert.Equal(expected, _run.Rows.Single(r => r.Level == level).OutcomeOf(player));
    }

    [Fact]
    public void Stuck_and_failed_players_are_placed_at_the_block_that_held_them()
    {
        var wall = _run.Rows.Single(r => r.Level == 1);
        // The indexer reads a CSV column by its header. The wall is named with its strength, as in
        // the catalogue, while the plank has no variant to name.
        Assert.Equal("Wall_3", wall["held_0_where"]);
        Assert.Equal("Plank", _run.Rows.Single(r => r.Level == 2)["never_steers_where"]);
    }

    [Fact]
    public void A_long_plain_straight_counts_as_an_empty_stretch()
    {
        var straight = _run.Rows.Single(r => r.Level == 4);
        var wall = _run.Rows.Single(r => r.Level == 1);
        // sixty units of bare track at cruising pace take the best part of ten seconds
        Assert.InRange(straight.LongestEmpty, 8f, 14f);
        Assert.True(wall.LongestEmpty < straight.LongestEmpty - 4f, $"wall course empty for {wall.LongestEmpty} s");
        // The empty stretch is part of the run, so the winning time cannot be shorter than it.
        Assert.InRange(straight.TimeOf(ScriptedPlayer.Autoplay), straight.LongestEmpty, 20f);
    }

    [Fact]
    public void Table_names_every_level_and_each_obstacle_window()
    {
        Assert.Contains("never steers", _run.Console);
        Assert.Contains("Wall_3 >=0.80", _run.Console);
        Assert.Contains("Plank <=0.40", _run.Console);
        Assert.Equal(5, _run.Rows.Count);
        // Taking the first row as level 1 also pins the order of the table, which must not depend
        // on which of the two workers finishes first.
        Assert.Equal("Wall_3 >=0.80", _run.Rows[0]["size_windows"]);
    }

    [Fact]
    public void Each_level_gets_a_picture_with_its_bands_and_the_autoplay_line()
    {
        for (int level = 1; level <= 5; level++)
        {
            // The file must exist under the name built from the level number and decode as a PNG
            // before its size is looked at.
            var png = PngReader.Load(Path.Combine(_run.Dir, CoursePicture.FileName(level)));
            Assert.True(png.Width >= 800 && png.Height >= 300, $"level {level}: {png.Width}x{png.Height}");
        }
        var wall = PngReader.Load(Path.Combine(_run.Dir, CoursePicture.FileName(1)));
        // A line covers few pixels of a large picture, so a modest count is enough to tell that it
        // was drawn.
        Assert.True(CountNear(wall, 0x1D4ED8) > 200, "no autoplay line");
        // the wall's window is drawn: green where it lets a runner through
        Assert.True(CountGreenish(wall) > 500, "no band of sizes let through");
    }

    [Fact]
    public void A_broken_catalogue_is_one_line_and_exit_code_two()
    {
        var bad = Path.Combine(_run.Dir, "bad.json");
        File.WriteAllText(bad, "{\"levels\": [ {\"blockTypes\": [\"Wal_1\"]} ]}");
        var (code, error) = RunReadingErrors(bad, null);
        Assert.Equal(2, code);
        Assert.StartsWith("level-report: ", error);
        Assert.Contains("unknown block kind \"Wal_1\"", error);
        // The trailing line break is trimmed first, so a single element means the error took
        // exactly one line, with no stack trace after it.
        Assert.Single(error.Trim().Split('\n'));
    }

    [Fact]
    public void Asking_for_a_level_the_catalogue_lacks_is_reported_not_thrown()
    {
        // The catalogue is the valid one from the shared run; only the requested level number is
        // wrong.
        var (code, error) = RunReadingErrors(Path.Combine(AppContext.BaseDirectory, "Tools", "known-outcomes.json"), [9]);
        Assert.Equal(2, code);
        Assert.Contains("there is no level 9; the catalogue holds 5", error);
    }

    [Theory]
    [InlineData("Wall_2 Zigzag_L1", "Wall_2 straight before Zigzag_L1")]
    [InlineData("Plank Wall_1 Zigzag_L2 Wall_3 Zigzag_L1", "Wall_1 straight before Zigzag_L2|Wall_3 straight before Zigzag_L1")]
    // a block between, or the other way round, keeps the bricks out of the channel
    [InlineData("Wall_3 Simple Zigzag_L2", "")]
    [InlineData("Zigzag_L1 Wall_1", "")]
    public void A_wall_straight_before_a_zigzag_is_named_as_a_risk(string blocks, string expected)
    {
        // Only the part before the colon, which names the pair, is compared, so the explanation
        // after it can be reworded freely. A warning without a colon would make the slice throw.
        // Order counts, because the warnings are joined as they come.
        var warnings = Pairings.Warnings(blocks.Split(' ').Select(Enum.Parse<Gulliver.Content.BlockType>).ToArray());
        Assert.Equal(expected, string.Join('|', warnings.Select(w => w[..w.IndexOf(':')])));
    }

    [Theory]
    [InlineData("Wall_2 Zigzag_L1", true)]
    [InlineData("Zigzag_L1 Wall_2", false)]
    public void A_risky_pair_is_marked_on_the_picture(string blocks, bool marked)
    {
        var kinds = blocks.Split(' ').Select(Enum.Parse<Gulliver.Content.BlockType>).ToArray();
        var places = new List<BlockPlace> { new(Gulliver.Content.BlockType.Starting, -10, 10) };
        // Each block starts where the one before it ends, so the course has no gaps. For "Wall_2
        // Zigzag_L1" the starting block ends at 10, the wall runs from 10 to 30, the zigzag from
        // 30 to 50 and the ending from 50 to 80.
        foreach (var k in kinds) places.Add(new BlockPlace(k, places[^1].EndZ, places[^1].EndZ + 20));
        places.Add(new BlockPlace(Gulliver.Content.BlockType.Ending, places[^1].EndZ, places[^1].EndZ + 30));
        // Built by hand with a single winning attempt, so the two rows differ only in the order of
        // their blocks and the red mark can come only from that.
        var level = new LevelResult(1, kinds, kinds, places.ToArray(), [], [new Attempt(ScriptedPlayer.Autoplay, Outcome.Won, 20f, 0f, null)], 1f, [], []);
        // The row's flag is part of the name, so the two cases do not overwrite each other's
        // picture.
        var png = Path.Combine(_run.Dir, $"risk-{marked}.png");
        CoursePicture.Write(level, png);
        Assert.Equal(marked, CountNear(PngReader.Load(png), 0xD00000) > 100);
    }

    private (int code, string error) RunReadingErrors(string catalogue, int[]? only)
    {
        var error = new StringWriter();
        // Normal output is thrown away and only the error stream is kept. The run gets a subfolder
        // of its own, so it cannot disturb the shared report.
        int code = ErrorStream.Capture(error, () => LevelReport.Program.Run(catalogue, Path.Combine(_run.Dir, "rejected"), only, 1, TextWriter.Null));
        return (code, error.ToString());
    }

    private static int CountNear(PngReader img, uint rgb)
    {
        int n = 0;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                var (r, g, b, _) = img[x, y];
                // Each channel may differ by up to 11, which forgives some blending at the edges
                // of a line. 0x1D4ED8 splits into 29, 78 and 216, so a red of 18 to 40 passes. The
                // casts to int keep the differences signed.
                if (Math.Abs(r - (int)(rgb >> 16 & 0xFF)) < 12 && Math.Abs(g - (int)(rgb >> 8 & 0xFF)) < 12 && Math.Abs(b - (int)(rgb & 0xFF)) < 12) n++;
            }
        return n;
    }

    private static int CountGreenish(PngReader img)
    {
        int n = 0;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                var (r, g, b, _) = img[x, y];
                // Asks for a clear lead of green over both other channels, so greys and white,
                // whose channels are equal, do not count. A pale (200, 230, 210) does: 230 is
                // above 225 and above 220.
                if (g > r + 25 && g > b + 10) n++;
            }
        return n;
    }
}
