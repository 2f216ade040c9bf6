/*
 * Checks that drawing allocates nothing on the frame when many more shapes of an already drawn
 * kind come into view. The scene holds one sphere in front of the camera and 300 behind it. The
 * nested component moves those 300 into view on its fourth update, while the allocation meter, put
 * between the engine and its renderer, adds up what each frame after the second allocates. The
 * window runs for eight frames, so the move falls inside the metered stretch.
 */
using System.Numerics;
using Gulliver.Platform.Core;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Rendering;
using Gulliver.Platform.Scenes;
using static Gulliver.Tests.Platform.Rendering.WindowScenes;

namespace Gulliver.Tests.Platform.Rendering;

[Collection(OneWindow.Name)]
[Trait("Category", "Window")]
public class ShapeListRoomTests
{
    // brings the crowd round from behind the camera into view a few frames in
    private sealed class Arrival : Component
    {
        public Transform Crowd = null!;
        private int _frames;

        protected internal override void Update()
        {
            // The move must come after the two frames the meter leaves out, or the growth would go
            // uncounted.
            if (++_frames == 4) Crowd.LocalPosition = new Vector3(0, 0, 30);
        }
    }

    [WindowFact]
    public void A_crowd_first_coming_into_view_finds_the_shape_lists_made_when_it_was_laid()
    {
        const int people = 300;
        using var engine = new Engine();
        engine.RegisterScene(0, s =>
        {
            var cam = s.CreateObject("Main Camera");
            cam.Tag = Camera.MainCameraTag;
            cam.AddComponent<Camera>().FarClip = 400;
            // one in view from the start, so the kind is drawn from the first frame and only the number grows
            Shape(s, PrimitiveMesh.Sphere, new Vector3(0, 0, 30), new Vector3(0.6f), Color.Red);
            var crowd = s.CreateObject("crowd");
            crowd.Transform.LocalPosition = new Vector3(0, 0, -60);
            // Lays 15 rows of 20, with x from -10 to 9 and y from -7 to 7. All 300 must fit in the
            // view once moved, as the drawn count is checked to be exactly 301.
            for (int i = 0; i < people; i++)
                Shape(s, PrimitiveMesh.Sphere, new Vector3(i % 20 - 10, i / 20 - 7, 0), new Vector3(0.6f), Color.Red).Transform.SetParent(crowd.Transform, false);
            s.CreateObject("arrival").AddComponent(new Arrival { Crowd = crowd.Transform });
        });
        engine.LoadScene(0);
        var host = new WindowHost(engine, new WindowOptions { Width = 540, Height = 960, Frames = 8 });
        var meter = new AllocationMeter(engine.Renderer!);
        engine.Renderer = meter;
        var said = new StringWriter();
        int code = ErrorStream.Capture(said, host.Run);

        Assert.True(code == 0, $"the window host returned {code}: {said}");
        Assert.True(host.Renderer.DrewInstanced);
        Assert.Equal(people + 1, host.Renderer.DrawnMeshCount);
        Assert.Equal(0, meter.Bytes);
    }
}
