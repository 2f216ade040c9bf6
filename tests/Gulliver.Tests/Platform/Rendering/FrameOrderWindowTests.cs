using System.Numerics;
using Gulliver.Platform.Core;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Rendering;
using Gulliver.Platform.Scenes;
using static Gulliver.Tests.Platform.Rendering.WindowScenes;

namespace Gulliver.Tests.Platform.Rendering;

/// <summary>When, within a window frame, the frame before goes up against this frame's own work.</summary>
[Collection(OneWindow.Name)]
public class FrameOrderWindowTests
{
    // one more box comes into view every frame, in the frame's game work
    private sealed class OneMoreEachFrame : Component
    {
        public List<GameObject> Boxes = [];
        public int Shown;

        protected internal override void Update()
        {
            if (Shown < Boxes.Count) Boxes[Shown++].SetActive(true);
        }
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public void The_frame_before_goes_up_once_this_frames_shapes_are_gathered()
    {
        const int frames = 6;
        using var engine = new Engine();
        OneMoreEachFrame adder = null!;
        engine.RegisterScene(0, s =>
        {
            var cam = s.CreateObject("Main Camera");
            cam.Tag = Camera.MainCameraTag;
            cam.Transform.Position = new Vector3(0, 2, -8);
            cam.Transform.LookAt(Vector3.Zero);
            cam.AddComponent<Camera>();
            adder = s.CreateObject("Adder").AddComponent<OneMoreEachFrame>();
            for (int i = 0; i < frames; i++)
            {
                var box = Shape(s, PrimitiveMesh.Box, new Vector3(i - frames / 2f, 0, 0), new Vector3(0.8f), Color.White);
                box.GameObject.SetActive(false);
                adder.Boxes.Add(box.GameObject);
            }
        });
        engine.LoadScene(0);
        var host = new WindowHost(engine, new WindowOptions { Width = 540, Height = 960, Frames = frames });
        var renderer = host.Renderer;
        var show = renderer.BeforeDrawing!;
        // at each showing: the boxes this frame's game work has put in view, and the shapes gathered by then
        var seen = new List<(int inView, int gathered)>();
        renderer.BeforeDrawing = () =>
        {
            seen.Add((adder.Shown, renderer.DrawnMeshCount));
            show();
        };

        Assert.Equal(0, host.Run());

        Assert.Equal(frames, seen.Count);
        // every box this frame put in view is gathered before the frame before is shown
        for (int f = 0; f < frames; f++) Assert.Equal((f + 1, f + 1), seen[f]);
    }
}
