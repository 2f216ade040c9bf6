using System.Diagnostics;
using Gulliver.Ads;
using Gulliver.Platform.Hosting;

namespace Gulliver.Tests.Ads;

public class ProbeAndDeferralTests
{
    [Theory]
    [InlineData(204, true)]
    [InlineData(200, true)]
    [InlineData(500, false)]
    [InlineData(404, false)]
    public void The_probe_reports_online_only_for_a_successful_answer(int status, bool online)
    {
        using var server = new LoopbackProbeServer { Status = status };
        using var g = new AdsFixture(probeUrl: server.Url);
        g.Frames(1);
        Assert.False(AdsManager.isInternetAvailable); // nothing answered yet
        Assert.True(g.StepUntilReal(() => server.Requests >= 1));
        Assert.True(g.StepUntilReal(() => g.Ads.ProbeResting), "the probe's answer never came");
        Assert.Equal(online, AdsManager.isInternetAvailable);
    }

    [Fact]
    public void Probes_repeat_every_two_seconds_and_follow_the_network()
    {
        using var server = new LoopbackProbeServer();
        using var g = new AdsFixture(probeUrl: server.Url);
        Assert.True(g.StepUntilReal(() => AdsManager.isInternetAvailable));
        int asked = server.Requests;
        g.Seconds(1.9f);
        Assert.Equal(asked, server.Requests); // resting
        server.Status = 503;
        Assert.True(g.StepUntilReal(() => !AdsManager.isInternetAvailable));
        Assert.True(server.Requests > asked);
        server.Status = 204;
        Assert.True(g.StepUntilReal(() => AdsManager.isInternetAvailable));
    }

    [Fact]
    public void A_refused_connection_reads_offline_and_the_game_plays_on()
    {
        using var g = new AdsFixture(probeUrl: LoopbackProbeServer.Nowhere).Started();
        Assert.True(g.StepUntilReal(() => g.Ads.ProbeResting));
        Assert.False(AdsManager.isInternetAvailable);
        g.Seconds(3);
        Assert.False(AdsManager.isInternetAvailable);
    }

    [Fact]
    public void A_hung_request_ends_at_the_time_out_as_offline()
    {
        using var server = new LoopbackProbeServer { Hang = true };
        // long enough for a loaded machine to get the request out before the client gives up on it:
        // with the whole suite starting at once, 1 s once passed with the request still unsent
        using var probe = new InternetProbe(server.Url, TimeSpan.FromSeconds(3));
        probe.Start();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        bool online = true, finished = false;
        while (!finished && DateTime.UtcNow < deadline)
        {
            finished = probe.Finished(out online);
            Thread.Sleep(5);
        }
        Assert.True(finished, "a request to a silent server never ended");
        Assert.False(online);
        // the server counts a request on its own threads, which may run after the client has given up
        Assert.True(SpinWait.SpinUntil(() => server.Requests >= 1, TimeSpan.FromSeconds(10)), "the request never reached the server");
        Assert.Equal(1, server.Requests);
        Assert.Equal(TimeSpan.FromSeconds(10), InternetProbe.Timeout);
    }

    [Fact]
    public void However_often_it_is_asked_the_probe_sends_at_most_one_request_per_two_seconds()
    {
        using var server = new LoopbackProbeServer();
        using var probe = new InternetProbe(server.Url);
        // the first request is a real one, and while the whole suite starts at once it may take
        // seconds to be answered; the looks that follow it are what is counted
        var clock = Stopwatch.StartNew();
        probe.Start();
        Assert.True(probe.WaitFinished(TimeSpan.FromSeconds(15), out bool first));
        Assert.True(first);
        var looking = Stopwatch.StartNew();
        int answers = 0;
        while (looking.Elapsed < TimeSpan.FromSeconds(2.5))
        {
            probe.Start();
            Assert.True(probe.WaitFinished(TimeSpan.FromSeconds(15), out bool online));
            Assert.True(online); // a look that sends nothing gives the last request's answer
            answers++;
        }
        Assert.True(answers > 100, $"asked only {answers} times");
        Assert.InRange(server.Requests, 1, 1 + (int)(clock.Elapsed.TotalSeconds / InternetProbe.MinimumGap.TotalSeconds));
    }

    [Theory]
    [InlineData(null, "the internet probe has no address (setting probeUrl)")]
    [InlineData("", "the internet probe has no address (setting probeUrl)")]
    [InlineData("ftp://example.org/", "the internet probe address is not an http or https address (setting probeUrl)")]
    [InlineData("not a url", "the internet probe address is not an http or https address (setting probeUrl)")]
    public void An_unusable_probe_address_is_reported_and_reads_offline(string? address, string message)
    {
        using var g = new AdsFixture(probeUrl: address ?? "");
        g.Frames(5);
        Assert.Contains("ERROR " + message, g.Log);
        Assert.False(AdsManager.isInternetAvailable);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_deferred_call_runs_on_the_main_thread_after_its_pause_unless_cancelled(bool frameClock)
    {
        using var engine = BareRun.On(new Engine());
        var host = new HeadlessHost(engine);
        var calls = new DeferredSdkCall();
        calls.Bind(engine, frameClock);
        var ran = new List<string>();
        var asked = Stopwatch.StartNew();
        TimeSpan ranAfter = TimeSpan.Zero;
        var dropped = calls.Run(() => ran.Add("dropped"));
        var kept = calls.Run(() =>
        {
            ranAfter = asked.Elapsed;
            ran.Add(engine.IsMainThread ? "kept on main" : "kept elsewhere");
        });
        dropped.Dispose();
        void Frame()
        {
            calls.Tick(); // the ad component does this once a frame
            host.Step(1);
        }
        Frame();
        // one frame is far short of the pause on the frame clock; on the wall clock a loaded machine
        // may stall this thread past it before the first frame, so there the pause is read from when the call ran
        if (frameClock) Assert.Empty(ran);

        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (ran.Count == 0 && DateTime.UtcNow < deadline)
        {
            Frame();
            if (!frameClock) Thread.Sleep(5);
        }
        Assert.Equal(new[] { "kept on main" }, ran);
        if (frameClock) Assert.True(engine.Time.RealtimeSinceStartup >= DeferredSdkCall.Delay);
        // the timer counts whole milliseconds, so it may end a hair before the pause's exact length
        else Assert.True(ranAfter.TotalSeconds >= DeferredSdkCall.Delay - 0.002, $"the call ran {ranAfter.TotalMilliseconds:F0} ms after it was asked");
        kept.Dispose(); // too late: nothing changes
        for (int i = 0; i < 30; i++) Frame();
        Assert.Single(ran);
    }

    [Fact]
    public void The_headless_host_counts_the_pause_on_its_frame_clock()
    {
        using var g = new AdsFixture();
        g.Frames(1);
        Assert.True(g.Ads.CountsDelaysOnFrameClock);
    }
}
