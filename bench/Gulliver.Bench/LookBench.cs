/*
 * Plays one level in a real window once per variant and round through WindowBench.Loop, then turns
 * the pooled frames of each variant into table rows. Pick turns the command line's list into known
 * keys, and Measure takes those keys to choose its variants. Inside Measure the per-variant arrays
 * share one index: the rounds fill them, and a second pass reads them once all rounds are done.
 * Without a usable window it reports why and returns no rows.
 */
using Gulliver.Platform.Rendering;

namespace Gulliver.Bench;

/// <summary>
/// What each part of the look costs in the window: the busiest level played the same way with the
/// look as shipped, with each part turned off in turn, with each way of smoothing edges and with
/// depth-map shadows. The variants take turns round after round, so a machine that grows busier
/// over the run weighs on all of them alike.
/// </summary>
public static class LookBench
{
    /// <summary>
    /// Milliseconds per frame. They are held only against the shipped look; the other variants give
    /// rows that inform and cannot fail the run.
    /// </summary>
    public const double MedianTarget = 5.0, P99Target = 8.3;

    /// <summary>The level to play, by catalogue number; 0 finds the busiest.</summary>
    public static int Level;

    private sealed record Variant(string Key, string What, RenderFeatures Look);

    /// <summary>
    /// Static fields initialise in the order they are written and All derives its looks from this
    /// one, so it must stay above All.
    /// </summary>
    private static readonly RenderFeatures Shipped = new();

    /// <summary>
    /// The shipped look stays first because Measure builds its rows in this order and needs the
    /// shipped median before it can work out what another variant saves.
    /// </summary>
    private static readonly Variant[] All =
    [
        new("shipped", "as shipped", Shipped),
        new("sharp", "edges sharp", Shipped with { Smoothing = Smoothing.None }),
        new("edgefilter", "edges by the edge filter", Shipped with { Smoothing = Smoothing.EdgeFilter }),
        new("multisample", "edges by 4× multisampling", Shipped with { Smoothing = Smoothing.Multisample }),
        new("noshadows", "no shadows", Shipped with { Shadows = false }),
        new("shadowmap", "depth-map shadows", Shipped with { ShadowMap = true }),
        new("nohaze", "no haze", Shipped with { Haze = false }),
        new("noscenery", "no scenery", Shipped with { Scenery = false }),
        new("nooutlines", "no outlines", Shipped with { Outlines = false }),
        new("bare", "every part off", Shipped.Without(string.Join(',', RenderFeatures.Names))),
    ];

    public static string Keys => string.Join(", ", All.Select(v => v.Key));

    /// <summary>The variants named in a comma list, all of them when none; null for an unknown name.</summary>
    public static string[]? Pick(string? list)
    {
        if (string.IsNullOrWhiteSpace(list)) return All.Select(v => v.Key).ToArray();
        // Entries are trimmed and empty ones dropped, so "sharp, bare," gives two keys. Matching
        // is case-sensitive, and one unknown key rejects the whole list.
        var keys = list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return keys.All(k => All.Any(v => v.Key == k)) ? keys : null;
    }

    public static IEnumerable<Row> Measure(bool quick, CatalogueFacts? facts, string[] keys)
    {
        string? why = DisplayProbe.WhyNoWindow();
        if (why != null)
        {
            Console.Error.WriteLine("look figures skipped: " + why);
            return [];
        }
        // Filtering All keeps its order and drops repeats, so "bare,shipped,bare" still runs
        // shipped first and bare once.
        var variants = All.Where(v => keys.Contains(v.Key)).ToArray();
        // Level counts from 1 and the array from 0, so level 12 is index 11. Without a level, the
        // facts of an earlier catalogue section are used, and only without those is the busiest
        // searched for.
        int busiestIndex = Level > 0 ? Level - 1 : facts?.BusiestIndex ?? HeadlessBench.BusiestByVertices(out _);
        var busiest = BenchGame.ShippedCatalogue().levels[busiestIndex];
        int rounds = quick ? 1 : 2, frames = quick ? 1_500 : 3_000;

        var times = variants.Select(_ => new List<double>()).ToArray();
        var draws = variants.Select(_ => new List<double>()).ToArray();
        var cpu = new double[variants.Length];
        var calls = new long[variants.Length];
        var busiestCalls = new int[variants.Length];
        var bytes = new long[variants.Length];
        var drawBytes = new long[variants.Length];
        var samples = new long[variants.Length];
        var smoothedBy = new string[variants.Length];
        for (int round = 0; round < rounds; round++)
            for (int i = 0; i < variants.Length; i++)
            {
                Console.Error.WriteLine($"  round {round + 1}/{rounds}: {variants[i].What}");
                // Each run has 300 untimed frames first. The look is passed in, so
                // WindowBench.Look plays no part, and capture must be on for the busiest frame's
                // draw calls below.
                var run = WindowBench.Loop(busiest, autoplay: true, frames, warmUp: 300, capture: true, look: variants[i].Look);
                times[i].AddRange(run.Times);
                draws[i].AddRange(run.DrawTimes);
                cpu[i] += run.CpuSeconds;
                calls[i] += run.DrawCallSum;
                // The capture holds the frame with the most vertices, so this is that frame's draw
                // calls, the larger over the rounds.
                busiestCalls[i] = Math.Max(busiestCalls[i], run.Capture.DrawCalls);
                bytes[i] += run.BytesOutsideLoads;
                drawBytes[i] += run.DrawBytesOutsideLoads;
                samples[i] += frames;
                smoothedBy[i] = run.SmoothedBy;
            }

        var rows = new List<Row>();
        string level = $"busiest level (catalogue {busiestIndex + 1}), {rounds} × {frames:N0} frames each, in turn";
        // Stays NaN when the shipped variant was not picked, which leaves out the savings rows.
        double shippedMedian = double.NaN;
        for (int i = 0; i < variants.Length; i++)
        {
            var t = times[i].ToArray();
            // Taken over the frames of every round together, 6,000 in a full run, not averaged
            // from a figure per round.
            double p50 = Stats.Median(t), p99 = Stats.Percentile(t, 0.99), drawP50 = Stats.Median(draws[i].ToArray());
            string what = $"look, {variants[i].What} (edges: {smoothedBy[i]})";
            if (variants[i].Key == "shipped")
            {
                shippedMedian = p50;
                rows.Add(Row.Info($"look: {level}", rounds * frames, "frames"));
                rows.Add(new Row($"{what}: frame time p50", p50, "ms", $"≤ {MedianTarget}", p50 <= MedianTarget));
                rows.Add(new Row($"{what}: frame time p99", p99, "ms", $"≤ {P99Target}", p99 <= P99Target));
                // The verdict tests the byte total, not the mean: one byte over 6,000 frames
                // prints as 0.000 and still fails.
                rows.Add(new Row($"{what}: allocated per frame outside scene loads", (double)bytes[i] / samples[i], "B/frame", "0", bytes[i] == 0));
                rows.Add(Row.Info($"{what}: of which drawing", (double)drawBytes[i] / samples[i], "B/frame"));
            }
            else
            {
                rows.Add(Row.Info($"{what}: frame time p50", p50, "ms"));
                rows.Add(Row.Info($"{what}: frame time p99", p99, "ms"));
                // Positive when the variant is faster: 4.0 ms as shipped against 3.2 ms gives 0.8.
                if (!double.IsNaN(shippedMedian)) rows.Add(Row.Info($"{what}: p50 saved against as shipped", shippedMedian - p50, "ms"));
            }
            // A ratio of two medians, which may come from different frames, not the median of each
            // frame's share.
            rows.Add(Row.Info($"{what}: drawing's share of the frame, p50", drawP50 / p50 * 100, "%"));
            rows.Add(Row.Info($"{what}: draw calls per frame, mean (busiest frame {busiestCalls[i]})", (double)calls[i] / samples[i], "draws"));
            // Seconds over all frames become milliseconds per frame: 12 s over 6,000 frames is 2
            // ms. Threads running at once add up, so this can exceed the frame time.
            rows.Add(Row.Info($"{what}: CPU time of every thread, per frame", cpu[i] / samples[i] * 1000, "ms"));
        }
        return rows;
    }
}
