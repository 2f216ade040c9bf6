/*
 * Checks that a FramingCamera copied with Instantiate keeps its own points, apart from the
 * template's, and can take four of them without allocating on the calling thread.
 */
using System.Numerics;
using Gulliver.Platform.Cameras;
using Gulliver.Platform.Hosting;

namespace Gulliver.Tests.Platform.Cameras;

public class FramingCameraCopyTests
{
    [Fact]
    public void A_copied_framing_camera_frames_its_points_in_play_without_garbage()
    {
        using var e = new Engine();
        var template = e.Scene.CreateObject("FinishView");
        template.AddComponent<FramingCamera>();
        var runner = e.Scene.CreateObject("Runner").Transform;
        var copy = e.Scene.Instantiate(template).GetComponent<FramingCamera>()!;

        long before = GC.GetAllocatedBytesForCurrentThread();
        // The first call is measured too, so storage for the points must be ready before it, not
        // made on first use.
        copy.Frame(runner, Vector3.Zero);
        copy.Frame(runner, new Vector3(0f, 2.2f, 0f));
        copy.Frame(runner, new Vector3(-0.6f, 1.2f, 0f));
        copy.Frame(runner, new Vector3(0.6f, 1.2f, 0f));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(4, copy.PointCount);
        Assert.Equal(0, template.GetComponent<FramingCamera>()!.PointCount);
        Assert.Equal(new Vector3(0f, 2.2f, 0f), copy.PointAt(1));
        Assert.Equal(0, allocated);
    }
}
