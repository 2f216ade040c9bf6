/*
 * Plays haptic requests in a running game and checks which of them become pulses, and with what
 * length. The tests call the static HapticsManager.PlayHaptics and read the outcome from the
 * fixture's g.Vibration.Pulses. Time passes only through g.Frames, at 60 frames a second, so
 * requests with no frames between them fall at the same moment. UIManager.HapticsAllowed and
 * HapticsManager.inst are static, so each test starts from a new game out of Ready.
 */
using Gulliver.Haptics;
using Gulliver.Logging;
using Gulliver.UI;

namespace Gulliver.Tests.Haptics;

public class HapticsTests
{
    /// <summary>
    /// The two frames let the scene start before a request is made. The caller owns the returned
    /// game and has to dispose it.
    /// </summary>
    private static GameFixture Ready()
    {
        var g = new GameFixture();
        g.Frames(2);
        return g;
    }

    [Theory]
    [InlineData(6, 1)]   // 0.1 s apart: the second falls in the cool-down
    [InlineData(15, 2)]  // 0.25 s apart: both vibrate
    public void Short_pulses_respect_the_cool_down(int framesApart, int expected)
    {
        using var g = Ready();
        HapticsManager.PlayHaptics(HapticsType.Short, 30);
        g.Frames(framesApart);
        HapticsManager.PlayHaptics(HapticsType.Short, 30);
        Assert.Equal(expected, g.Vibration.Pulses.Count);
        Assert.All(g.Vibration.Pulses, p => Assert.Equal((30L, -1, false), (p.Milliseconds, p.Amplitude, p.CancelFirst)));
    }

    [Fact]
    public void Medium_inside_the_cool_down_is_dropped_and_mediums_repeat_freely()
    {
        using var g = Ready();
        HapticsManager.PlayHaptics(HapticsType.Short, 30);
        // No frame has passed since the short pulse, so its cool-down swallows this medium one.
        HapticsManager.PlayHaptics(HapticsType.Medium, 30);
        Assert.Single(g.Vibration.Pulses);
        g.Frames(15);
        // Three requests in one frame all get through, so neither a medium nor a heavy pulse
        // starts a cool-down. With 30 passed each time, medium comes out at 50 ms and heavy at 60.
        HapticsManager.PlayHaptics(HapticsType.Medium, 30);
        HapticsManager.PlayHaptics(HapticsType.Medium, 30);
        HapticsManager.PlayHaptics(HapticsType.Heavy, 30);
        Assert.Equal(new long[] { 30, 50, 50, 60 }, g.Vibration.Pulses.Select(p => p.Milliseconds));
    }

    [Fact]
    public void Switched_off_requests_return_without_touching_the_gate()
    {
        using var g = Ready();
        UIManager.HapticsAllowed = false;
        HapticsManager.PlayHaptics(HapticsType.Short, 30);
        UIManager.HapticsAllowed = true;
        // Still the same frame: had the refused request started the cool-down, this one would be
        // dropped and the list would be empty.
        HapticsManager.PlayHaptics(HapticsType.Short, 30);
        Assert.Single(g.Vibration.Pulses);
    }

    [Fact]
    public void Cool_down_waits_while_time_stands_still()
    {
        using var g = Ready();
        HapticsManager.PlayHaptics(HapticsType.Short, 30);
        g.Engine.Time.TimeScale = 0;
        // Sixty frames would be a full second, four times what the second pulse needs, but at time
        // scale 0 none of it counts towards the cool-down.
        g.Frames(60);
        HapticsManager.PlayHaptics(HapticsType.Short, 30);
        Assert.Single(g.Vibration.Pulses);
        g.Engine.Time.TimeScale = 1;
        g.Frames(15);
        HapticsManager.PlayHaptics(HapticsType.Short, 30);
        Assert.Equal(2, g.Vibration.Pulses.Count);
    }

    [Fact]
    public void Undefined_type_is_an_argument_error_and_a_missing_manager_is_reported()
    {
        using var g = Ready();
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => HapticsManager.PlayHaptics((HapticsType)7));
        Assert.Equal("hapticsType", e.ParamName);

        var errors = new List<string>();
        void OnPrint(string m, string c) => errors.Add(m);
        // The event is static, so the handler must come off again in the finally block, or it
        // would go on collecting messages from later tests.
        Debugger.Printed += OnPrint;
        try
        {
            g.Engine.Scene.DestroyImmediate(HapticsManager.inst!.GameObject);
            HapticsManager.PlayHaptics();
        }
        finally { Debugger.Printed -= OnPrint; }
        Assert.Equal(new[] { "Haptics Instance is null !" }, errors);
    }

    [Fact]
    public void The_manager_survives_reloads_and_a_newcomer_removes_itself()
    {
        using var g = Ready();
        var first = HapticsManager.inst;
        g.Engine.LoadScene(0);
        g.Frames(3);
        Assert.Same(first, HapticsManager.inst);
        // Looks at the root objects as well as inst, because a second manager left behind by the
        // reload would not show in inst.
        Assert.Single(g.Engine.Scene.RootObjects, o => o.Name == "HapticsManager");
    }
}
