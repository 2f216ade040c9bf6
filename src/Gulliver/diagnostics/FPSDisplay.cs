using Gulliver.Platform.Scenes;
using Gulliver.Platform.UI;

namespace Gulliver.Diagnostics;

/// <summary>
/// Diagnostic overlay: the frame rate of each short interval with its running average,
/// maximum and minimum, and the play time since the scene started. The first 1.5 s are left
/// out of the statistics, since loading makes those frames slow.
/// </summary>
public sealed class FPSDisplay : Component
{
    public float updateInterval = 0.5f;
    public int targetFps = 60;
    private float accum;
    private int frames;
    private float timeleft;
    private float currentFPS;
    public bool StartCalculation;
    public float PlayTime;
    public UIText? PlayTimeText;
    public int MinFPS = 1000;
    public int MaxFPS;
    public int AvgFPS;
    public int AVGCounter = 1;
    public int TFPS;
    private UIText? uguiText;

    /// <summary>Seconds after the first frame before the statistics start.</summary>
    public const float WarmUp = 1.5f;

    // summed in double: a float sum of 1/60 s steps drifts by a second within the hour
    private double _playTime;
    private readonly OverlayLine _line = new();

    public float CurrentFPS => currentFPS;

    protected override void Awake()
    {
        App.TargetFrameRate = targetFps;
        uguiText = GetComponent<UIText>();
    }

    protected override void Start()
    {
        PlayTime = 0;
        _playTime = 0;
        timeleft = updateInterval;
        Invoke(nameof(StartCalculationWithDelay), WarmUp);
    }

    public void StartCalculationWithDelay() => StartCalculation = true;

    public void ResetFPS()
    {
        MinFPS = 1000;
        MaxFPS = 0;
    }

    protected override void Update() => Step(Time.DeltaTime, Time.TimeScale);

    /// <summary>One frame's measuring and play-time steps, for a frame time in game time and the time scale.</summary>
    internal void Step(float dt, float timeScale)
    {
        // a stopped game's frame has no rate; counting it would show a division by zero
        if (dt > 0 && timeScale > 0) Measure(dt, timeScale);
        AdvancePlayTime(dt);
    }

    private void Measure(float dt, float timeScale)
    {
        timeleft -= dt;
        accum += timeScale / dt;
        frames++;
        if (timeleft > 0) return;

        currentFPS = accum / frames;
        if (StartCalculation)
        {
            int n = (int)currentFPS;
            if (currentFPS < MinFPS) MinFPS = n;
            if (currentFPS > MaxFPS) MaxFPS = n;
            TFPS += n;
            AvgFPS = TFPS / AVGCounter;
            AVGCounter++;
        }
        if (uguiText != null)
        {
            _line.Clear().Add("FPS: ").AddRounded(currentFPS).Add(" (").AddRounded(1000.0 / currentFPS).Add(" ms)\nAvg FPS: ")
                .Add(AvgFPS).Add("\nMax FPS: ").Add(MaxFPS).Add(" | Min FPS: ").Add(MinFPS);
            uguiText.SetText(_line.Span);
        }
        accum = 0;
        frames = 0;
        timeleft = updateInterval;
    }

    private void AdvancePlayTime(float dt)
    {
        if (dt > 0) _playTime += dt;
        PlayTime = (float)_playTime;
        long t = (long)_playTime;
        if (PlayTimeText == null) return;
        _line.Clear().Add("Play Time: ").Add(t / 60, 2).Add(":").Add(t % 60, 2);
        PlayTimeText.SetText(_line.Span);
    }
}
