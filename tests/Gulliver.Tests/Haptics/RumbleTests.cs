/*
 * Follows a haptic pulse to its two outlets, the gamepad's rumble and the shaking of the view.
 * Some tests run the whole path from HapticsManager through a game built with shippedVibration,
 * others call DesktopVibration directly with a pad of their own. RecordingRumble stands in for the
 * pad and keeps each buzz as strength and seconds. The last test asks the real
 * SystemGamepadRumble, so its attribute skips it where a joystick is found.
 */
using Gulliver.Haptics;
using Gulliver.Platform.Input;
using Gulliver.Platform.Services;
using Gulliver.UI;

namespace Gulliver.Tests.Haptics;

public class RumbleTests
{
    [Fact]
    public void Every_pulse_rumbles_the_pad_in_use_for_its_length_at_full_strength_behind_the_vibration_toggle()
    {
        using var g = new GameFixture(shippedVibration: true);
        var pad = new RecordingRumble();
        g.Engine.Gamepad = pad;
        g.Frames(2);
        // Static state, so it is set here and not left to whatever start-up or an earlier test put
        // there.
        UIManager.HapticsAllowed = true;

        HapticsManager.PlayHaptics(HapticsType.Short, 30);
        g.Frames(15); // past the short pulse's cool-down
        HapticsManager.PlayHaptics(HapticsType.Medium, 30);
        HapticsManager.PlayHaptics(HapticsType.Heavy, 30);
        Assert.Equal(new RecordingRumble.Buzz[] { new(1f, 0.03f), new(1f, 0.05f), new(1f, 0.06f) }, pad.Buzzes);

        UIManager.HapticsAllowed = false;
        // Medium and heavy pulses start no cool-down, so only the switched-off toggle can stop
        // this one.
        HapticsManager.PlayHaptics(HapticsType.Medium, 30);
        Assert.Equal(3, pad.Buzzes.Count);
    }

    /// <summary>
    /// An amplitude of -1 means full strength; other values are a share of 255, so 51 gives 51 /
    /// 255 = 0.2.
    /// </summary>
    [Theory]
    [InlineData(-1, 1f)]
    [InlineData(255, 1f)]
    [InlineData(51, 0.2f)]
    [InlineData(0, 0f)]
    public void A_pulse_of_a_given_amplitude_rumbles_at_that_share_of_full_strength(int amplitude, float strength)
    {
        var pad = new RecordingRumble();
        new DesktopVibration(() => pad).Vibrate(40, amplitude, false);
        var buzz = Assert.Single(pad.Buzzes);
        Assert.Equal(strength, buzz.Strength, 3);
        Assert.Equal(0.04f, buzz.Seconds, 4);
    }

    [Fact]
    public void Without_a_pad_a_pulse_still_shakes_the_view_and_nothing_fails()
    {
        var vibration = new DesktopVibration(() => new RecordingRumble { HasPad = false });
        vibration.Vibrate(30, -1, false);
        // A non-zero offset one frame into the pulse shows that the shake does not depend on a pad
        // being there.
        Assert.NotEqual(default, vibration.ShakeOffset(1 / 60f, new GameRandom(3)));
        new DesktopVibration().Vibrate(30, -1, false); // a host with no pads at all
    }

    [Fact]
    public void A_shaking_view_leaves_the_game_s_random_numbers_as_they_were()
    {
        (System.Numerics.Vector3 camera, ulong next) Play(bool shake)
        {
            // Both runs share seed 4, so their random numbers can differ only if the shake draws
            // from the game's own generator.
            using var g = new GameFixture(shippedVibration: true, seed: 4);
            g.Frames(2);
            UIManager.HapticsAllowed = true;
            if (shake) HapticsManager.PlayHaptics(HapticsType.Heavy, 30);
            // One frame is about 17 ms, so the camera is read while the 60 ms pulse is still
            // going.
            g.Frames(1);
            var camera = g.Engine.Scene.FindWithTag("MainCamera")!.Transform.Position;
            g.Frames(10);
            return (camera, g.Engine.App.Random.NextULong());
        }

        var shaken = Play(shake: true);
        var still = Play(shake: false);
        // Proves that the shake really moved the camera; without it the equal random numbers below
        // would say nothing.
        Assert.NotEqual(still.camera, shaken.camera);
        Assert.Equal(still.next, shaken.next);
    }

    [NoGamepadFact]
    public void On_a_machine_without_a_pad_the_system_rumble_does_nothing()
    {
        using var rumble = new SystemGamepadRumble();
        Assert.False(rumble.Rumble(1f, 0.03f));
        // Asked twice, so that a first failed attempt is shown to leave the object usable.
        Assert.False(rumble.Rumble(1f, 0.03f));
    }
}

/// <summary>Skipped where a joystick is plugged in, which would rumble for real.</summary>
public sealed class NoGamepadFactAttribute : FactAttribute
{
    public NoGamepadFactAttribute()
    {
        const string byId = "/dev/input/by-id";
        // The directory is tested first because enumerating a missing one throws. On a system
        // without this path Skip stays null and the test runs.
        if (Directory.Exists(byId) && Directory.EnumerateFiles(byId, "*-event-joystick").Any()) Skip = "a gamepad is plugged in";
    }
}
