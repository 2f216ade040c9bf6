using System.Globalization;
using Gulliver.Content;

namespace Gulliver.LevelReport;

/// <summary>
/// One picture per level for the designers: the course from above, block by block, and under it
/// the size chart: each obstacle's window of sizes that get through as a green band (red where
/// it holds a runner back), the built-in player's size as a blue line, the late player's as an
/// orange one, and a mark where each scripted player that did not win came to an end.
/// </summary>
public static class CoursePicture
{
    public static string FileName(int level) => $"level-{level:00}.png";

    private const int Width = 1200, Left = 56, Right = 16;
    private const int TitleY = 8, TrackTop = 30, TrackHeight = 54, ChartTop = 118, ChartHeight = 220, LegendY = 380, Height = 436;

    private const uint Paper = 0xFFFFFF, Ink = 0x2B2D42, Grid = 0xDDE3EA, Pass = 0x4CC38A, Block = 0xE85D75;
    private const uint AutoLine = 0x1D4ED8, LateLine = 0xF08C00, Warn = 0xD00000;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static void Write(LevelResult r, string path) => Draw(r).Save(path);

    public static PngImage Draw(LevelResult r)
    {
        var img = new PngImage(Width, Height, Paper);
        if (r.Places.Length == 0) return img;
        float z0 = r.Places[0].StartZ, z1 = r.Places[^1].EndZ;
        float span = MathF.Max(1f, z1 - z0);
        float X(float z) => Left + (z - z0) / span * (Width - Left - Right);
        float Y(float size) => ChartTop + ChartHeight - Math.Clamp(size, 0f, 1f) * ChartHeight;

        string time = float.IsNaN(r.AutoplayTime) ? "NOT WON" : r.AutoplayTime.ToString("0.0", Inv) + " S";
        img.Text(Left, TitleY, $"LEVEL {r.LevelNumber}   AUTOPLAY {time}   LONGEST EMPTY STRETCH {r.LongestEmpty.ToString("0.0", Inv)} S", Ink, 2);

        // the course from above: the track, a tint per block, obstacle stretches darker, a code on each
        img.FillRect(Left, TrackTop, Width - Right, TrackTop + TrackHeight, 0xEEF6FC);
        for (int k = 0; k < r.Places.Length; k++)
        {
            var p = r.Places[k];
            int a = (int)X(p.StartZ), b = (int)X(p.EndZ);
            img.FillRect(a, TrackTop, b, TrackTop + TrackHeight, Tint(p.Kind), 0.55f);
            img.FillRect(a, TrackTop, a + 1, TrackTop + TrackHeight + 6, Ink);
            string code = Code(p.Kind);
            int w = PngImage.TextWidth(code);
            img.Text((a + b - w) / 2, TrackTop + TrackHeight + 4 + (k % 2) * 10, code, Ink);
        }
        foreach (var band in r.Bands)
            img.FillRect((int)X(band.StartZ), TrackTop + 10, (int)X(band.EndZ), TrackTop + TrackHeight - 10, Tint(band.Kind));
        img.FillRect(Left, TrackTop, Width - Right, TrackTop + 2, Ink);
        img.FillRect(Left, TrackTop + TrackHeight - 2, Width - Right, TrackTop + TrackHeight, Ink);

        // blocks that must not stand back to back: a red post where they meet, and what goes wrong by the title
        var joints = Pairings.Joints(r.Blocks);
        foreach (int j in joints)
        {
            // the places begin with the starting block, so level block j is place j + 1
            if (j + 2 >= r.Places.Length) continue;
            int x = (int)X(r.Places[j + 1].EndZ);
            img.FillRect(x - 2, TrackTop - 4, x + 3, TrackTop + TrackHeight + 4, Warn);
        }
        if (joints.Count > 0)
        {
            string first = Pairings.Warnings(r.Blocks)[0];
            string text = "RISK: " + first[..first.IndexOf(':')].ToUpperInvariant() + (joints.Count > 1 ? $" (+{joints.Count - 1})" : "");
            img.Text(Width - Right - PngImage.TextWidth(text), TitleY + 4, text, Warn);
        }

        // the size chart: grid, bands, then the lines on top
        for (int i = 0; i <= 4; i++)
        {
            float s = i / 4f;
            int y = (int)Y(s);
            img.FillRect(Left, y, Width - Right, y + 1, Grid);
            img.Text(Left - 34, y - 3, s.ToString("0.00", Inv), Ink);
        }
        img.Text(4, ChartTop - 14, "SIZE", Ink);
        foreach (var band in r.Bands)
        {
            int a = (int)X(band.StartZ), b = (int)X(band.EndZ);
            img.FillRect(a, (int)Y(1f), b, (int)Y(0f), Block, 0.18f);
            img.FillRect(a, (int)Y(band.MaxSize), b, (int)Y(band.MinSize), Pass, 0.45f);
            int wy = (int)Y(band.Wanted);
            img.FillRect(a, wy, b, wy + 1, 0x1B7F4C);
        }
        // seconds of play under autoplay, so a long bare stretch shows as a wide gap between ticks
        float nextTick = 5f;
        foreach (var p in r.AutoplayTrace)
        {
            if (p.Time < nextTick) continue;
            int x = (int)X(p.Z);
            img.FillRect(x, ChartTop + ChartHeight, x + 1, ChartTop + ChartHeight + 14, Ink);
            img.Text(x + 3, ChartTop + ChartHeight + 14, $"{nextTick:0}S", Ink);
            nextTick += 5f;
        }
        DrawTrace(img, r.LateTrace, X, Y, LateLine, 1);
        DrawTrace(img, r.AutoplayTrace, X, Y, AutoLine, 2);

        // where each player that did not win stopped
        int legendX = Left;
        foreach (var a in r.Attempts)
        {
            string label = a.Player.Label().ToUpperInvariant() + ": " + a.Summary.ToUpperInvariant();
            uint color = MarkColor(a.Player);
            if (!a.IsWon)
            {
                int x = (int)X(a.Z);
                img.Line(x, ChartTop, x, ChartTop + ChartHeight, color, 1);
                img.FillRect(x - 4, ChartTop + ChartHeight + 2, x + 5, ChartTop + ChartHeight + 11, color);
            }
            img.FillRect(legendX, LegendY + 1, legendX + 8, LegendY + 8, color);
            legendX += 12 + img.Text(legendX + 12, LegendY + 1, label, Ink) + 12;
            if (legendX > Width - 300) legendX = Left;
        }
        int ly = LegendY + 24;
        int lx = Left;
        lx = Swatch(img, lx, ly, Pass, "SIZES LET THROUGH");
        lx = Swatch(img, lx, ly, 0xF4C7CF, "SIZES HELD BACK");
        lx = Swatch(img, lx, ly, 0x1B7F4C, "SIZE AUTOPLAY AIMS FOR");
        lx = Swatch(img, lx, ly, AutoLine, "AUTOPLAY SIZE");
        Swatch(img, lx, ly, LateLine, "LATE PLAYER SIZE");
        return img;
    }

    private static int Swatch(PngImage img, int x, int y, uint color, string text)
    {
        img.FillRect(x, y + 1, x + 14, y + 8, color);
        return x + 20 + img.Text(x + 20, y + 1, text, Ink) + 20;
    }

    private static void DrawTrace(PngImage img, IReadOnlyList<TracePoint> trace, Func<float, float> x, Func<float, float> y, uint color, int thickness)
    {
        for (int i = 1; i < trace.Count; i++)
            img.Line(x(trace[i - 1].Z), y(trace[i - 1].Size), x(trace[i].Z), y(trace[i].Size), color, thickness);
    }

    private static uint MarkColor(ScriptedPlayer p) => p switch
    {
        ScriptedPlayer.Autoplay => AutoLine,
        ScriptedPlayer.NeverSteers => 0x6A4C93,
        ScriptedPlayer.HeldAt0 => 0x2A9D8F,
        ScriptedPlayer.HeldAt1 => 0xB5179E,
        _ => LateLine,
    };

    /// <summary>A short code that fits under a block: W2, PL, DBRL...</summary>
    public static string Code(BlockType kind) => kind switch
    {
        BlockType.Starting => "START",
        BlockType.Ending => "END",
        BlockType.Simple or BlockType.Simple_x2 or BlockType.Simple_x3 => "",
        BlockType.Truck => "TR",
        BlockType.Truck_x3 => "TR3",
        BlockType.Fence => "FE",
        BlockType.Fan_L1 => "F1",
        BlockType.Fan_L2 => "F2",
        BlockType.Fan_L3 => "F3",
        BlockType.Accelerator => "ACC",
        BlockType.Spikes => "SPK",
        BlockType.Plank => "PL",
        BlockType.Crowd => "CRW",
        BlockType.Zigzag_L1 => "Z1",
        BlockType.Zigzag_L2 => "Z2",
        BlockType.Wall_1 => "W1",
        BlockType.Wall_2 => "W2",
        BlockType.Wall_3 => "W3",
        BlockType.Stairs => "ST",
        BlockType.Seesaw_L1 => "SS1",
        BlockType.Seesaw_L2 => "SS2",
        BlockType.JointDoor_Small_L => "DSL",
        BlockType.JointDoor_Small_R => "DSR",
        BlockType.JointDoor_Big_L => "DBL",
        BlockType.JointDoor_Big_R => "DBR",
        BlockType.JointDoor_Big_RL => "DBRL",
        BlockType.RotatingDoor_L => "RDL",
        BlockType.RotatingDoor_R => "RDR",
        BlockType.RotatingDoor_RL => "RDRL",
        BlockType.SeesawPlank_L1 => "SSP1",
        BlockType.SeesawPlank_L2 => "SSP2",
        _ => kind.ToString(),
    };

    /// <summary>One colour per family of blocks, so a course's rhythm shows at a glance.</summary>
    private static uint Tint(BlockType kind) => Families.Of(kind) switch
    {
        "Wall" => 0xE4703A,
        "Plank" => 0xC98B4F,
        "JointDoor" => 0x8D99AE,
        "RotatingDoor" => 0xFFD166,
        "Fan" => 0x06D6A0,
        "Accelerator" => 0x118AB2,
        "Fence" => 0x8A5A44,
        "Truck" => 0x3A86FF,
        "Stairs" => 0xDCCFB0,
        "Spikes" => 0x7A2E3A,
        "Crowd" => 0xC9B8F0,
        "Zigzag" => 0x3BB273,
        "Seesaw" => 0x6B4226,
        "SeesawPlank" => 0x9C6B3F,
        "Starting" or "Ending" => 0xFFD166,
        _ => 0xBFDFF5,
    };
}
