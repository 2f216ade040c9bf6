/*
 * Drives a fresh Engine frame by frame and checks what its keyboard reports and how held keys
 * steer the pointer. Keys are scripted or scheduled before RunFrame and queried after it, so each
 * query describes the frame just run. WentDown marks only the frame of the press, while IsDown
 * lasts as long as the hold.
 */
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Input;

namespace Gulliver.Tests.Platform.Hosting;

public class KeyboardInputTests
{
    [Fact]
    public void A_key_goes_down_once_and_a_tap_between_frames_counts_as_held_for_that_frame()
    {
        var e = new Engine();
        var keys = e.Input.Keys;
        keys.Scripted.Hold(Key.Escape);
        e.RunFrame(1 / 60f);
        Assert.True(keys.WentDown(Key.Escape) && keys.IsDown(Key.Escape));
        e.RunFrame(1 / 60f);
        Assert.False(keys.WentDown(Key.Escape));
        Assert.True(keys.IsDown(Key.Escape));

        keys.Scripted.Tap(Key.F3);
        e.RunFrame(1 / 60f);
        Assert.True(keys.WentDown(Key.F3) && keys.IsDown(Key.F3));
        e.RunFrame(1 / 60f);
        Assert.False(keys.WentDown(Key.F3) || keys.IsDown(Key.F3));
    }

    [Fact]
    public void Scheduled_taps_arrive_on_their_frame_only()
    {
        var e = new Engine();
        var keys = e.Input.Keys;
        // Scheduled out of order on purpose: the expected list follows the frame numbers, not the
        // order of the calls. Frame reads 1 after the first RunFrame.
        keys.ScheduleTap(3, Key.F11);
        keys.ScheduleTap(2, Key.Escape);
        var seen = new List<string>();
        for (int f = 1; f <= 4; f++)
        {
            e.RunFrame(1 / 60f);
            foreach (var k in new[] { Key.Escape, Key.F11 })
                if (keys.WentDown(k)) seen.Add($"{k}@{keys.Frame}");
        }
        Assert.Equal(new[] { "Escape@2", "F11@3" }, seen);
    }

    [Theory]
    [InlineData(1, "Right@2")]
    [InlineData(3, "Right@2 Right@3 Right@4")]
    public void A_scheduled_hold_keeps_the_key_down_for_its_frames_and_goes_down_once(int frames, string expectedDown)
    {
        var e = new Engine();
        var keys = e.Input.Keys;
        keys.ScheduleHold(2, Key.Right, frames);
        var down = new List<string>();
        int presses = 0;
        // A hold of 3 from frame 2 covers frames 2, 3 and 4. Running on to frame 6 shows that the
        // key comes up again.
        for (int f = 1; f <= 6; f++)
        {
            e.RunFrame(1 / 60f);
            if (keys.IsDown(Key.Right)) down.Add($"Right@{keys.Frame}");
            if (keys.WentDown(Key.Right)) presses++;
        }
        Assert.Equal(expectedDown, string.Join(" ", down));
        Assert.Equal(1, presses);
    }

    /// <summary>
    /// The cases fit a dead zone of 0.2 with the rest rescaled to the full range: (0.6 - 0.2) / 0.8
    /// = 0.5. Input beyond 1 is clamped, and NaN counts as a centred stick.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.6f, 0.5f)]
    [InlineData(-1f, -1f)]
    [InlineData(1.4f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void The_stick_ignores_its_dead_zone_and_spans_the_rest(float raw, float axis)
    {
        Assert.Equal(axis, KeyboardInput.DeadZoned(raw), 5);
    }

    [Fact]
    public void Keys_do_not_steer_under_a_scripted_pointer()
    {
        var e = new Engine();
        var autopilot = new ScriptedPointer { X = 100, Held = true };
        e.Input.Override = autopilot;
        e.Input.Keys.Scripted.Hold(Key.Right);
        for (int i = 0; i < 30; i++) e.RunFrame(1 / 60f);
        Assert.Equal(100, e.Input.X);
    }

    [Fact]
    public void Held_keys_slide_the_pointer_along_the_bottom_edge_at_a_steady_rate()
    {
        var e = new Engine();
        e.Input.Keys.Scripted.Hold(Key.Right);
        for (int i = 0; i < 30; i++) e.RunFrame(1 / 60f);
        Assert.True(e.Input.Held);
        Assert.Equal(1920, e.Input.Y);
        // From the middle, 0.9 widths a second for 30 frames (0.5 s) gives 0.95 * 1080 = 1026,
        // compared to the whole unit.
        Assert.Equal((0.5f + 0.9f * 0.5f) * 1080, e.Input.X, 0);
        for (int i = 0; i < 60; i++) e.RunFrame(1 / 60f);
        Assert.Equal(1080, e.Input.X); // stops at the edge
        e.Input.Keys.Scripted.ReleaseAll();
        e.RunFrame(1 / 60f);
        Assert.True(e.Input.WentUp);
    }
}
