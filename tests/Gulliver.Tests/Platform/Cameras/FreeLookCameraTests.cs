/*
 * Checks how a FreeLookCamera turns its vertical value into a place around the target. One test
 * runs a whole scene for a frame and reads the position and direction from the brain; the other
 * asks OrbitAt directly, with no engine, and follows the height from value 0 to 1. Both list the
 * orbits from top to bottom, while the value runs from bottom to top.
 */
using System.Numerics;
using Gulliver.Platform.Cameras;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Scenes;

namespace Gulliver.Tests.Platform.Cameras;

public class FreeLookCameraTests
{
    [Theory]
    [InlineData(0f, 0.4f, 1.3f)]   // bottom orbit
    [InlineData(0.5f, 2.5f, 3f)]   // middle orbit
    [InlineData(1f, 4.5f, 1.75f)]  // top orbit
    public void Vertical_value_puts_the_camera_on_the_matching_orbit_behind_the_target(float y, float height, float radius)
    {
        CameraBrain? brain = null;
        FreeLookCamera? cam = null;
        Transform? target = null, aim = null;
        var e = new Engine();
        e.RegisterScene(0, s =>
        {
            target = s.CreateObject("camTarget").Transform;
            target.Position = new Vector3(1, 2, 30);
            aim = s.CreateObject("aim").Transform;
            aim.Position = new Vector3(1, 3, 40);
            brain = s.CreateObject("Main Camera").AddComponent<CameraBrain>();
            cam = s.CreateObject("freeLook").AddComponent<FreeLookCamera>();
            cam.Orbits = new[] { new Orbit(4.5f, 1.75f), new Orbit(2.5f, 3f), new Orbit(0.4f, 1.3f) };
            cam.Follow = target;
            cam.LookAt = target;
            // The aim differs from the camera's own LookAt, so the direction tells which of the
            // two was used.
            for (int i = 0; i < 3; i++) cam.GetRig(i).LookAt = aim;
            cam.YAxisValue = y;
        });
        e.LoadScene(0);
        e.RunFrame(1 / 60f);

        var at = brain!.Transform.Position;
        // At value 0.5 the target's Y of 2 plus 2.5 gives 4.5, and its Z of 30 less the radius 3
        // gives 27.
        Assert.Equal(2 + height, at.Y, 4);
        Assert.Equal(30 - radius, at.Z, 4);
        Assert.Equal(1, at.X, 4);
        var towardsAim = Vector3.Normalize(aim!.Position - at);
        Assert.True(Vector3.Distance(towardsAim, brain.Transform.Forward) < 1e-4f); // the rigs' look-at wins over the camera's
    }

    [Fact]
    public void Height_rises_steadily_between_the_orbits()
    {
        var cam = new FreeLookCamera { Orbits = new[] { new Orbit(4.5f, 1.75f), new Orbit(2.5f, 3f), new Orbit(0.4f, 1.3f) } };
        float last = float.NegativeInfinity;
        for (int i = 0; i <= 100; i++)
        {
            float h = cam.OrbitAt(i / 100f).Height;
            Assert.True(h > last, $"height {h} at {i / 100f} after {last}");
            // Catches a curve that overshoots the top or bottom orbit.
            Assert.InRange(h, 0.4f, 4.5f);
            last = h;
        }
    }
}
