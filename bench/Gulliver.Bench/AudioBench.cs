using System.Diagnostics;
using Gulliver.Platform.Audio;
using Gulliver.Platform.Hosting;
using Gulliver.Player;
using Gulliver.Sound;

namespace Gulliver.Bench;

/// <summary>The sound's figures: building the sound set, mixing, the game thread's share, and how soon a sound is heard.</summary>
public static class AudioBench
{
    public static IEnumerable<Row> Measure(bool quick)
    {
        var rows = new List<Row>();
        Build(rows);
        Mixing(rows, quick);
        GameThread(rows, quick);
        Latency(rows, quick);
        return rows;
    }

    private static void Build(List<Row> rows)
    {
        // the first build in the process is the one a player waits for: cold code, nothing cached
        long t0 = Stopwatch.GetTimestamp();
        SoundSet.Build();
        double effects = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        t0 = Stopwatch.GetTimestamp();
        MusicTrack.BuildLoop();
        MusicTrack.BuildJingle();
        double music = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        // both are built on worker threads at boot; the splash covers the first 4 s
        rows.Add(new Row("sound set: the effects, built on a worker thread at boot (cold)", effects, "ms", "< 4,000 (the splash)", effects < 4000));
        rows.Add(new Row("  the music, composed on another worker thread", music, "ms", "< 4,000 (the splash)", music < 4000));
        t0 = Stopwatch.GetTimestamp();
        SoundSet.Build();
        rows.Add(Row.Info("  the effects built again, warm", Stopwatch.GetElapsedTime(t0).TotalMilliseconds, "ms"));
    }

    private static void Mixing(List<Row> rows, bool quick)
    {
        var clips = SoundSet.Build();
        var mixer = new Mixer();
        var music = MusicTrack.BuildLoop();
        mixer.Play(music, AudioBus.Music, 0.6f, loop: true);
        // 31 effects at once, each at its own pitch and place, looping so none finishes during the count
        for (int i = 0; i < 31; i++)
            mixer.Play(clips[i % clips.Length], i % 3 == 0 ? AudioBus.Interface : AudioBus.Effects, 0.3f, (i % 7 - 3) / 3f, 0.8f + 0.013f * i, loop: true);
        var block = new short[441 * 2]; // 10 ms
        for (int i = 0; i < 500; i++) mixer.Render(block);
        if (mixer.ActiveVoices != 32) throw new InvalidOperationException($"{mixer.ActiveVoices} voices sounding, not 32");
        int blocks = quick ? 5_000 : 20_000;
        var t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < blocks; i++) mixer.Render(block);
        double us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / blocks;
        rows.Add(new Row("mixing 32 voices: per 10 ms of audio (5% of a core is 500 µs)", us, "µs", "< 500", us < 500));
        rows.Add(Row.Info("  share of one core", us / 10_000 * 100, "%"));
    }

    private static void GameThread(List<Row> rows, bool quick)
    {
        var silent = SoundRun(quick, audio: false);
        var sound = SoundRun(quick, audio: true);
        var alone = SoundAlone();
        rows.Add(new Row($"game thread with music and effects, the sound alone: allocated per frame ({alone.Frames:N0} frames)", alone.BytesPerFrame, "B/frame", "0", alone.Bytes == 0));
        rows.Add(Row.Info($"  the whole game running with music and effects: allocated per frame ({sound.Frames:N0} frames)", sound.BytesPerFrame, "B/frame"));
        rows.Add(Row.Info("  the same run without sound (the engine's own)", silent.BytesPerFrame, "B/frame"));
        rows.Add(new Row("  gen-0 collections with sound", sound.Gen0, "count", "0", sound.Gen0 == 0));
        rows.Add(Row.Info("  headless fps with the sound mixed on the game thread", sound.FramesPerSecond, "frames/s"));
        rows.Add(Row.Info("  headless fps, the same run without sound", silent.FramesPerSecond, "frames/s"));
    }

    /// <summary>
    /// The sound's own share of a frame, away from the rest of the game (whose own rare
    /// allocations would blur a difference of two runs): an engine with an empty scene mixing
    /// by its clock, music playing, and the game's sound calls made as a run makes them.
    /// </summary>
    private static LoopCost SoundAlone()
    {
        using var engine = new Engine();
        using var system = new AudioSystem(engine, new AudioOptions { Offline = true });
        var audio = new GameAudio(engine, system, new AudioSettings(), muted: false);
        audio.StartMusic();
        var at = new System.Numerics.Vector3(1, 0, 10);
        long frame = 0;
        Action calls = () =>
        {
            frame++;
            if (frame % 7 == 0) audio.Play(Sfx.CrowdBump, at, Sounds.BodyPitch(0.3f));
            if (frame % 23 == 0) audio.Play(Sfx.WallBreak, at);
            if (frame % 11 == 0) audio.Play(Sfx.CoinTick);
            if (frame % 600 < 200) audio.Hold(Sfx.FanAir, at);
            if (frame % 3 == 0) { audio.Hold(Sfx.SizeTone, at, 1f, 0.5f); audio.LoopPitch(Sfx.SizeTone, 0.8f + (frame % 50) * 0.01f); }
            if (frame % 900 == 0) audio.PlayJingle();
            audio.Tick(1f / 60f);
        };
        engine.FrameEnded += calls;
        var host = new HeadlessHost(engine);
        host.Step(1200); // the music starts, every path has run once
        if (!audio.MusicPlaying) throw new InvalidOperationException("the music is not playing");
        var cost = LoopCost.Measure(host, 10_000);
        engine.FrameEnded -= calls;
        return cost;
    }

    private static LoopCost SoundRun(bool quick, bool audio)
    {
        // the running loop with music, footsteps, the size hum, a held loop and a stream of effects,
        // mixed on the game thread itself (as when the sound is written to a file)
        using var run = BenchGame.Start(BenchGame.PlainCourse(1000), autoplay: true, ads: false, audio: audio);
        var engine = run.Engine;
        long frame = 0;
        Action effects = () =>
        {
            frame++;
            if (PlayerController.Instance == null) return;
            var at = PlayerController.Rigidbody.Position;
            if (frame % 7 == 0) Sounds.Play(Sfx.CrowdBump, at, Sounds.BodyPitch(PlayerController.SliderValue));
            if (frame % 23 == 0) Sounds.Play(Sfx.WallBreak, at);
            if (frame % 11 == 0) Sounds.Play(Sfx.CoinTick);
            if (frame % 600 < 200) Sounds.Hold(Sfx.FanAir, at);
        };
        engine.FrameEnded += effects;
        HeadlessBench.WarmUp(run.Host);
        if (audio && Sounds.Audio is not { MusicPlaying: true }) throw new InvalidOperationException("the music is not playing");
        var cost = LoopCost.Measure(run.Host, 10_000);
        engine.FrameEnded -= effects;
        return cost;
    }

    /// <summary>
    /// From a game-thread play to its first sample in a device buffer: a thread stands in for the
    /// sound card, asking for one buffer every buffer period as miniaudio does; the game posts a
    /// sound at a random moment and the stand-in notes when the first sample comes out of the mixer.
    /// </summary>
    private static void Latency(List<Row> rows, bool quick)
    {
        const int frames = AudioDevice.BufferFrames;
        double period = frames / (double)AudioFormat.SampleRate;
        var mixer = new Mixer();
        var click = SoundSet.Build(Sfx.Click);
        long postedAt = 0, heardAt = 0;
        bool stop = false;
        var device = new Thread(() =>
        {
            var buffer = new short[frames * 2];
            var clock = Stopwatch.StartNew();
            long next = 0;
            while (!Volatile.Read(ref stop))
            {
                long due = (long)(next * period * Stopwatch.Frequency);
                while (clock.ElapsedTicks < due) Thread.SpinWait(50);
                next++;
                mixer.Render(buffer);
                if (Volatile.Read(ref postedAt) != 0 && Volatile.Read(ref heardAt) == 0)
                    foreach (short s in buffer)
                        if (s != 0) { Volatile.Write(ref heardAt, Stopwatch.GetTimestamp()); break; }
            }
        })
        { IsBackground = true, Priority = ThreadPriority.Highest };
        device.Start();
        var random = new Random(3);
        int trials = quick ? 30 : 100;
        var ms = new double[trials];
        for (int t = 0; t < trials; t++)
        {
            Thread.Sleep(random.Next(5, 40));
            Volatile.Write(ref heardAt, 0);
            long posted = Stopwatch.GetTimestamp();
            mixer.Play(click, AudioBus.Effects);
            Volatile.Write(ref postedAt, posted);
            while (Volatile.Read(ref heardAt) == 0) Thread.SpinWait(20);
            ms[t] = Stopwatch.GetElapsedTime(posted, Volatile.Read(ref heardAt)).TotalMilliseconds;
            Volatile.Write(ref postedAt, 0);
            Thread.Sleep(60); // the click dies away
        }
        Volatile.Write(ref stop, true);
        device.Join();
        double bound = 1000.0 / 60 + period * 1000;
        double worst = ms.Max();
        rows.Add(Row.Info($"device buffer: {frames} frames at 44.1 kHz", period * 1000, "ms"));
        rows.Add(Row.Info("start-to-sound: play to first sample in the device buffer, median", Stats.Median(ms), "ms"));
        rows.Add(new Row("  worst", worst, "ms", $"≤ a frame + the buffer ({bound:F1})", worst <= bound));
    }
}
