/*
 * Plays the game with scripted keys, stick and mouse, and checks what they do to the run, the
 * settings panel and the diagnostics overlay. Most tests use a GameFixture, set the input state
 * and then run frames, because input takes effect only as frames pass. Whether the splash is still
 * up matters: tests that steer or open the settings go past it first, and one checks that Escape
 * does nothing under it. The last tests enter through Program instead, to cover the --press option
 * from its parsing to its effect.
 */
using Gulliver.Diagnostics;
using Gulliver.Platform.Input;
using Gulliver.Platform.UI;
using Gulliver.Player;
using Gulliver.UI;

namespace Gulliver.Tests.UI;

public class DesktopControlsTests
{
    private static ScriptedKeys Keys(GameFixture g) => g.Engine.Input.Keys.Scripted;

    /// <summary>
    /// Reaches the panel through the hotkey component in the current scene, so it is the same panel
    /// that Escape toggles.
    /// </summary>
    private static PanelManager Settings(GameFixture g) => g.Engine.Scene.FindFirst<SettingsHotkey>()!.settingsPanel!;

    /// <summary>A game past its cold-start splash.</summary>
    private static GameFixture AfterSplash()
    {
        // The caller owns the returned fixture and must dispose it.
        var g = new GameFixture();
        g.PastSplash();
        Assert.False(UIManager.DisplayingSplashScreen);
        return g;
    }

    [Theory]
    [InlineData(Key.Right, 0f, 1)]
    [InlineData(Key.D, 0f, 1)]
    [InlineData(Key.Left, 0f, -1)]
    [InlineData(Key.A, 0f, -1)]
    [InlineData(null, 1f, 1)] // the pad's stick pushed right
    [InlineData(null, -0.6f, -1)]
    [InlineData(null, 0.15f, 0)] // inside the dead zone: no touch at all
    public void Keys_and_the_stick_start_the_run_and_steer_the_size(Key? key, float stick, int direction)
    {
        using var g = new GameFixture();
        g.PastSplash();
        // Rows without a key hold nothing and rely on the stick alone; the key rows leave the
        // stick at 0.
        if (key is { } k) Keys(g).Hold(k);
        Keys(g).StickX = stick;
        g.Frames(30);
        Assert.Equal(direction != 0, PlayerController.GameStarted);
        if (direction > 0) Assert.True(PlayerController.SliderValue > 0.6f, $"size {PlayerController.SliderValue}");
        else if (direction < 0) Assert.True(PlayerController.SliderValue < 0.4f, $"size {PlayerController.SliderValue}");
        else Assert.Equal(0.5f, PlayerController.SliderValue);
    }

    [Fact]
    public void Letting_go_of_the_key_keeps_the_size_and_the_next_press_carries_on_from_there()
    {
        using var g = new GameFixture();
        g.PastSplash();
        Keys(g).Hold(Key.Right);
        g.Frames(20);
        Keys(g).ReleaseAll();
        g.Frames(30);
        // Measured after 30 frames without the key, so the next 30 show that the size holds still
        // instead of drifting back.
        float kept = PlayerController.SliderValue;
        Assert.True(kept > 0.6f);
        g.Frames(30);
        Assert.Equal(kept, PlayerController.SliderValue);

        Keys(g).Hold(Key.Left);
        g.Frames(3); // at least two physics steps
        // the keys pick up where they left off, not from the middle of the screen
        Assert.True(MathF.Abs(PlayerController.SliderValue - kept) < 0.05f, $"size jumped from {kept} to {PlayerController.SliderValue}");
    }

    [Theory]
    [InlineData(Key.Space, false, true)]
    [InlineData(Key.Enter, false, true)]
    [InlineData(Key.Enter, true, false)] // Alt+Enter belongs to the window's full screen
    public void Space_and_Enter_tap_the_run_into_motion(Key key, bool withAlt, bool starts)
    {
        using var g = new GameFixture();
        g.PastSplash();
        // Held before the tap, so both keys are down on the frame the game sees Enter.
        if (withAlt) Keys(g).Hold(Key.LeftAlt);
        Keys(g).Tap(key);
        g.Frames(5);
        Assert.Equal(starts, PlayerController.GameStarted);
        Assert.Equal(0.5f, PlayerController.SliderValue); // a tap starts; it does not steer
    }

    [Fact]
    public void The_mouse_and_the_keys_steer_the_same_pointer()
    {
        using var g = new GameFixture();
        g.PastSplash();
        g.Host.Pointer.X = 1080 * 0.9f;
        g.Host.Pointer.Held = true;
        g.Frames(30);
        g.Host.Pointer.Held = false;
        // Gives the game frames to see the mouse button released before a key takes over.
        g.Frames(2);
        Assert.True(PlayerController.SliderValue > 0.95f);
        Keys(g).Hold(Key.Left);
        g.Frames(1);
        // The mouse let go at 1080 * 0.9 = 972, and one frame of Left may move the pointer only a
        // little, so it must still be above 918. Starting again from the middle would put it near
        // 540.
        Assert.True(g.Engine.Input.X > 1080 * 0.85f, "the keys started from where the mouse let go");
    }

    [Fact]
    public void Escape_opens_and_closes_the_settings_and_the_gear_opens_them_too()
    {
        using var g = AfterSplash();
        var settings = Settings(g);
        Keys(g).Tap(Key.Escape);
        g.Frames(1);
        Assert.True(settings.isActive);
        // The panel's isActive flag flips at once, but its scale takes time to follow, so a second
        // passes before the next key press and before the scale is checked.
        g.Frames(60);
        Keys(g).Tap(Key.Escape);
        g.Frames(1);
        Assert.False(settings.isActive);
        g.Frames(60);
        Assert.Equal(0f, settings.Transform.LocalScale.X);

        var buttons = new List<UIButton>();
        g.Engine.Scene.FindAll(buttons);
        buttons.Single(b => b.GameObject.Name == "SettingsButton").Click();
        Assert.True(settings.isActive);
    }

    [Fact]
    public void Escape_waits_for_the_splash()
    {
        using var g = new GameFixture();
        g.Frames(2);
        // Only two frames in, with the splash still showing.
        Keys(g).Tap(Key.Escape);
        g.Frames(1);
        Assert.False(Settings(g).isActive);
    }

    [Fact]
    public void F3_shows_and_hides_the_overlays_and_the_choice_holds_across_a_reload()
    {
        using var g = new GameFixture();
        g.Frames(2);
        // Looked up anew on each call, because loading the scene again replaces its objects and a
        // kept reference would point to the old canvas.
        Canvas Overlay() => g.Engine.Scene.FindFirst<DiagnosticsToggle>()!.GetComponent<Canvas>()!;
        Assert.False(Overlay().Enabled);
        Keys(g).Tap(Key.F3);
        g.Frames(1);
        Assert.True(Overlay().Enabled);

        g.Engine.LoadScene(0);
        g.Frames(2);
        Assert.True(Overlay().Enabled);
        Keys(g).Tap(Key.F3);
        g.Frames(1);
        Assert.False(Overlay().Enabled);
    }

    /// <summary>
    /// The accepted form is a key name, @ and a frame, with an optional + and a number of frames to
    /// hold. Frames and holds start at 1, so both zeros are rejected, as is any missing or
    /// non-numeric part. "3@10" pins that a bare number is not taken for a key, although enum
    /// parsing would accept one.
    /// </summary>
    [Theory]
    [InlineData("F3@0")]
    [InlineData("F3")]
    [InlineData("Banana@10")]
    [InlineData("3@10")]
    [InlineData("Right@10+0")]
    [InlineData("Right@10+x")]
    [InlineData("Right@+3")]
    [InlineData("Right@10+")]
    public void A_bad_scripted_key_press_gets_one_line_and_exit_code_two(string press)
    {
        var err = new StringWriter();
        int code = ErrorStream.Capture(err, () => Program.Main(["--headless", "--frames", "5", "--press", press]));
        Assert.Equal(Program.ExitBadInput, code);
        // Checks that the message names the option at fault, after the program's own prefix.
        Assert.StartsWith("gulliver: --press", err.ToString().Trim());
    }

    [Fact]
    public void Scripted_key_presses_reach_the_game_on_their_frame()
    {
        var dir = Directory.CreateTempSubdirectory("gulliver-press-");
        try
        {
            // the offline settings keep the internet probe on this machine
            bool shown = false;
            // F3 falls on frame 2 of 3, leaving a frame for it to act. The toggle's state is read
            // in atExit, at the end of the run.
            Assert.Equal(0, Program.Launch(["--headless", "--frames", "3", "--press", "F3@2", "--data-dir", dir.FullName, "--config", GameFixture.OfflineConfigPath],
                atExit: _ => shown = DiagnosticsToggle.Shown));
            Assert.True(shown);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void A_scripted_arrow_held_for_frames_starts_the_run_and_steers()
    {
        var dir = Directory.CreateTempSubdirectory("gulliver-press-");
        try
        {
            // after the cold-start splash, which takes the first 4 s (240 frames): a press under it starts nothing
            (bool started, float size) end = default;
            // Right goes down on frame 265, some 25 frames after the splash, and is held for 40,
            // so it is up again about 15 frames before the run ends at 320.
            Assert.Equal(0, Program.Launch(["--headless", "--frames", "320", "--press", "Right@265+40", "--data-dir", dir.FullName, "--config", GameFixture.OfflineConfigPath],
                atExit: _ => end = (PlayerController.GameStarted, PlayerController.SliderValue)));
            Assert.True(end.started);
            Assert.True(end.size > 0.7f, $"size {end.size}");
        }
        finally { dir.Delete(true); }
    }
}
