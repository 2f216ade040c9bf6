/*
 * Follows a finger's position through to the runner's size, speed, mass and scale. SteeringTarget
 * is tested on its own as plain arithmetic; the other tests run a GameFixture past its splash, set
 * the pointer through Press and let physics steps carry the size towards the target. Where a test
 * needs a single step it runs one frame of 0.02 s, and it sets the damping to 0 where the size
 * should arrive at once.
 */
using System.Numerics;
using Gulliver.AddOns;
using Gulliver.Player;

namespace Gulliver.Tests.Player;

public class SteeringTests
{
    /// <summary>
    /// The target is (x / 1080 - 0.1) / 0.8, held within 0 and 1. For 324 that is (0.3 - 0.1) / 0.8
    /// = 0.25, while 1080 would give 1.125 and is cut to 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(108f, 0f)]
    [InlineData(540f, 0.5f)]
    [InlineData(972f, 1f)]
    [InlineData(1080f, 1f)]
    [InlineData(324f, 0.25f)]
    public void Finger_position_maps_onto_the_slider_track_inside_the_margins(float x, float expected)
    {
        Assert.Equal(expected, PlayerController.SteeringTarget(x / 1080f, 0.1f), 4);
    }

    [Fact]
    public void Half_screen_margins_leave_nothing_to_steer()
    {
        // Two margins of a half leave a track of zero width; the answer must be 0 and not the
        // result of a division by zero.
        Assert.Equal(0f, PlayerController.SteeringTarget(0.7f, 0.5f));
    }

    /// <summary>
    /// Takes x in view units, not as a share of the width. The pointer stays held through later
    /// frames until a test clears Held.
    /// </summary>
    private static void Press(GameFixture g, float x)
    {
        g.Host.Pointer.X = x;
        g.Host.Pointer.Held = true;
    }

    [Fact]
    public void A_tap_in_a_frame_without_a_physics_step_still_starts_the_run()
    {
        using var g = new GameFixture();
        g.PastSplash();
        // a frame far shorter than a physics step runs none, and the tap is over by the next one
        Press(g, 540);
        g.Engine.RunFrame(0.001f);
        g.Host.Pointer.Held = false;
        // No physics step has run yet, so the run can't have started. The tap must be remembered
        // until the next step although the finger is already up.
        Assert.False(PlayerController.GameStarted);
        g.Frames(3);
        Assert.True(PlayerController.GameStarted);
        Assert.True(PlayerController.CanMove);
    }

    [Fact]
    public void Before_the_first_touch_the_character_waits_at_half_size()
    {
        using var g = new GameFixture();
        g.PastSplash();
        Assert.Equal(0.5f, PlayerController.SliderValue);
        Assert.False(PlayerController.CanMove);
        Assert.Equal(0f, PlayerController.Rigidbody.Velocity.Z, 3);
        Assert.Equal(0.5f, g.Boot.Engine.Scene.FindFirst<Gulliver.Platform.UI.UISlider>()!.Value);
    }

    /// <summary>
    /// One step covers 1 - damping of the remaining way. From 0.5 towards 1, a damping of 0.99
    /// gives 0.5 + 0.5 × 0.01 = 0.505, and 0 gives 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]       // no damping: one step reaches the finger
    [InlineData(0.99f, 100)]  // heavy damping: one per cent of the way per step
    public void Damping_sets_how_fast_the_size_follows_the_finger(float damping, int stepsToOneStepWorth)
    {
        using var g = new GameFixture();
        g.PastSplash();
        var player = PlayerController.Instance!;
        player.scalingSliderDamp = damping;
        Press(g, 972); // target 1
        g.Engine.RunFrame(0.02f); // exactly one physics step
        float expected = 0.5f + 0.5f * (1f / stepsToOneStepWorth);
        Assert.Equal(expected, PlayerController.SliderValue, 4);
    }

    [Fact]
    public void Size_sets_scale_mass_and_speed_from_the_tuned_ranges()
    {
        using var g = new GameFixture();
        g.PastSplash();
        var p = PlayerController.Instance!;
        p.scalingSliderDamp = 0;
        Press(g, 1080);
        g.Engine.RunFrame(0.02f);
        Assert.Equal(1f, PlayerController.SliderValue);
        // Speed runs against size: the biggest runner gets the lowest speed, while mass and scale
        // take their maximum.
        Assert.Equal(p.minMaxSpeed.min, p.ScaledSpeed);
        Assert.Equal(p.minMaxMass.max, PlayerController.Rigidbody.Mass, 4);
        Assert.Equal(p.minMaxScale.max, p.characterTrans.LocalScale.X, 4);

        Press(g, 0);
        g.Engine.RunFrame(0.02f);
        Assert.Equal(p.minMaxSpeed.max, p.ScaledSpeed);
    }

    [Fact]
    public void Lifting_the_finger_keeps_the_size_and_the_drive_goes_on()
    {
        using var g = new GameFixture();
        g.PastSplash();
        PlayerController.Instance!.scalingSliderDamp = 0;
        // Maps to 0.25, away from the resting 0.5, so a size that sprang back after the release
        // would be seen.
        Press(g, 324);
        g.Frames(10);
        g.Host.Pointer.Held = false;
        float z = PlayerController.Rigidbody.Position.Z;
        g.Frames(30);
        Assert.Equal(0.25f, PlayerController.SliderValue, 4);
        Assert.True(PlayerController.Rigidbody.Position.Z > z + 0.5f);
    }

    [Fact]
    public void Mass_rule_applies_at_the_next_steering_step_only()
    {
        using var g = new GameFixture();
        g.PastSplash();
        var p = PlayerController.Instance!;
        // The middle of the view asks for 0.5, the size the runner already has, so the mass
        // changes through the rule and not through steering.
        Press(g, 540);
        g.Frames(3);
        float before = PlayerController.Rigidbody.Mass;
        PlayerController.CurrentModificationRule = new ModificationRule(Vector2.Zero, 1f, 2f);
        // Setting the rule leaves the rigidbody alone; the factor of 2 enters when the next
        // physics step works out the mass.
        Assert.Equal(before, PlayerController.Rigidbody.Mass);
        g.Engine.RunFrame(0.02f);
        Assert.Equal(2 * p.minMaxMass.Lerped(PlayerController.SliderValue), PlayerController.Rigidbody.Mass, 3);
    }

    /// <summary>
    /// The rows tell the current width from the one at the start: 0.3 of 2160 is 648, which
    /// measured against the old 1080 would give 0.625 instead of 0.25.
    /// </summary>
    [Theory]
    [InlineData(2160f, 0.3f, 0.25f)] // the view doubled: 30 % of it is still a quarter of the track
    [InlineData(600f, 1f, 1f)]       // a narrowed window: its right edge still reaches full size
    [InlineData(600f, 0.5f, 0.5f)]
    public void Steering_follows_the_view_width_after_it_changes_mid_level(float newWidth, float share, float expected)
    {
        using var g = new GameFixture();
        g.PastSplash();
        PlayerController.Instance!.scalingSliderDamp = 0;
        Press(g, 540);
        g.Frames(30);
        Assert.True(PlayerController.GameStarted);

        g.Host.View.ViewWidth = newWidth;
        g.Host.View.ViewHeight = newWidth * 16f / 9f;
        // Pressed again because the pointer holds an absolute position, and the same share of the
        // new width is a different x.
        Press(g, share * newWidth);
        g.Frames(3);
        Assert.Equal(expected, PlayerController.SliderValue, 4);
    }
}
