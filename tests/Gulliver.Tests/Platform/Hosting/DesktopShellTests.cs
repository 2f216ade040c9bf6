/*
 * Checks the desktop window's dealings with the game: pausing on minimise, and keeping the
 * window's place in a file between runs. The lifecycle test feeds window states to an observer and
 * reads what a component in the scene heard. The file tests write to a temporary directory that is
 * deleted even when an assertion fails, and read an in-memory log to tell a silent result from a
 * warned one. The last two decide whether a saved place and size suit the screens present.
 */
using Gulliver.Platform.Core;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Scenes;
using Gulliver.Platform.Services;

namespace Gulliver.Tests.Platform.Hosting;

public class DesktopShellTests
{
    /// <summary>
    /// Keeps the messages in the order they arrive, so the test can check the sequence of pause and
    /// focus as well as their number.
    /// </summary>
    private sealed class PauseProbe : Component
    {
        public readonly List<string> Heard = new();
        protected internal override void Update() { }
        protected internal override void OnApplicationPause(bool paused) => Heard.Add(paused ? "paused" : "resumed");
        protected internal override void OnApplicationFocus(bool focused) => Heard.Add(focused ? "focus" : "no focus");
    }

    [Fact]
    public void Minimising_pauses_the_game_and_restoring_resumes_it()
    {
        var e = new Engine();
        PauseProbe? probe = null;
        e.RegisterScene(0, s => probe = s.CreateObject("probe").AddComponent<PauseProbe>());
        e.LoadScene(0);
        var life = new WindowLifecycle();

        var runs = new List<bool> { life.Observe(e, focused: true, minimised: false) }; // the state it opens in is no change
        e.RunFrame(1 / 60f); // the launch: resumed and focused
        runs.Add(life.Observe(e, focused: false, minimised: true));
        // The same state seen again must still answer false but send nothing, which is why
        // "paused" and "no focus" are each heard once below.
        runs.Add(life.Observe(e, focused: false, minimised: true));
        runs.Add(life.Observe(e, focused: true, minimised: false));
        // The answer tells whether the game should run: true while the window is open, false for
        // as long as it is minimised.
        Assert.Equal(new[] { true, false, false, true }, runs);
        Assert.Equal(new[] { "resumed", "focus", "paused", "no focus", "resumed", "focus" }, probe!.Heard);
    }

    /// <summary>
    /// The unusable cases include cut-off text, a wrong root or value type, sizes out of range, a
    /// repeated key and a key with an unpaired surrogate. Each must give null and a warning instead
    /// of an exception. The second case shows that "fullscreen" may be left out.
    /// </summary>
    [Theory]
    [InlineData("{\"x\":40,\"y\":30,\"width\":600,\"height\":1000,\"fullscreen\":true}", true)]
    [InlineData("{\"x\":-1200,\"y\":0,\"width\":540,\"height\":960}", true)] // a screen to the left is fine
    [InlineData("{\"x\":40,\"y\":30,\"width\":600", false)] // torn write
    [InlineData("[1,2,3]", false)]
    [InlineData("{\"x\":40,\"y\":30,\"width\":\"wide\",\"height\":1000}", false)]
    [InlineData("{\"x\":40,\"y\":30,\"width\":10,\"height\":1000}", false)] // too small to use
    [InlineData("{\"x\":40,\"y\":30,\"width\":600,\"height\":99999}", false)]
    [InlineData("", false)]
    [InlineData("{\"x\":-2147483648,\"y\":-2147483648,\"width\":540,\"height\":960}", false)] // no Math.Abs overflow
    [InlineData("{\"x\":40,\"y\":30,\"width\":600,\"height\":1000,\"x\":50}", false)]
    [InlineData("{\"x\":40,\"y\":30,\"width\":600,\"height\":1000,\"\\uDC01\":1}", false)]
    [InlineData("\uFEFF{\"x\":40,\"y\":30,\"width\":600,\"height\":1000}", true)] // a BOM is only a BOM
    public void A_damaged_window_file_is_ignored_with_a_log_line(string json, bool usable)
    {
        var dir = Directory.CreateTempSubdirectory("gulliver-window-state-");
        try
        {
            string path = Path.Combine(dir.FullName, "window.json");
            File.WriteAllText(path, json);
            var log = new DeviceLog(null, echoToConsole: false, keepInMemory: true);
            var state = WindowState.Load(path, log);
            Assert.Equal(usable, state != null);
            if (usable) Assert.Empty(log.Lines);
            else Assert.Contains(log.Lines, l => l.Contains("WARN") && l.Contains("window.json: ignored"));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void The_window_state_comes_back_as_it_was_saved_and_a_missing_file_is_quietly_nothing()
    {
        var dir = Directory.CreateTempSubdirectory("gulliver-window-state-");
        try
        {
            // The "sub" directory does not exist yet, so the first load meets a missing directory
            // and the save has to create it.
            string path = Path.Combine(dir.FullName, "sub", "window.json");
            var log = new DeviceLog(null, echoToConsole: false, keepInMemory: true);
            Assert.Null(WindowState.Load(path, log));
            var saved = new WindowState(-300, 25, 720, 1280, true);
            Assert.True(saved.Save(path, log));
            Assert.Equal(saved, WindowState.Load(path, log));
            Assert.Empty(log.Lines);
            // No temporary file may remain beside the saved one after a successful save.
            Assert.False(File.Exists(path + ".tmp"));
        }
        finally { dir.Delete(true); }
    }

    [Theory]
    [InlineData(100, 100, true)]
    [InlineData(-500, 100, false)] // only a sliver of the title bar on the screen
    [InlineData(2500, 100, true)] // on the second screen
    [InlineData(100, -40, false)] // title bar above the top
    [InlineData(5000, 5000, false)] // a screen since unplugged
    public void A_saved_place_is_used_only_where_the_title_bar_can_be_grabbed(int x, int y, bool reachable)
    {
        // The screens stand side by side, the second covering x from 1920 to 4480.
        var monitors = new List<Rect> { new(0, 0, 1920, 1080), new(1920, 0, 2560, 1440) };
        // At x = -500 a window 540 wide has only 40 units left on the first screen, which is too
        // little to count as reachable.
        var state = new WindowState(x, y, 540, 960, false);
        Assert.Equal(reachable, state.IsReachableOn(monitors));
    }

    [Theory]
    [InlineData(540, 960, true)]
    [InlineData(2560, 1440, true)] // only the second screen holds it, and that is enough
    [InlineData(2561, 1000, false)]
    [InlineData(16384, 16384, false)]
    public void A_saved_size_is_used_only_when_some_screen_can_hold_it(int width, int height, bool fits)
    {
        var monitors = new List<Rect> { new(0, 0, 1920, 1080), new(1920, 0, 2560, 1440) };
        var state = new WindowState(0, 0, width, height, false);
        // A null problem means that the size fits. Width and height must fit on one and the same
        // screen, and an exact fit counts: 2560 passes on the second screen, 2561 is too wide for
        // either.
        Assert.Equal(fits, state.SizeProblemOn(monitors) == null);
    }
}
