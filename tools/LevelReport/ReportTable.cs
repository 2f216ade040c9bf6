/*
 * Turns level results into a text table, and into a CSV file that can be read back into typed
 * rows. Both outputs take one row per result and one group of cells per scripted player, in the
 * order of `ScriptedPlayers.All`, so every result must hold an attempt for each player or `Of`
 * throws. Header and cells are built separately and match only by position, so a column must be
 * added or moved in both places. Reading goes by column name instead, using the same `Key()`
 * prefixes that wrote the header.
 */
using System.Globalization;
using System.Text;
using Gulliver.Content;

namespace Gulliver.LevelReport;

/// <summary>The report as a table for people (console) and as CSV for tools and tests.</summary>
public static class ReportTable
{
    public const string CsvName = "levels.csv";

    /// <summary>
    /// The CSV writer and the `Row` parsers share this culture, so a decimal point written on one
    /// machine parses on another and never becomes a comma.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>"Wall_2 ≥0.55", "Plank ≤0.40": the sizes each obstacle lets through, in course order.</summary>
    public static string Windows(LevelResult r)
    {
        var parts = new List<string>();
        foreach (var b in r.Bands)
        {
            // A band open at both ends limits nothing and is dropped. What remains has at least
            // one real limit, so the last branch below can only mean an upper one: 0.55 to 1 gives
            // ">=0.55", 0 to 0.4 gives "<=0.40", 0.3 to 0.6 gives "0.30-0.60".
            if (b.MinSize <= 0f && b.MaxSize >= 1f) continue;
            string w = b.MinSize > 0f && b.MaxSize < 1f ? $"{b.MinSize.ToString("0.00", Inv)}-{b.MaxSize.ToString("0.00", Inv)}"
                : b.MinSize > 0f ? ">=" + b.MinSize.ToString("0.00", Inv) : "<=" + b.MaxSize.ToString("0.00", Inv);
            parts.Add($"{b.Kind} {w}");
        }
        return string.Join("; ", parts);
    }

    public static string Blocks(LevelResult r) => string.Join(' ', r.Blocks);

    public static void Print(IReadOnlyList<LevelResult> results, TextWriter to)
    {
        var header = new List<string> { "level", "autoplay s", "empty s" };
        header.AddRange(ScriptedPlayers.All.Select(p => p.Label()));
        header.Add("new");
        header.Add("blocks");
        header.Add("size windows");
        var rows = new List<string[]> { header.ToArray() };
        foreach (var r in results)
        {
            var row = new List<string>
            {
                r.LevelNumber.ToString(Inv),
                float.IsNaN(r.AutoplayTime) ? "-" : r.AutoplayTime.ToString("0.0", Inv),
                r.LongestEmpty.ToString("0.0", Inv),
            };
            row.AddRange(ScriptedPlayers.All.Select(p => r.Of(p).Summary));
            row.Add(r.NewKinds.Length == 0 ? "-" : string.Join(' ', r.NewKinds));
            row.Add(Blocks(r));
            row.Add(Windows(r));
            rows.Add(row.ToArray());
        }
        // every column as wide as its widest cell, but the last two run on
        int columns = header.Count;
        // The last two entries stay 0 and are not used for padding.
        var widths = new int[columns];
        foreach (var row in rows)
            for (int c = 0; c < columns - 2; c++) widths[c] = Math.Max(widths[c], row[c].Length);
        foreach (var row in rows)
        {
            var sb = new StringBuilder();
            for (int c = 0; c < columns; c++)
            {
                if (c > 0) sb.Append("  ");
                sb.Append(c < columns - 2 ? row[c].PadRight(widths[c]) : row[c]);
            }
            // Trimming removes the separator left behind when the size windows cell is empty.
            to.WriteLine(sb.ToString().TrimEnd());
        }
        foreach (var r in results)
            foreach (var w in Pairings.Warnings(r.Blocks))
                to.WriteLine($"level {r.LevelNumber.ToString(Inv)}: {w}");
    }

    /// <summary>CSV columns, in order.</summary>
    public static readonly string[] CsvColumns = BuildColumns();

    /// <summary>
    /// Each player adds three columns, for example late_outcome, late_time_s and late_where.
    /// `WriteCsv` must add its cells in this same order.
    /// </summary>
    private static string[] BuildColumns()
    {
        var c = new List<string> { "level", "blocks", "longest_empty_s" };
        foreach (var p in ScriptedPlayers.All)
        {
            c.Add(p.Key() + "_outcome");
            c.Add(p.Key() + "_time_s");
            c.Add(p.Key() + "_where");
        }
        c.Add("new_kinds");
        c.Add("size_windows");
        c.Add("warnings");
        return c.ToArray();
    }

    public static void WriteCsv(IReadOnlyList<LevelResult> results, string path)
    {
        var sb = new StringBuilder();
        sb.AppendLine(string.Join(',', CsvColumns));
        foreach (var r in results)
        {
            var cells = new List<string>
            {
                r.LevelNumber.ToString(Inv), Blocks(r),
                r.LongestEmpty.ToString("0.00", Inv),
            };
            foreach (var p in ScriptedPlayers.All)
            {
                var a = r.Of(p);
                cells.Add(a.Outcome.ToString());
                cells.Add(a.Time.ToString("0.00", Inv));
                // An attempt without a block leaves an empty cell, which keeps the later cells
                // under their headers.
                cells.Add(a.Where?.ToString() ?? "");
            }
            cells.Add(string.Join(' ', r.NewKinds));
            cells.Add(Windows(r));
            cells.Add(string.Join("; ", Pairings.Warnings(r.Blocks)));
            sb.AppendLine(string.Join(',', cells.Select(Quote)));
        }
        File.WriteAllText(path, sb.ToString());
    }

    /// <summary>
    /// Quotes inside a cell are doubled and the cell is wrapped, so a"b becomes "a""b"; `Split`
    /// undoes this.
    /// </summary>
    private static string Quote(string cell) =>
        cell.IndexOfAny([',', '"', '\n']) >= 0 ? "\"" + cell.Replace("\"", "\"\"") + "\"" : cell;

    /// <summary>One CSV row as column → cell.</summary>
    public sealed class Row(Dictionary<string, string> cells)
    {
        public string this[string column] => cells.TryGetValue(column, out var v) ? v : throw new KeyNotFoundException($"no column \"{column}\"");
        public int Level => int.Parse(this["level"], Inv);
        /// <summary>
        /// Dropping empty entries makes an empty cell an empty array; otherwise `Enum.Parse` would
        /// be given an empty string and throw.
        /// </summary>
        public BlockType[] Blocks => this["blocks"].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<BlockType>).ToArray();
        public Outcome OutcomeOf(ScriptedPlayer p) => Enum.Parse<Outcome>(this[p.Key() + "_outcome"]);
        public float TimeOf(ScriptedPlayer p) => float.Parse(this[p.Key() + "_time_s"], Inv);
        public float LongestEmpty => float.Parse(this["longest_empty_s"], Inv);
    }

    /// <summary>Reads a CSV written by <see cref="WriteCsv"/>.</summary>
    public static List<Row> ReadCsv(string path)
    {
        var lines = File.ReadAllLines(path);
        if (lines.Length == 0) return [];
        var header = Split(lines[0]);
        var rows = new List<Row>();
        for (int i = 1; i < lines.Length; i++)
        {
            if (lines[i].Length == 0) continue;
            var cells = Split(lines[i]);
            var map = new Dictionary<string, string>();
            // A short row simply lacks its last columns, and the indexer throws only when one of
            // them is asked for. Cells beyond the header are ignored.
            for (int c = 0; c < header.Count && c < cells.Count; c++) map[header[c]] = cells[c];
            rows.Add(new Row(map));
        }
        return rows;
    }

    private static List<string> Split(string line)
    {
        var cells = new List<string>();
        var sb = new StringBuilder();
        bool quoted = false;
        for (int i = 0; i < line.Length; i++)
        {
            char ch = line[i];
            if (quoted)
            {
                // A doubled quote inside a quoted cell stands for one quote, and the extra `i++`
                // skips its second half. This test must come before the closing-quote test, or the
                // first of the pair would end the cell.
                if (ch == '"' && i + 1 < line.Length && line[i + 1] == '"') { sb.Append('"'); i++; }
                else if (ch == '"') quoted = false;
                else sb.Append(ch);
            }
            else if (ch == '"') quoted = true;
            else if (ch == ',') { cells.Add(sb.ToString()); sb.Clear(); }
            else sb.Append(ch);
        }
        // No comma follows the last cell, so it is added here, even when empty: "a," gives two
        // cells.
        cells.Add(sb.ToString());
        return cells;
    }
}
