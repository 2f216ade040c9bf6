using Gulliver.Platform.Input;

namespace Gulliver.Platform.Hosting;

/// <summary>
/// Runs the engine with no window and no graphics: every frame advances real time by exactly
/// 1/60 s, as fast as the machine allows. Tests step it frame by frame.
/// </summary>
public sealed class HeadlessHost
{
    public const float FrameTime = 1f / 60f;

    public HeadlessHost(Engine engine)
    {
        Engine = engine;
        if (engine.View is not HeadlessView) engine.View = new HeadlessView();
    }

    public Engine Engine { get; }
    public HeadlessView View => (HeadlessView)Engine.View;
    public ScriptedPointer Pointer => View.ScriptedPointer;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames && !Engine.QuitRequested; i++) Engine.RunFrame(FrameTime);
    }

    /// <summary>Steps until the condition holds; false if it did not within the frame budget.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (Engine.QuitRequested) return condition();
            Engine.RunFrame(FrameTime);
        }
        return condition();
    }

    /// <summary>Runs until the engine is told to quit or the frame limit is reached; returns the exit code.</summary>
    public int Run(long? maxFrames)
    {
        long frame = 0;
        while (!Engine.QuitRequested && (maxFrames == null || frame < maxFrames))
        {
            Engine.RunFrame(FrameTime);
            frame++;
        }
        // what a run covered, for whoever times it from outside
        Engine.App.Log.Info($"headless run ended after {frame} frames ({frame * (double)FrameTime:F2} s of game time at full speed)");
        Engine.Shutdown();
        return Engine.ExitCode;
    }
}
