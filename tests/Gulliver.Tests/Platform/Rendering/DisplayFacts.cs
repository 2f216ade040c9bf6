namespace Gulliver.Tests.Platform.Rendering;

internal static class Display
{
    public static bool Available =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}

/// <summary>A test that opens a real window; reported as skipped where there is no display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!Display.Available) Skip = "no display (run the tests under xvfb-run to open windows)";
    }
}

/// <summary>A test of what happens without a display; skipped where a display exists.</summary>
public sealed class NoDisplayFactAttribute : FactAttribute
{
    public NoDisplayFactAttribute()
    {
        if (Display.Available) Skip = "a display is available";
    }
}

/// <summary>A single window test; reported as skipped where there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!Display.Available) Skip = "no display (run the tests under xvfb-run to open windows)";
    }
}
