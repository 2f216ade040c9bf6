using System.Numerics;
using Gulliver.Platform.Core;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Rendering;
using Gulliver.Platform.Scenes;

namespace Gulliver.Tests.Platform.Rendering;

/// <summary>
/// Shapes that hold still are skipped a cell at a time when the camera cannot see their cell;
/// whatever moves them, they must show where they are on the very next frame.
/// </summary>
public class MeshCellsTests
{
    private sealed class World : IDisposable
    {
        public readonly Engine Engine = new();
        public readonly HeadlessHost Host;
        public readonly ShapeCensus Census = new();

        public World()
        {
            Host = new HeadlessHost(Engine);
            Engine.Renderer = Census;
            var cam = Engine.Scene.CreateObject("cam");
            cam.Tag = Camera.MainCameraTag;
            cam.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 5, 0);
        }

        public MeshRenderer Box(Vector3 at, GameObject? parent = null)
        {
            var go = parent == null ? Engine.Scene.CreateObject("box") : parent.CreateChild("box");
            go.Transform.Position = at;
            return go.AddComponent<MeshRenderer>();
        }

        /// <summary>Enough frames for every still shape to join its cell.</summary>
        public void Settle() => Host.Step(MeshCells.SettleGathers + 2);

        public void Dispose() => Engine.Dispose();
    }

    private static readonly Vector3 InView = new(0, 5, 40), Behind = new(0, 5, -40);

    [Fact]
    public void A_settled_shape_moved_into_view_shows_on_the_next_frame()
    {
        using var w = new World();
        var seen = w.Box(InView);
        var box = w.Box(Behind);
        w.Settle();
        Assert.Equal(1, w.Census.ShapeCount);
        Assert.NotNull(box.Cell);

        box.Transform.Position = InView + new Vector3(2, 0, 0);
        w.Host.Step();
        Assert.Equal(2, w.Census.ShapeCount);
        Assert.NotNull(seen.Cell);
    }

    [Fact]
    public void Moving_an_ancestor_brings_every_settled_shape_below_it_along()
    {
        using var w = new World();
        var block = w.Engine.Scene.CreateObject("block");
        block.Transform.Position = Behind;
        var inner = block.CreateChild("inner");
        w.Box(Behind, inner);
        w.Box(Behind + new Vector3(1, 0, 0), inner);
        w.Settle();
        Assert.Equal(0, w.Census.ShapeCount);

        block.Transform.Position = InView;
        w.Host.Step();
        Assert.Equal(2, w.Census.ShapeCount);

        // held still again, they settle in the cell they are in now, and leave it when moved away
        w.Settle();
        Assert.Equal(2, w.Census.ShapeCount);
        block.Transform.Position = Behind;
        w.Host.Step();
        Assert.Equal(0, w.Census.ShapeCount);
    }

    [Fact]
    public void Shapes_that_leave_the_scene_leave_their_cells()
    {
        using var w = new World();
        var a = w.Box(InView);
        var b = w.Box(InView + new Vector3(1, 0, 0));
        var c = w.Box(InView + new Vector3(2, 0, 0));
        w.Settle();
        Assert.Equal(3, w.Census.ShapeCount);

        a.GameObject.SetActive(false);
        // a destroyed object goes at the end of the frame, after it was drawn
        w.Engine.Scene.Destroy(b.GameObject);
        w.Host.Step(2);
        Assert.Equal(1, w.Census.ShapeCount);
        Assert.Null(a.Cell);

        // back in the scene, it is drawn at once and not twice when it settles again
        a.GameObject.SetActive(true);
        w.Host.Step();
        Assert.Equal(2, w.Census.ShapeCount);
        w.Settle();
        Assert.Equal(2, w.Census.ShapeCount);
        Assert.Same(a.Cell, c.Cell);
    }

    [Fact]
    public void A_template_copy_of_a_settled_shape_is_drawn_on_its_own()
    {
        using var w = new World();
        var original = w.Box(InView);
        w.Settle();
        var copy = w.Engine.Scene.Instantiate(original.GameObject);
        copy.Transform.Position = InView + new Vector3(3, 0, 0);
        w.Host.Step();
        Assert.Equal(2, w.Census.ShapeCount);

        // moving the copy must not pull the original out of its cell
        w.Settle();
        copy.Transform.Position = Behind;
        w.Host.Step();
        Assert.Equal(1, w.Census.ShapeCount);
        Assert.NotNull(original.Cell);
    }

    [Theory]
    // a finish: its chest, the cash and the floor around come to rest in one cell
    [InlineData(60)]
    // a crowd knocked aside: a dozen figures of some twenty shapes each come to rest together
    [InlineData(300)]
    public void A_heap_of_shapes_settling_in_one_cell_in_play_makes_no_garbage(int shapes)
    {
        using var w = new World();
        var pieces = new List<MeshRenderer>();
        for (int i = 0; i < shapes; i++) pieces.Add(w.Box(Behind + new Vector3(i % 10, (i / 10) % 10, i / 100) * 0.5f));
        w.Settle();
        foreach (var p in pieces) p.Transform.Position += new Vector3(0, 0, 2 * MeshCells.CellSize);
        w.Host.Step(2);

        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Settle();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.All(pieces, p => Assert.Same(pieces[0].Cell, p.Cell));
        Assert.Equal(0, allocated);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    public void A_shape_leaving_a_cell_from_anywhere_in_it_leaves_the_rest_drawn_once(int leaving)
    {
        using var w = new World();
        var boxes = new List<MeshRenderer>();
        for (int i = 0; i < 5; i++) boxes.Add(w.Box(InView + new Vector3(i, 0, 0)));
        w.Settle();

        boxes[leaving].Transform.Position = Behind;
        w.Host.Step();
        Assert.Equal(4, w.Census.ShapeCount);
        w.Settle();
        Assert.Equal(4, w.Census.ShapeCount);
        // and back again, it is drawn once more, once
        boxes[leaving].Transform.Position = InView;
        w.Settle();
        Assert.Equal(5, w.Census.ShapeCount);
        Assert.All(boxes, b => Assert.Same(boxes[0].Cell, b.Cell));
    }

    [Fact]
    public void A_shape_settling_in_more_new_cells_than_are_kept_ready_is_still_drawn()
    {
        using var w = new World();
        var box = w.Box(InView);
        for (int k = 0; k < MeshCells.SpareCells + 4; k++)
        {
            box.Transform.Position = InView + new Vector3(0, 0, k * MeshCells.CellSize);
            w.Settle();
            Assert.Equal(1, w.Census.ShapeCount);
        }
        // the ready cells ran out on the way: it waits loose, drawn, until shapes are made again
        Assert.Null(box.Cell);
        w.Box(Behind);
        w.Settle();
        Assert.NotNull(box.Cell);
        Assert.Equal(1, w.Census.ShapeCount);
    }

    [Fact]
    public void A_course_built_over_many_more_cells_than_are_kept_ready_settles_into_them_all()
    {
        using var w = new World();
        var boxes = new List<MeshRenderer>();
        for (int k = 0; k < MeshCells.SpareCells * 4; k++)
            boxes.Add(w.Box(InView + new Vector3(0, 0, k * MeshCells.CellSize)));
        w.Settle();
        Assert.All(boxes, b => Assert.NotNull(b.Cell));
    }

    [Fact]
    public void Cells_far_along_a_low_course_are_left_out_once_the_haze_hides_them()
    {
        using var w = new World();
        var air = w.Engine.Scene.CreateObject("air").AddComponent<Atmosphere>();
        air.HazeEnd = 100f;
        // a low track of slabs, four to a cell, from in view on to far past the haze's end: each
        // cell is long enough that a ball round it would rise above the eye
        for (int k = 0; k < 96; k++)
            w.Box(new Vector3(0, -4, 40 + k * 8)).Transform.LocalScale = new Vector3(8f, 0.2f, 8f);
        w.Settle();
        Assert.InRange(w.Census.ShapeCount, 1, 12);
        Assert.True(w.Engine.Rendering.Cells.SkippedWithCells >= 60, $"{w.Engine.Rendering.Cells.SkippedWithCells} skipped with their cells");
    }

    [Theory]
    // lost in the haze below the eye: not drawn; as far but rising above the eye: its top shows against the sky
    [InlineData(0f, 300f, 0)]
    [InlineData(12f, 300f, 1)]
    // within the haze's end and its margin: still drawn
    [InlineData(0f, 262f, 1)]
    public void Shapes_wholly_hidden_by_the_haze_are_not_drawn(float height, float distance, int drawn)
    {
        using var w = new World();
        var air = w.Engine.Scene.CreateObject("air").AddComponent<Atmosphere>();
        air.HazeEnd = 250f;
        w.Box(new Vector3(0, height, distance)).Transform.LocalScale = new Vector3(4f);
        w.Host.Step();
        Assert.Equal(drawn, w.Census.ShapeCount);
        w.Settle();
        Assert.Equal(drawn, w.Census.ShapeCount);
    }

    [Theory]
    // an eye of radius 0.05 on its head: 1.4 px of radius at 30 units, 0.4 px at 100, where alone it would still be drawn
    [InlineData(30f, 2)]
    [InlineData(100f, 1)]
    public void A_detail_smaller_than_it_is_shown_from_is_left_out_while_its_whole_is_drawn(float distance, int drawn)
    {
        using var w = new World();
        var head = w.Box(new Vector3(0, 5, distance));
        head.Primitive = PrimitiveMesh.Sphere;
        var eye = w.Box(new Vector3(0, 5, distance - 0.5f));
        eye.Primitive = PrimitiveMesh.Sphere;
        eye.Transform.LocalScale = new Vector3(0.1f);
        eye.ShownFromPixels = 0.6f;
        w.Host.Step();
        Assert.Equal(drawn, w.Census.ShapeCount);
    }

    [Fact]
    public void A_shape_near_the_eye_keeps_to_its_coarsest_allowed_facets()
    {
        using var w = new World();
        var pelvis = w.Box(new Vector3(0, 5, 3));
        pelvis.Primitive = PrimitiveMesh.Sphere;
        w.Host.Step();
        Assert.Equal(PrimitiveGeometry.Get(PrimitiveMesh.Sphere, Detail.Full).VertexCount, w.Census.VertexCount);
        pelvis.MostDetail = Detail.Coarse;
        w.Host.Step();
        Assert.Equal(PrimitiveGeometry.Get(PrimitiveMesh.Sphere, Detail.Coarse).VertexCount, w.Census.VertexCount);
    }

    [Theory]
    [InlineData(false, 13f, Detail.Medium)] // between the coarse and the middle levels' sizes
    [InlineData(true, 13f, Detail.Moderate)]
    [InlineData(false, 28f, Detail.Full)]   // between the middle and the full levels' sizes
    [InlineData(true, 28f, Detail.Fine)]
    public void Only_a_shape_drawn_at_every_level_takes_the_in_between_ones(bool everyLevel, float radiusPixels, Detail drawn)
    {
        using var w = new World();
        var camera = Camera.FindMain(w.Engine.Scene)!;
        float pixelsPerUnit = w.Census.ViewHeight / (2f * MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f));
        var head = w.Box(new Vector3(0, 5, 0.5f * pixelsPerUnit / radiusPixels));
        head.Primitive = PrimitiveMesh.Sphere;
        head.EveryLevel = everyLevel;
        w.Host.Step();
        Assert.Equal(PrimitiveGeometry.Get(PrimitiveMesh.Sphere, drawn).VertexCount, w.Census.VertexCount);
    }

    [Fact]
    public void The_count_takes_a_near_hill_of_the_backdrop_at_the_coarse_facets_it_is_drawn_with()
    {
        using var w = new World();
        var hill = w.Box(new Vector3(0, 5, 3));
        hill.Primitive = PrimitiveMesh.Sphere;
        hill.Scenery = true;
        w.Host.Step();
        Assert.Equal(PrimitiveGeometry.Get(PrimitiveMesh.Sphere, Detail.Coarse).VertexCount, w.Census.VertexCount);
    }
}
