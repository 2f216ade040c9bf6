/*
 * Runs a small scene frame by frame to check which camera a CameraBrain picks, when the change is
 * reported and how the view moves between cameras. Build makes cameras A, B and C with priorities
 * 10, 5 and 1, lets A go live and clears the event list, so a test sees only the changes it
 * causes. The tests then alter Priority or Enabled and call Step before reading the brain's
 * choice. The target stays at the origin, so a settled camera stands at its offset.
 */
using System.Numerics;
using Gulliver.Platform.Cameras;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Scenes;

namespace Gulliver.Tests.Platform.Cameras;

public class CameraBrainTests
{
    private const float Frame = 1 / 60f;

    private sealed class Rig
    {
        public Engine Engine = null!;
        public CameraBrain Brain = null!;
        public FollowCamera A = null!, B = null!, C = null!;
        public List<(VirtualCamera incoming, VirtualCamera? outgoing)> WentLive = new();

        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++) Engine.RunFrame(Frame);
        }
    }

    /// <summary>Three fixed cameras looking down the course from different places; A starts live.</summary>
    private static Rig Build(float blend)
    {
        var r = new Rig();
        r.Engine = new Engine();
        r.Engine.RegisterScene(0, s =>
        {
            var target = s.CreateObject("target").Transform;
            r.Brain = s.CreateObject("Main Camera").AddComponent<CameraBrain>();
            r.Brain.DefaultBlend = blend;
            r.A = Camera(s, "A", target, new Vector3(0, 2, -10), 10, r);
            r.B = Camera(s, "B", target, new Vector3(10, 2, 0), 5, r);
            r.C = Camera(s, "C", target, new Vector3(-10, 6, 0), 1, r);
        });
        r.Engine.LoadScene(0);
        r.Step();
        r.WentLive.Clear();
        return r;
    }

    private static FollowCamera Camera(Scene s, string name, Transform target, Vector3 offset, int priority, Rig r)
    {
        var cam = s.CreateObject(name).AddComponent<FollowCamera>();
        cam.Follow = target;
        cam.LookAt = target;
        cam.Offset = offset;
        cam.Priority = priority;
        // The three cameras write to one list, so it also shows the order of events between them.
        cam.CameraActivated += (incoming, outgoing) => r.WentLive.Add((incoming, outgoing));
        return cam;
    }

    [Fact]
    public void Cut_raises_went_live_and_is_not_blending_at_once()
    {
        var r = Build(blend: 0);
        Assert.Same(r.A, r.Brain.ActiveVirtualCamera);
        Assert.Same(r.Brain, CameraBrain.FindFor(r.B));

        r.B.Priority = 20;
        r.Step();

        // B's 20 beats A's 10, and a single event names both the camera coming in and the one
        // leaving.
        Assert.Equal(new[] { ((VirtualCamera)r.B, (VirtualCamera?)r.A) }, r.WentLive);
        Assert.False(r.Brain.IsBlending);
        Assert.True(r.B.IsLive);
        Assert.False(r.A.IsLive);
        Assert.True(Vector3.Distance(new Vector3(10, 2, 0), r.Brain.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void Blend_lasts_the_default_blend_time_and_passes_between_the_two_views()
    {
        var r = Build(blend: 0.5f);
        r.B.Priority = 20;
        r.Step();
        Assert.Single(r.WentLive);
        Assert.True(r.Brain.IsBlending);
        Assert.True(r.A.IsLive && r.B.IsLive);

        r.Step(15); // a quarter second: half way in time
        Assert.True(r.Brain.IsBlending);
        var p = r.Brain.Transform.Position;
        // The two views are about 14 units apart, so being over 1 from both shows a view in
        // between.
        Assert.True(Vector3.Distance(p, new Vector3(0, 2, -10)) > 1f && Vector3.Distance(p, new Vector3(10, 2, 0)) > 1f);

        // Checked at 27 and 33 frames, either side of the 30 that make half a second, so rounding
        // of frame times cannot decide the result.
        r.Step(12); // 0.45 s
        Assert.True(r.Brain.IsBlending);
        r.Step(6);  // 0.55 s
        Assert.False(r.Brain.IsBlending);
        Assert.False(r.A.IsLive);
        Assert.True(Vector3.Distance(new Vector3(10, 2, 0), r.Brain.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void New_priority_mid_blend_takes_over_and_the_interrupted_camera_never_settles_live()
    {
        var r = Build(blend: 0.5f);
        r.B.Priority = 20;
        r.Step(10);
        Assert.True(r.Brain.IsBlending);

        r.C.Priority = 30;
        var before = r.Brain.Transform.Position;
        r.Step();
        Assert.Same(r.C, r.Brain.ActiveVirtualCamera);
        // B counts as the outgoing camera although its blend was not finished.
        Assert.Equal(((VirtualCamera)r.C, (VirtualCamera?)r.B), r.WentLive[^1]);
        Assert.True(r.Brain.IsBlending);
        Assert.False(r.A.IsLive);
        Assert.True(Vector3.Distance(before, r.Brain.Transform.Position) < 1e-3f); // picks up from the view on screen, no jump

        // 40 frames are about 0.67 s, longer than the new blend.
        r.Step(40);
        Assert.False(r.Brain.IsBlending);
        Assert.False(r.B.IsLive);
        Assert.True(r.C.IsLive);
    }

    [Fact]
    public void Equal_priorities_go_to_the_camera_enabled_last_and_a_disabled_live_camera_hands_over()
    {
        var r = Build(blend: 0);
        r.B.Priority = 10;
        r.Step();
        Assert.Same(r.B, r.Brain.ActiveVirtualCamera); // built after A

        // Switching A off and on makes it the last enabled, which wins the tie at 10.
        r.A.Enabled = false;
        r.A.Enabled = true;
        r.Step();
        Assert.Same(r.A, r.Brain.ActiveVirtualCamera);

        // B is next in line at 10; C has only 1.
        r.A.Enabled = false;
        r.Step();
        Assert.Same(r.B, r.Brain.ActiveVirtualCamera);
    }
}
