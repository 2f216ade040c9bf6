using Gulliver.Platform.Hosting;

namespace Gulliver.Tests;

/// <summary>
/// A run for a scene built by hand on a bare engine, so the game's statics its components use
/// answer from this engine's run alone, however many tests run beside it.
/// </summary>
internal static class BareRun
{
    public static Engine On(Engine engine)
    {
        new GameRun(engine).MakeCurrentHere(takeOver: true);
        return engine;
    }
}
