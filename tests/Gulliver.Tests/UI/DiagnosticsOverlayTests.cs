using System.Runtime;
using System.Text.RegularExpressions;
using Gulliver.Diagnostics;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.UI;

namespace Gulliver.Tests.UI;

public class DiagnosticsOverlayTests
{
    private sealed class Rig
    {
        public Engine Engine = null!;
        public FPSDisplay Fps = null!;
        public UIText Rate = null!, PlayTime = null!, Memory = null!;
        public MemoryProfilerDisplay Mem = null!;
    }

    /// <summary>The two overlays on a canvas. With <paramref name="byHand"/> the frame-rate overlay is stepped only by the test.</summary>
    private static Rig Build(bool byHand)
    {
        var r = new Rig { Engine = BareRun.On(new Engine()) };
        r.Engine.RegisterScene(0, s =>
        {
            var canvas = s.CreateObject("Diagnostics");
            canvas.AddComponent<Canvas>();
            var rate = s.CreateObject("FPS", canvas.Transform);
            r.Rate = rate.AddComponent<UIText>();
            r.PlayTime = s.CreateObject("PlayTime", canvas.Transform).AddComponent<UIText>();
            r.Fps = (FPSDisplay)rate.AddComponent(new FPSDisplay { PlayTimeText = r.PlayTime });
            var mem = s.CreateObject("Memory", canvas.Transform);
            r.Memory = mem.AddComponent<UIText>();
            r.Mem = mem.AddComponent<MemoryProfilerDisplay>();
        });
        r.Engine.LoadScene(0);
        if (byHand)
        {
            // a first frame at a stopped clock runs the set-up and measures nothing
            r.Engine.Time.TimeScale = 0;
            r.Engine.RunFrame(1 / 60f);
            r.Fps.Enabled = false;
            r.Engine.Time.TimeScale = 1;
        }
        return r;
    }

    [Theory]
    [InlineData(30.25f, "FPS: 60 (17 ms)")] // 60.5: halves go to the even neighbour
    [InlineData(30.75f, "FPS: 62 (16 ms)")] // 61.5
    [InlineData(30f, "FPS: 60 (17 ms)")]
    public void An_interval_shows_its_rate_rounded_half_to_even(float timeScale, string shown)
    {
        var r = Build(byHand: true);
        // one frame of half a second at this time scale: a real-time rate of timeScale ÷ 0.5
        r.Fps.Step(0.5f, timeScale);
        Assert.Equal(shown + "\nAvg FPS: 0\nMax FPS: 0 | Min FPS: 1000", r.Rate.Text);
        Assert.Equal(timeScale * 2, r.Fps.CurrentFPS);
    }

    [Fact]
    public void The_first_collected_interval_sets_minimum_and_maximum_and_reset_keeps_the_average()
    {
        var r = Build(byHand: true);
        r.Fps.StartCalculation = true;
        r.Fps.Step(0.5f, 30.25f); // 60.5
        Assert.Equal((60, 60, 60), (r.Fps.MinFPS, r.Fps.MaxFPS, r.Fps.AvgFPS));
        r.Fps.Step(0.5f, 20f); // 40
        Assert.Equal((40, 60, 50), (r.Fps.MinFPS, r.Fps.MaxFPS, r.Fps.AvgFPS));

        r.Fps.ResetFPS();
        Assert.Equal((1000, 0, 50), (r.Fps.MinFPS, r.Fps.MaxFPS, r.Fps.AvgFPS));
        r.Fps.Step(0.5f, 15f); // 30
        Assert.Equal((30, 30, 43), (r.Fps.MinFPS, r.Fps.MaxFPS, r.Fps.AvgFPS)); // (60 + 40 + 30) / 3
        Assert.EndsWith("\nAvg FPS: 43\nMax FPS: 30 | Min FPS: 30", r.Rate.Text);
    }

    [Fact]
    public void The_first_one_and_a_half_seconds_are_left_out_of_the_statistics()
    {
        var r = Build(byHand: false);
        for (int i = 0; i < 84; i++) r.Engine.RunFrame(1 / 60f); // 1.4 s: two intervals shown, none collected
        Assert.StartsWith("FPS: 60 (17 ms)", r.Rate.Text);
        Assert.Equal((1000, 0), (r.Fps.MinFPS, r.Fps.MaxFPS));
        for (int i = 0; i < 42; i++) r.Engine.RunFrame(1 / 60f);
        Assert.True(r.Fps.StartCalculation);
        Assert.InRange(r.Fps.MinFPS, 59, 60);
        Assert.Equal(r.Fps.MinFPS, r.Fps.AvgFPS);
    }

    [Fact]
    public void Frames_of_a_stopped_game_are_skipped_so_the_rate_stays_a_number()
    {
        var r = Build(byHand: true);
        r.Fps.Step(0.25f, 1f);
        for (int i = 0; i < 100; i++) r.Fps.Step(0f, 0f);
        Assert.Equal("", r.Rate.Text); // the paused frames neither end the interval nor count in it
        r.Fps.Step(0.25f, 1f);
        Assert.StartsWith("FPS: 4 (250 ms)\n", r.Rate.Text);
        Assert.Equal("Play Time: 00:00", r.PlayTime.Text);
    }

    [Theory]
    [InlineData(600f, "Play Time: 10:00")]
    [InlineData(59f, "Play Time: 00:59")]
    [InlineData(65.3f, "Play Time: 01:05")]
    [InlineData(6000.5f, "Play Time: 100:00")]
    public void Play_time_shows_minutes_and_seconds(float seconds, string shown)
    {
        var r = Build(byHand: true);
        r.Fps.Step(seconds, 1f);
        Assert.Equal(shown, r.PlayTime.Text);
    }

    [Fact]
    public void Ten_minutes_of_frames_show_ten_minutes()
    {
        var r = Build(byHand: true);
        for (int i = 0; i < 36000; i++) r.Fps.Step(1 / 60f, 1f);
        Assert.Equal("Play Time: 10:00", r.PlayTime.Text);
    }

    // Holding collections off holds them off for the whole process.
    [Collection(WholeProcess.Name)]
    public class WithCollectionsHeldOff
    {
        [Fact]
        public void Memory_shows_allocated_and_reserved_mebibytes_at_once_and_every_two_seconds()
        {
            var r = Build(byHand: false);
            // the heap's figure falls whenever a collection frees what earlier work left behind, so
            // the two readings are taken with collections held off: between them it can only grow
            // (entering the region collects once, so they start from a heap holding what is alive)
            Assert.True(GC.TryStartNoGCRegion(48 << 20, 16 << 20));
            float before, after;
            byte[] garbage;
            try
            {
                r.Engine.RunFrame(1 / 60f);
                var m = Regex.Match(r.Memory.Text, @"^Allocated: (\d+)MBs \nReserved: (\d+)MBs$");
                Assert.True(m.Success, r.Memory.Text);
                Assert.Equal(Math.Round(r.Mem.AllocatedRam, MidpointRounding.ToEven), double.Parse(m.Groups[1].Value));
                Assert.Equal(Math.Round(r.Mem.ReservedRam, MidpointRounding.ToEven), double.Parse(m.Groups[2].Value));

                garbage = new byte[8 << 20]; // 8 MiB more to report
                before = r.Mem.AllocatedRam;
                for (int i = 0; i < 60; i++) r.Engine.RunFrame(1 / 60f);
                Assert.Equal(before, r.Mem.AllocatedRam); // not yet: the next reading is due at 2 s
                for (int i = 0; i < 61; i++) r.Engine.RunFrame(1 / 60f);
                after = r.Mem.AllocatedRam;
                Assert.Equal(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode); // no collection ran in between
            }
            finally
            {
                if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
            }
            Assert.True(after >= before + 7, $"{before} then {after}");
            GC.KeepAlive(garbage);
        }
    }

    [Fact]
    public void Overlays_rewrite_their_texts_without_allocating()
    {
        var r = Build(byHand: false);
        r.Engine.RunFrame(1 / 60f);
        for (int i = 0; i < 120; i++) r.Engine.RunFrame(1 / 60f);
        string shown = r.Rate.Text;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) r.Engine.RunFrame(i % 2 == 0 ? 1 / 30f : 1 / 90f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.NotEqual(shown, r.Rate.Text); // the measured frames did rewrite the texts
    }

    [Fact]
    public void Overlays_write_their_first_texts_without_allocating()
    {
        var r = Build(byHand: false);
        // the first frames start the overlays and take the first memory report
        for (int i = 0; i < 3; i++) r.Engine.RunFrame(1 / 60f);
        Assert.Equal("", r.Rate.Text);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 40; i++) r.Engine.RunFrame(1 / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.StartsWith("FPS: 60", r.Rate.Text);
        Assert.Contains("\nMax FPS", r.Rate.Text);
    }
}
