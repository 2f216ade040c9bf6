/*
 * Replays one catalogue level under autoplay and prints where the vertices of a single frame go.
 * Take reads the arguments and steps a headless game with a ShapeCensus as its renderer, whose
 * VertexCount tells which frame was busiest. Print then walks the scene as that frame left it,
 * classifies each gathered mesh again and sums vertices by part, by shadow and by distance. The
 * scene must therefore stand exactly at the reported frame when Print is called.
 */
using System.Globalization;
using System.Numerics;
using Gulliver.Course;
using Gulliver.Platform.Rendering;
using Gulliver.Platform.Scenes;

namespace Gulliver.Bench;

/// <summary>
/// Where the corners of a level's busiest frame go, as a 540×960 window would draw its main pass:
/// by part and detail level, and by the distance of the thing they belong to; then its shadows by part. Played headless
/// under autoplay at fixed 1/60 s steps, so the frame is the same on every run.
/// <c>--census LEVEL [FRAME]</c>: without a frame, the busiest of the first attempt.
/// </summary>
public static class CensusParts
{
    public static int Take(ReadOnlySpan<string> args)
    {
        var levels = BenchGame.ShippedCatalogue().levels;
        if (args.Length < 1 || !int.TryParse(args[0], CultureInfo.InvariantCulture, out int level) || level < 1 || level > levels.Length)
        {
            Console.Error.WriteLine($"bench: --census needs a level from 1 to {levels.Length} and, if wanted, a frame");
            return 2;
        }
        // A frame that is missing, unreadable, zero or negative becomes 0, which means "find the
        // busiest" and is not reported as an error.
        int wanted = args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out int f) && f > 0 ? f : 0;
        using var run = BenchGame.Start(levels[level - 1], autoplay: true, levels: 1);
        var census = new ShapeCensus();
        run.Engine.Renderer = census;
        int peak = 0, peakFrame = 0;
        // Without a wanted frame the search stops when the single attempt ends, or after 180 × 60
        // = 10,800 frames, three minutes of game time.
        for (int frame = 1; !run.Engine.QuitRequested && frame <= (wanted > 0 ? wanted : 180 * 60); frame++)
        {
            run.Engine.RunFrame(Platform.Hosting.HeadlessHost.FrameTime);
            // The strict comparison keeps the earliest of several equally busy frames, so the
            // replay below is as short as it can be.
            if (census.VertexCount > peak) (peak, peakFrame) = (census.VertexCount, frame);
        }
        if (wanted == 0)
        {
            // The scene has moved past its peak and cannot be wound back, so the level is played
            // again up to that frame. The first game has to go before the second starts, since
            // both use this process's data folder and the game locks it.
            run.Dispose();
            using var again = BenchGame.Start(levels[level - 1], autoplay: true, levels: 1);
            again.Engine.Renderer = census;
            for (int frame = 1; frame <= peakFrame; frame++) again.Engine.RunFrame(Platform.Hosting.HeadlessHost.FrameTime);
            Print(again.Engine.Scene, peakFrame);
        }
        else Print(run.Engine.Scene, wanted);
        return 0;
    }

    private static void Print(Scene scene, int frame)
    {
        var camera = Camera.FindMain(scene)!;
        var view = new ShapeView(camera, 540, 960);
        var meshes = new List<MeshRenderer>();
        scene.Engine.Rendering.Cells.Gather(view, meshes);
        var byPart = new SortedDictionary<string, (int Shapes, int Vertices)>(StringComparer.Ordinal);
        var byBand = new SortedDictionary<int, (int Shapes, int Vertices)>();
        var shadowParts = new SortedDictionary<string, (int Shapes, int Vertices)>(StringComparer.Ordinal);
        int total = 0, shadows = 0, outlines = 0;
        var air = Atmosphere.FindFirst(scene);
        if (air != null)
        {
            // The haze and floor limits must be set before the loop, as Classify and ShadowDetail
            // are asked of this same view.
            view.HazeHidesBeyond(air.HazeEnd);
            view.Hazes(air.HazeStart, air.HazeEnd);
            view.ShadowsFallOn(air.ShadowFloorHeight);
        }
        var eye = camera.Transform.Position;
        foreach (var mesh in meshes)
        {
            if (!mesh.Visible || mesh.Color.A <= 0) continue;
            var detail = view.Classify(mesh, out var world, out float px, out bool longCaps);
            if (detail == Detail.Hidden) continue;
            int v = PrimitiveGeometry.Get(mesh.Primitive, detail, longCaps).VertexCount;
            total += v;
            bool crowd = false;
            // The tag may sit on any ancestor, so the walk goes from the mesh's own object up to
            // the root.
            for (var t = mesh.Transform; t != null; t = t.Parent) if (t.GameObject.Tag == "Crowd") crowd = true;
            string key = $"{(crowd ? "crowd " : "")}{mesh.GameObject.Name} {detail}{(longCaps ? " long" : "")}";
            byPart[key] = (byPart.GetValueOrDefault(key).Shapes + 1, byPart.GetValueOrDefault(key).Vertices + v);
            // the shadows the window would flatten onto the floor, less those it finds wholly beside the track
            var shade = view.ShadowDetail(mesh, detail, px, world.Translation);
            // M42 is the height of the mesh's origin: with the floor at 0, one at -0.2 is counted
            // and one at -0.5 is not.
            if (air != null && shade != Detail.Hidden && world.M42 > air.ShadowFloorHeight - 0.3f)
            {
                int sv = PrimitiveGeometry.GetShadow(mesh.Primitive, shade).VertexCount;
                shadows += sv;
                string skey = $"{(crowd ? "crowd " : "")}{mesh.GameObject.Name} {shade}";
                shadowParts[skey] = (shadowParts.GetValueOrDefault(skey).Shapes + 1, shadowParts.GetValueOrDefault(skey).Vertices + sv);
            }
            // Outlines repeat the mesh's own vertex count and are kept out of the main-pass total.
            if (mesh.Outline.A > 0 && detail >= Detail.Moderate && mesh.Primitive != PrimitiveMesh.Plane) outlines += v;
            if (crowd)
            {
                // Bands are 2 m wide and keyed by their near edge: 7.3 m gives 3.65, cut to 3, so
                // band 6, printed as 6-8.
                int band = (int)(Vector3.Distance(world.Translation, eye) / 2f) * 2;
                byBand[band] = (byBand.GetValueOrDefault(band).Shapes + 1, byBand.GetValueOrDefault(band).Vertices + v);
            }
        }
        Console.WriteLine($"frame {frame}: {total} main-pass vertices");
        // The sort is stable, so parts with equal vertex counts stay in name order.
        foreach (var (k, (s, v)) in byPart.OrderByDescending(p => p.Value.Vertices)) Console.WriteLine($"  {k,-28} {s,5} shapes {v,7} vertices");
        Console.WriteLine($"shadows: {shadows} vertices at most (the window leaves out those wholly beside the track); outlines: {outlines} vertices");
        foreach (var (k, (s, v)) in shadowParts.OrderByDescending(p => p.Value.Vertices)) Console.WriteLine($"  {k,-28} {s,5} shapes {v,7} vertices");
        Console.WriteLine("crowd by distance from the eye (m):");
        foreach (var (k, (s, v)) in byBand) Console.WriteLine($"  {k,3}-{k + 2,-3} {s,5} shapes {v,7} vertices");
    }
}
