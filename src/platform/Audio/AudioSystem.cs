using Gulliver.Platform.Hosting;

namespace Gulliver.Platform.Audio;

/// <summary>How a run's sound comes out.</summary>
public sealed record AudioOptions
{
    /// <summary>Write the whole mixed output here as a WAV file, in the run's own time.</summary>
    public string? OutputPath { get; init; }
    /// <summary>Mix without any device or file (tests read the mixed samples from <see cref="AudioSystem.FrameMixed"/>).</summary>
    public bool Offline { get; init; }
}

/// <summary>
/// The run's audio: the mixer, and what drives it. With a device, the device's thread pulls
/// samples as it needs them. Offline (headless, tests, or whenever the output is being
/// written to a file) the mixer is driven by the engine's clock instead: each frame mixes
/// exactly that frame's share of samples, so a run of 60 s writes 60 s of sound, sample for
/// sample the same each time. It also pauses the buses while the app is covered by a
/// full-screen interface, minimised, or standing still at time scale 0.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    private readonly Engine _engine;
    private readonly WavWriter? _wav;
    private readonly SampleRing? _ring;
    private readonly short[] _frameBuffer = new short[AudioFormat.SampleRate * AudioFormat.Channels / 2];
    private double _owedFrames;
    private bool _appPaused, _deviceTried, _writeFailed;

    public AudioSystem(Engine engine, AudioOptions options)
    {
        _engine = engine;
        Options = options;
        if (options.OutputPath != null)
        {
            _wav = new WavWriter(options.OutputPath);
            _ring = new SampleRing(AudioFormat.SampleRate / 4);
        }
        engine.FrameEnded += OnFrameEnded;
        engine.ApplicationPaused += OnApplicationPaused;
    }

    public Mixer Mixer { get; } = new();
    public AudioOptions Options { get; }
    /// <summary>True when the engine's clock mixes the sound (no device pulls it).</summary>
    public bool ClockDriven => Options.Offline || _wav != null || !AudioDevice.IsOpen;
    /// <summary>The output is made by the clock by design (a file, a test): it must come out the same every run.</summary>
    public bool Reproducible => Options.Offline || _wav != null;
    public bool DeviceOpen => AudioDevice.IsOpen;
    public long FramesWritten => _wav?.FramesWritten ?? 0;

    /// <summary>The samples mixed by the last clock-driven frame, interleaved stereo.</summary>
    public ReadOnlySpan<short> LastFrameMix => _frameBuffer.AsSpan(0, _lastFrameSamples);
    private int _lastFrameSamples;

    /// <summary>Each frame's mix as it is made, for tests.</summary>
    public event SpanAction? FrameMixed;
    public delegate void SpanAction(ReadOnlySpan<short> samples);

    /// <summary>
    /// The window's call: open the sound card once. With no device the run goes on silently and
    /// the log says so once; nothing waits on it.
    /// </summary>
    public void OpenDevice()
    {
        if (_deviceTried || Options.Offline) return;
        _deviceTried = true;
        if (!AudioDevice.TryOpen(Mixer, _ring)) _engine.App.Log.Warning("no audio output: sound is off");
        else _engine.App.Log.Info($"audio output: 44.1 kHz stereo in buffers of {AudioDevice.BufferFrames} frames");
    }

    public void CloseDevice() => AudioDevice.Close();

    private void OnApplicationPaused(bool paused)
    {
        _appPaused = paused;
        ApplyPauses();
    }

    private void ApplyPauses()
    {
        bool away = _appPaused || _engine.Cover != null;
        bool still = away || _engine.Time.TimeScale == 0f;
        Mixer.SetPaused(AudioBus.Effects, still);
        Mixer.SetPaused(AudioBus.Music, still);
        Mixer.SetPaused(AudioBus.Interface, away);
    }

    private void OnFrameEnded()
    {
        ApplyPauses();
        if (!Options.Offline && _wav == null && !AudioDevice.IsOpen)
        {
            // nobody listens: keep the commands moving, mix nothing
            Mixer.Discard();
            return;
        }
        if (!ClockDriven) return;
        // the frame's real time: game time stops for panels and ads, but the output does not
        _owedFrames += _engine.Time.UnscaledDeltaTime * (double)AudioFormat.SampleRate;
        int frames = (int)Math.Min(_owedFrames, _frameBuffer.Length / AudioFormat.Channels);
        _owedFrames -= frames;
        if (frames <= 0) return;
        var mix = _frameBuffer.AsSpan(0, frames * AudioFormat.Channels);
        Mixer.Render(mix);
        _lastFrameSamples = mix.Length;
        FrameMixed?.Invoke(mix);
        _ring?.Write(mix);
        if (_wav == null || _writeFailed) return;
        try { _wav.Write(mix); }
        catch (IOException e)
        {
            _writeFailed = true;
            _engine.App.Log.Error("the sound file cannot be written any further: " + e.Message);
        }
    }

    public void Dispose()
    {
        _engine.FrameEnded -= OnFrameEnded;
        _engine.ApplicationPaused -= OnApplicationPaused;
        AudioDevice.Close();
        try { _wav?.Dispose(); }
        catch (IOException e) { _engine.App.Log.Error("the sound file cannot be finished: " + e.Message); }
    }
}
