/*
 * Tests when cinemachineBlendFinishedNotifier raises its event, using a bare engine with three
 * cameras and a brain that blends between them. Build sets up the scene and returns a Rig, which
 * records each raised event together with its frame number. A test then changes camera priorities
 * to make another camera live, steps frames of 1/60 s, and checks what was raised and whether the
 * notifier has gone back to sleep by disabling itself.
 */
using System.Numerics;
using Gulliver.AddOns;
using Gulliver.Platform.Cameras;
using Gulliver.Platform.Hosting;

namespace Gulliver.Tests.UI;

public class CameraBlendNotifierTests
{
    private sealed class Rig
    {
        public Engine Engine = null!;
        public CameraBrain Brain = null!;
        public FollowCamera A = null!, B = null!, C = null!;
        public cinemachineBlendFinishedNotifier Notifier = null!;
        public List<(VirtualCamera cam, long frame)> Raised = new();

        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++) Engine.RunFrame(1 / 60f);
        }

        public long Frame => Engine.Time.FrameCount;
    }

    /// <summary>Three fixed cameras; A is live, B carries the notifier.</summary>
    private static Rig Build(float blend)
    {
        var r = new Rig { Engine = BareRun.On(new Engine()) };
        // The callback fills in the rig's fields when the scene is loaded, so they are null until
        // LoadScene has run.
        r.Engine.RegisterScene(0, s =>
        {
            var target = s.CreateObject("target").Transform;
            r.Brain = s.CreateObject("Main Camera").AddComponent<CameraBrain>();
            r.Brain.DefaultBlend = blend;
            FollowCamera Cam(string name, Vector3 at, int priority)
            {
                var go = s.CreateObject(name);
                go.Transform.Position = at;
                var cam = go.AddComponent<FollowCamera>();
                cam.LookAt = target;
                cam.Priority = priority;
                return cam;
            }
            // The highest priority goes live, so A with 10 wins at first. Tests raise B to 20 to
            // beat it and C to 30 to beat both.
            r.A = Cam("A", new Vector3(0, 3, -10), 10);
            r.B = Cam("B", new Vector3(8, 3, 0), 5);
            r.C = Cam("C", new Vector3(-8, 3, 0), 1);
            r.Notifier = r.B.GameObject.AddComponent<cinemachineBlendFinishedNotifier>();
            r.Notifier.OnBlendFinished.AddListener(cam => r.Raised.Add((cam, r.Engine.Time.FrameCount)));
        });
        r.Engine.LoadScene(0);
        // Lets the opening camera settle before a test starts, so that its going live is not
        // mistaken for a change the test made.
        r.Step(2);
        return r;
    }

    [Fact]
    public void Sleeps_until_its_camera_goes_live()
    {
        var r = Build(blend: 0);
        Assert.Same(r.B, r.Notifier.vcamBase);
        Assert.False(r.Notifier.Enabled);
        r.Step(30);
        Assert.Empty(r.Raised);
    }

    [Theory]
    [InlineData(0f, 1)]      // a cut: the first frame after going live
    [InlineData(0.5f, 31)]   // a half-second blend at 60 frames a second, then the frame that sees it over
    public void Raises_once_when_the_view_has_arrived(float blend, int framesAfterLive)
    {
        var r = Build(blend);
        r.B.Priority = 20;
        r.Step();
        // Taken on the frame B goes live, from which the expected delay is counted: half a second
        // is 30 frames, and one more notices that the blend is over, giving 31.
        long live = r.Frame;
        Assert.True(r.B.IsLive);
        // Runs well past the expected frame, so a second event would show up in the exact
        // comparison below.
        r.Step(90);
        Assert.Equal(new[] { ((VirtualCamera)r.B, live + framesAfterLive) }, r.Raised);
        Assert.False(r.Notifier.Enabled);
    }

    [Fact]
    public void Each_time_the_camera_goes_live_one_more_event_follows()
    {
        var r = Build(blend: 0);
        r.Notifier.ConnectToVcam(true); // connecting again does not listen twice
        r.B.Priority = 20;
        r.Step(5);
        // Dropping below A hands the view back, so the next rise makes B go live a second time.
        r.B.Priority = 5;
        r.Step(5);
        r.B.Priority = 20;
        r.Step(5);
        Assert.Equal(2, r.Raised.Count);
    }

    [Fact]
    public void A_blend_taken_over_by_another_camera_raises_nothing()
    {
        var r = Build(blend: 0.5f);
        r.B.Priority = 20;
        // Ten of the blend's 30 frames, so C takes over while B is still arriving.
        r.Step(10);
        Assert.True(r.Notifier.Enabled); // still waiting on the blend
        r.C.Priority = 30;
        r.Step(90);
        Assert.Empty(r.Raised);
        Assert.False(r.Notifier.Enabled);
    }

    [Fact]
    public void Without_a_camera_brain_it_goes_back_to_sleep_without_raising()
    {
        var r = Build(blend: 0.5f);
        r.B.Priority = 20;
        r.Step();
        // Switched off just after B went live, while the notifier is awake and waiting for a blend
        // that nothing can now finish.
        r.Brain.GameObject.SetActive(false);
        r.Step();
        Assert.False(r.Notifier.Enabled);
        r.Step(60);
        Assert.Empty(r.Raised);
    }

    [Fact]
    public void A_destroyed_notifier_stops_listening()
    {
        var r = Build(blend: 0);
        r.Engine.Scene.Destroy(r.Notifier);
        r.Step();
        r.B.Priority = 20;
        r.Step(5);
        Assert.Empty(r.Raised);
    }
}
