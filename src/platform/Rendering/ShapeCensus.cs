using Gulliver.Platform.Hosting;
using Gulliver.Platform.Scenes;

namespace Gulliver.Platform.Rendering;

/// <summary>
/// A renderer with no window: counts the corners and draw calls the window would send for each
/// frame, with the window renderer's own view test and detail choice, at a given view size. The
/// benchmark uses it to find the frame that costs the GPU most without drawing a pixel.
/// </summary>
public sealed class ShapeCensus : ISceneRenderer
{
    private readonly bool[] _bucketUsed = new bool[InstancedShapes.Buckets * 2];
    private readonly List<MeshRenderer> _candidates = new(1024);

    public float ViewWidth { get; init; } = 540;
    public float ViewHeight { get; init; } = 960;

    /// <summary>Last frame's figures; the draw calls as the instanced path makes them, one per kind of shape and detail.</summary>
    public int VertexCount { get; private set; }
    public int DrawCalls { get; private set; }
    public int ShapeCount { get; private set; }

    public void Render(Scene scene)
    {
        VertexCount = DrawCalls = ShapeCount = 0;
        var camera = Camera.FindMain(scene);
        if (camera == null) return;
        var view = new ShapeView(camera, ViewWidth, ViewHeight);
        if (Atmosphere.FindFirst(scene) is { } air)
        {
            view.HazeHidesBeyond(air.HazeEnd);
            view.Hazes(air.HazeStart, air.HazeEnd);
        }
        Array.Clear(_bucketUsed);
        var meshes = _candidates;
        scene.Engine.Rendering.Cells.Gather(view, meshes);
        for (int i = 0; i < meshes.Count; i++)
        {
            var mesh = meshes[i];
            if (!mesh.Visible || mesh.Color.A <= 0) continue;
            var detail = view.Classify(mesh, out _, out _, out bool longCaps);
            if (detail == Detail.Hidden) continue;
            var unit = PrimitiveGeometry.Get(mesh.Primitive, detail, longCaps);
            VertexCount += unit.VertexCount;
            ShapeCount++;
            int bucket = InstancedShapes.Bucket(mesh.Primitive, detail, longCaps) * 2 + (mesh.Color.A < 1f ? 1 : 0);
            if (!_bucketUsed[bucket])
            {
                _bucketUsed[bucket] = true;
                DrawCalls++;
            }
        }
    }
}
