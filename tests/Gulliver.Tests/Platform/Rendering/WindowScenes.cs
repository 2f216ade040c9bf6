using System.Numerics;
using Gulliver.Platform.Core;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Rendering;
using Gulliver.Platform.Scenes;

namespace Gulliver.Tests.Platform.Rendering;

/// <summary>What the window tests build their known scenes from and measure them with.</summary>
internal static class WindowScenes
{
    public static MeshRenderer Shape(Scene s, string name, PrimitiveMesh kind, Vector3 position, Vector3 scale, Color color)
    {
        var go = s.CreateObject(name);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Primitive = kind;
        r.Color = color;
        return r;
    }

    public static MeshRenderer Shape(Scene s, PrimitiveMesh kind, Vector3 position, Vector3 scale, Color color) =>
        Shape(s, kind.ToString(), kind, position, scale, color);
}

/// <summary>Counts what the renderer allocates, leaving its first frames (shaders, buffers, font) out.</summary>
internal sealed class AllocationMeter(ISceneRenderer inner) : ISceneRenderer
{
    public long Bytes;
    public int Frames;

    public void Render(Scene scene)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        inner.Render(scene);
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        if (++Frames > 2) Bytes += used;
    }
}
