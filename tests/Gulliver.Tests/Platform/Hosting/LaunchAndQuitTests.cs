/*
 * Checks the order in which components hear that the app launched, changed focus or pause, and
 * quit. Launched builds an engine whose only scene holds an AppProbe, which writes each callback
 * as a word into Heard. The tests then run frames, send host events or feed a WindowLifecycle, and
 * compare the whole list, so a missing, repeated or misplaced callback fails.
 */
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Scenes;

namespace Gulliver.Tests.Platform.Hosting;

public class LaunchAndQuitTests
{
    private sealed class AppProbe : Component
    {
        public readonly List<string> Heard = new();
        protected internal override void Start() => Heard.Add("start");
        protected internal override void OnApplicationPause(bool paused) => Heard.Add(paused ? "pause" : "resume");
        protected internal override void OnApplicationFocus(bool focused) => Heard.Add(focused ? "focus" : "blur");
        protected internal override void OnApplicationQuit() => Heard.Add("quit");
    }

    /// <summary>
    /// Loads the scene but runs no frame, so Heard is still empty on return. The probe is made here
    /// rather than by the scene builder so that the test can hold on to it.
    /// </summary>
    private static (Engine engine, AppProbe probe) Launched()
    {
        var probe = new AppProbe();
        var engine = new Engine();
        engine.RegisterScene(0, s => s.CreateObject("probe").AddComponent(probe));
        engine.LoadScene(0);
        return (engine, probe);
    }

    [Fact]
    public void A_launch_resumes_then_gains_focus_after_the_first_frame_callbacks_and_a_quit_undoes_it_in_reverse()
    {
        var (engine, probe) = Launched();
        engine.RunFrame(1 / 60f);
        // The second frame and the second Shutdown below must add nothing: launch and quit are
        // each announced once.
        engine.RunFrame(1 / 60f);
        Assert.Equal(new[] { "start", "resume", "focus" }, probe.Heard);
        engine.Shutdown();
        engine.Shutdown();
        Assert.Equal(new[] { "start", "resume", "focus", "blur", "pause", "quit" }, probe.Heard);
    }

    [Fact]
    public void What_already_happened_before_the_quit_is_not_said_twice()
    {
        var (engine, probe) = Launched();
        engine.RunFrame(1 / 60f);
        engine.SendApplicationFocus(false);
        engine.SendApplicationPause(true);
        // Focus and pause were already taken away by the two calls above, so only "quit" is left
        // for Shutdown to add.
        engine.Shutdown();
        Assert.Equal(new[] { "start", "resume", "focus", "blur", "pause", "quit" }, probe.Heard);
    }

    [Fact]
    public void A_host_that_opens_in_the_background_launches_without_focus()
    {
        var (engine, probe) = Launched();
        engine.SendApplicationFocus(false); // before the first frame nothing hears it
        engine.RunFrame(1 / 60f);
        engine.SendApplicationFocus(true);
        Assert.Equal(new[] { "start", "resume", "focus" }, probe.Heard);
    }

    [Theory]
    [InlineData(true, false, "start resume focus")]
    [InlineData(false, false, "start resume")]  // opened behind another window: the session opens when it comes to the front
    public void A_window_says_how_it_opened_before_the_launch(bool focused, bool minimised, string heard)
    {
        var (engine, probe) = Launched();
        var life = new WindowLifecycle();
        // Observe has to come before the first frame, because that frame sends the launch
        // callbacks and needs to know whether the window has focus.
        life.Observe(engine, focused, minimised);
        engine.RunFrame(1 / 60f);
        Assert.Equal(heard, string.Join(" ", probe.Heard));
    }

    [Fact]
    public void A_window_opened_minimised_launches_once_it_is_restored()
    {
        var (engine, probe) = Launched();
        var life = new WindowLifecycle();
        Assert.False(life.Observe(engine, focused: false, minimised: true)); // the host runs no frame
        // The return value tells the host whether to run a frame. The minimised window got none,
        // so the launch is still to come and arrives whole in the next RunFrame.
        Assert.True(life.Observe(engine, focused: true, minimised: false));
        engine.RunFrame(1 / 60f);
        Assert.Equal("start resume focus", string.Join(" ", probe.Heard));
    }

    [Fact]
    public void An_app_covered_at_quit_has_already_lost_its_focus()
    {
        var (engine, probe) = Launched();
        engine.RunFrame(1 / 60f);
        engine.CoverApp(engine.Scene.CreateObject("ad"));
        // Covering the app and quitting both take the focus away, yet "blur" may appear only once
        // in the list.
        engine.Shutdown();
        Assert.Equal(new[] { "start", "resume", "focus", "blur", "pause", "quit" }, probe.Heard);
    }

    [Fact]
    public void A_quit_before_the_first_frame_sends_no_focus_or_pause()
    {
        var (engine, probe) = Launched();
        engine.Shutdown();
        // Stricter than the name: with no frame run, the probe has not started either, so it hears
        // neither "start" nor "quit".
        Assert.Empty(probe.Heard);
    }
}
