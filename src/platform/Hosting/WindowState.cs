using System.Globalization;
using System.Text.Json;
using Gulliver.Platform.Core;
using Gulliver.Platform.Services;

namespace Gulliver.Platform.Hosting;

/// <summary>
/// Where the window was and how big, and whether it was full screen, as kept in window.json
/// between runs. A file that cannot be read back is ignored with a line in the log: the
/// window then opens at its default size, and the next exit writes a good file.
/// </summary>
public sealed record WindowState(int X, int Y, int Width, int Height, bool Fullscreen)
{
    public const int MinWidth = 90, MinHeight = 160, MaxSide = 16384;
    private const int MaxCoordinate = 100_000;

    public static WindowState? Load(string path, DeviceLog log)
    {
        byte[] json;
        try
        {
            if (!File.Exists(path)) return null;
            json = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"{path}: cannot be read, the window opens at its default size: {e.Message}");
            return null;
        }
        var state = Parse(json, out string? why);
        if (state == null) log.Warning($"{path}: ignored, the window opens at its default size: {why}");
        return state;
    }

    /// <summary>The state in the file's bytes, or null with the reason it is unusable.</summary>
    public static WindowState? Parse(byte[] json, out string? why)
    {
        using var doc = StrictJson.Parse(json, out var fault);
        if (doc == null)
        {
            why = fault.ToString();
            return null;
        }
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) { why = "not a JSON object"; return null; }
        if (!TryInt(root, "x", out int x, out why) || !TryInt(root, "y", out int y, out why)
            || !TryInt(root, "width", out int w, out why) || !TryInt(root, "height", out int h, out why))
            return null;
        bool fullscreen = root.TryGetProperty("fullscreen", out var f) && f.ValueKind == JsonValueKind.True;
        var state = new WindowState(x, y, w, h, fullscreen);
        why = state.Problem();
        return why == null ? state : null;
    }

    private static bool TryInt(JsonElement root, string name, out int value, out string? why)
    {
        value = 0;
        why = null;
        if (root.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.Number && p.TryGetInt32(out value)) return true;
        why = $"\"{name}\" is missing or not a whole number";
        return false;
    }

    /// <summary>Why the values cannot be a window, or null when they can.</summary>
    public string? Problem()
    {
        if (Width < MinWidth || Height < MinHeight || Width > MaxSide || Height > MaxSide)
            return string.Create(CultureInfo.InvariantCulture, $"a size of {Width}×{Height} is out of range");
        // in long: the absolute value of int.MinValue does not fit an int
        if (Math.Abs((long)X) > MaxCoordinate || Math.Abs((long)Y) > MaxCoordinate)
            return string.Create(CultureInfo.InvariantCulture, $"a position of {X}, {Y} is out of range");
        return null;
    }

    /// <summary>Writes the file whole or not at all, so a crash mid-write leaves the last good one.</summary>
    public bool Save(string path, DeviceLog log)
    {
        string full = Path.GetFullPath(path);
        string temp = full + ".tmp";
        try
        {
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            DiskFiles.Instance.WriteWhole(temp, System.Text.Encoding.UTF8.GetBytes(ToJson()));
            DiskFiles.Instance.Replace(temp, full);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"{full}: the window's size and place cannot be kept: {e.Message}");
            try { File.Delete(temp); } catch (Exception) { /* nothing more to tidy */ }
            return false;
        }
    }

    public string ToJson() => string.Create(CultureInfo.InvariantCulture,
        $"{{\"x\":{X},\"y\":{Y},\"width\":{Width},\"height\":{Height},\"fullscreen\":{(Fullscreen ? "true" : "false")}}}");

    /// <summary>
    /// Why a window of this size cannot open on any of the screens, or null when one can hold
    /// it: a size kept from a larger screen since unplugged, or written by hand, would otherwise
    /// ask for a framebuffer of gigabytes.
    /// </summary>
    public string? SizeProblemOn(IReadOnlyList<Rect> monitors)
    {
        for (int i = 0; i < monitors.Count; i++)
            if (Width <= monitors[i].Width && Height <= monitors[i].Height) return null;
        return monitors.Count == 0 ? null
            : string.Create(CultureInfo.InvariantCulture, $"a size of {Width}×{Height} is larger than every screen");
    }

    /// <summary>
    /// Whether a window at this place would show enough of its title bar on one of the screens
    /// to be grabbed; a place on a screen since unplugged is not.
    /// </summary>
    public bool IsReachableOn(IReadOnlyList<Rect> monitors)
    {
        const float Grip = 48;
        var bar = new Rect(X, Y, Width, Grip);
        for (int i = 0; i < monitors.Count; i++)
        {
            var m = monitors[i];
            float w = MathF.Min(bar.X + bar.Width, m.X + m.Width) - MathF.Max(bar.X, m.X);
            float h = MathF.Min(bar.Y + bar.Height, m.Y + m.Height) - MathF.Max(bar.Y, m.Y);
            if (w >= Grip && h >= Grip / 2) return true;
        }
        return false;
    }
}
