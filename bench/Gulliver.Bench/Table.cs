/*
 * Holds the benchmark's figures as rows and prints them as one aligned text table. Print turns
 * every row into strings first, through Format for the value, since column widths depend on all of
 * them.
 */
using System.Globalization;

namespace Gulliver.Bench;

/// <summary>One measured figure. <see cref="Pass"/> is null for figures that only inform.</summary>
public sealed record Row(string Name, double Value, string Unit, string Target = "", bool? Pass = null)
{
    /// <summary>
    /// Pass stays null, so the result cell is blank and the exit code ignores the row.
    /// </summary>
    public static Row Info(string name, double value, string unit) => new(name, value, unit);
}

public static class Table
{
    public static void Print(IReadOnlyList<Row> rows, TextWriter output)
    {
        string[] head = ["name", "value", "unit", "target", "result"];
        var cells = new List<string[]> { head };
        foreach (var r in rows)
            cells.Add([r.Name, Format(r.Value), r.Unit, r.Target, r.Pass switch { true => "pass", false => "FAIL", null => "" }]);

        var widths = new int[head.Length];
        foreach (var line in cells)
            for (int i = 0; i < line.Length; i++) widths[i] = Math.Max(widths[i], line[i].Length);

        for (int k = 0; k < cells.Count; k++)
        {
            var line = cells[k];
            // Values align right, the rest left; trimming drops the padding after blank last
            // cells.
            output.WriteLine(string.Join(" | ", line.Select((c, i) => i == 1 ? c.PadLeft(widths[i]) : c.PadRight(widths[i]))).TrimEnd());
            if (k == 0) output.WriteLine(string.Join("-+-", widths.Select(w => new string('-', w))));
        }
    }

    /// <summary>
    /// Larger values get fewer decimals: 1234.6 prints as 1,235, 12.34 as 12.3, 0.5 as 0.500, and a
    /// whole 3 as 3.
    /// </summary>
    private static string Format(double v) =>
        double.IsNaN(v) ? "n/a"
        : Math.Abs(v) >= 1000 || v == Math.Floor(v) ? v.ToString("N0", CultureInfo.InvariantCulture)
        : Math.Abs(v) >= 10 ? v.ToString("F1", CultureInfo.InvariantCulture)
        : v.ToString("F3", CultureInfo.InvariantCulture);
}
