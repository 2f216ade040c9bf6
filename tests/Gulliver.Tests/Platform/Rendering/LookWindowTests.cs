using System.Numerics;
using Gulliver.Platform.Core;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Rendering;
using Gulliver.Platform.Scenes;
using static Gulliver.Tests.Platform.Rendering.WindowScenes;

namespace Gulliver.Tests.Platform.Rendering;

/// <summary>
/// A known scene in a real window: a long grey floor under a sky, a box hanging over it, red
/// boxes near and far, drawn with each part of the look on and off, and read back pixel by pixel.
/// </summary>
[Collection(OneWindow.Name)]
[Trait("Category", "Window")]
public class LookWindowTests
{
    private static readonly Color FloorColor = Color.FromHex("B0B0B0");
    private static readonly Color Red = Color.FromHex("D03030");
    private static readonly Color HazeColor = Color.FromHex("C8E0F8");

    private sealed class Probe
    {
        public Camera Camera = null!;
        public Vector3 ShadowSpot, LitSpot;
        public MeshRenderer Near = null!, Far = null!, Figure = null!, Beam = null!;
        public Atmosphere Air = null!;
    }

    private static void Build(Scene s, Probe probe)
    {
        var cam = s.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vector3(0, 4, -8);
        cam.Transform.LookAt(new Vector3(0, 0, 6));
        probe.Camera = cam.AddComponent<Camera>();
        probe.Camera.FarClip = 400;

        var sun = s.CreateObject("Sun");
        // straight down, so the shadow lies right under what casts it
        sun.Transform.Rotation = MathX.FromEuler(new Vector3(90, 0, 0));
        sun.AddComponent<DirectionalLight>();
        var air = probe.Air = sun.AddComponent<Atmosphere>();
        air.SkyTop = Color.FromHex("3060C0");
        air.Horizon = HazeColor;
        air.Haze = HazeColor;
        air.HazeStart = 20;
        air.HazeEnd = 160;
        air.ShadowFloorHalfWidth = 5;

        Shape(s, PrimitiveMesh.Box, new Vector3(0, -0.5f, 100), new Vector3(10, 1, 240), FloorColor);
        var caster = Shape(s, PrimitiveMesh.Box, new Vector3(-2, 2.5f, 4), new Vector3(1.6f, 0.3f, 1.6f), Color.White);
        caster.CastsShadow = true;
        probe.ShadowSpot = new Vector3(-2, 0, 4);
        probe.LitSpot = new Vector3(0.3f, 0, 4);
        // a box turned about the view axis, so its outline crosses pixel rows at a slant
        probe.Near = Shape(s, PrimitiveMesh.Box, new Vector3(2f, 0.6f, 0.5f), new Vector3(1.2f), Red);
        probe.Near.Transform.Rotation = MathX.FromEuler(new Vector3(0, 0, 30));
        probe.Far = Shape(s, PrimitiveMesh.Box, new Vector3(0, 6, 150), new Vector3(14), Red);

        // a green figure the camera watches, and a beam across the line from the eye to it
        probe.Figure = Shape(s, PrimitiveMesh.Capsule, new Vector3(0, 1.2f, 6), new Vector3(0.8f, 0.6f, 0.8f), Color.FromHex("20C040"));
        probe.Figure.Outline = Color.Black;
        probe.Figure.CastsShadow = true;
        air.Focus = probe.Figure.Transform;
        air.FocusHeight = 0f;
        probe.Beam = Shape(s, PrimitiveMesh.Box, new Vector3(0, 2.6f, -1f), new Vector3(6, 0.5f, 0.4f), Color.FromHex("E08020"));
    }

    private sealed record Shot(PngReader Png, Probe Probe, WindowHost Host, long DrawBytes);

    private static Shot Draw(RenderFeatures features, Action<Scene, Probe>? extra = null)
    {
        string shot = Path.Combine(Path.GetTempPath(), $"gulliver-look-{Guid.NewGuid():N}.png");
        var probe = new Probe();
        using var engine = new Engine();
        engine.RegisterScene(0, s =>
        {
            Build(s, probe);
            extra?.Invoke(s, probe);
        });
        engine.LoadScene(0);
        var host = new WindowHost(engine, new WindowOptions { Width = 540, Height = 960, Frames = 8, ScreenshotPath = shot, Features = features });
        var meter = new AllocationMeter(engine.Renderer!);
        engine.Renderer = meter;
        var said = new StringWriter();
        int code = ErrorStream.Capture(said, host.Run);
        Assert.True(code == 0, $"the window host returned {code}: {said}");
        try { return new Shot(PngReader.Load(shot), probe, host, meter.Bytes); }
        finally { File.Delete(shot); }
    }

    private static (int R, int G, int B) Pixel(Shot shot, Vector3 world)
    {
        var screen = shot.Probe.Camera.WorldToScreenPoint(world);
        var view = shot.Host.ViewRect;
        var p = shot.Png[(int)(view.X + screen.X), (int)(view.Y + view.Height - screen.Y)];
        return (p.R, p.G, p.B);
    }

    private static int Brightness((int R, int G, int B) p) => p.R + p.G + p.B;

    private static int DistanceTo((int R, int G, int B) p, Color c) =>
        Math.Abs(p.R - (int)(c.R * 255)) + Math.Abs(p.G - (int)(c.G * 255)) + Math.Abs(p.B - (int)(c.B * 255));

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Shadow_darkens_the_floor_under_what_casts_it_and_only_there(bool depthMap)
    {
        var on = Draw(new RenderFeatures { ShadowMap = depthMap });
        var off = Draw(new RenderFeatures { Shadows = false });
        Assert.Equal(0, on.DrawBytes);
        var shaded = Pixel(on, on.Probe.ShadowSpot);
        var lit = Pixel(on, on.Probe.LitSpot);
        Assert.True(Brightness(shaded) < Brightness(lit) * 0.75, $"shadow {shaded} against lit floor {lit}");
        // without shadows the same spot is as bright as the lit floor beside it
        Assert.True(Math.Abs(Brightness(Pixel(off, off.Probe.ShadowSpot)) - Brightness(Pixel(off, off.Probe.LitSpot))) < 12);
    }

    [WindowTheory]
    [InlineData(PrimitiveMesh.Plane, 0f)]
    [InlineData(PrimitiveMesh.Plane, 180f)]
    [InlineData(PrimitiveMesh.Box, 180f)]
    [InlineData(PrimitiveMesh.Capsule, 90f)]
    public void A_shape_throws_its_shadow_whichever_way_it_is_turned(PrimitiveMesh kind, float turn)
    {
        var spot = new Vector3(-2.5f, 0, 7);
        var on = Draw(new RenderFeatures(), (s, probe) =>
        {
            var board = Shape(s, kind, spot + new Vector3(0, 2f, 0), new Vector3(1.6f, kind == PrimitiveMesh.Plane ? 1f : 0.4f, 1.6f), Color.White);
            board.Transform.Rotation = MathX.FromEuler(new Vector3(turn, 0, 0));
            board.CastsShadow = true;
        });
        var shaded = Pixel(on, spot);
        var lit = Pixel(on, on.Probe.LitSpot);
        Assert.True(Brightness(shaded) < Brightness(lit) * 0.75, $"{kind}'s shadow {shaded} against lit floor {lit}");
    }

    [WindowFact]
    public void What_stands_between_the_eye_and_the_focus_is_seen_through()
    {
        var on = Draw(new RenderFeatures());
        var off = Draw(new RenderFeatures { Outlines = false });
        var through = Pixel(on, on.Probe.Figure.Transform.Position);
        var blocked = Pixel(off, off.Probe.Figure.Transform.Position);
        Assert.True(on.Host.Renderer.FadedMeshCount == 1, $"{on.Host.Renderer.FadedMeshCount} shapes faded");
        Assert.Equal(0, on.DrawBytes);
        Assert.True(through.G > through.R && through.G > through.B, $"the figure shows through the beam: {through}");
        Assert.True(blocked.R > blocked.G, $"without fading the beam hides the figure: {blocked}");
    }

    [WindowTheory]
    [InlineData(3.0f, true, true)]   // across the lines to the raised hands only
    [InlineData(3.0f, false, false)] // the same bar, left to the lines to the feet, middle and head
    [InlineData(3.4f, true, false)]  // clear above the whole figure: nothing to fade
    public void A_bar_that_keeps_the_focus_clear_fades_over_raised_hands_and_only_there(float barHeight, bool keepsClear, bool fades)
    {
        var shot = Draw(new RenderFeatures(), (s, probe) =>
        {
            // a figure 1.2 tall whose hands go up to 2.76; the beam over its feet fades in every case
            probe.Air.FocusHeight = 2f;
            var bar = Shape(s, PrimitiveMesh.Box, new Vector3(0, barHeight, 3f), new Vector3(6f, 0.1f, 0.1f), Color.FromHex("EF476F"));
            bar.KeepsFocusClear = keepsClear;
        });
        Assert.Equal(fades ? 2 : 1, shot.Host.Renderer.FadedMeshCount);
    }

    [WindowFact]
    public void Haze_fades_the_far_course_toward_the_horizon_colour()
    {
        var on = Draw(new RenderFeatures());
        var off = Draw(new RenderFeatures { Haze = false });
        var near = Pixel(on, on.Probe.Near.Transform.Position);
        var far = Pixel(on, on.Probe.Far.Transform.Position);
        var farClear = Pixel(off, off.Probe.Far.Transform.Position);
        Assert.True(near.R > 2 * near.B, $"the near box keeps its red: {near}");
        Assert.True(DistanceTo(far, HazeColor) < DistanceTo(farClear, HazeColor) / 2, $"far box {far} against {farClear} without haze");
        Assert.True(farClear.R > 2 * farClear.B, $"without haze the far box is red: {farClear}");
    }

    [WindowTheory]
    [InlineData(Smoothing.Auto)]
    [InlineData(Smoothing.Multisample)]
    [InlineData(Smoothing.EdgeFilter)]
    public void Edges_are_smoothed_by_either_way_where_the_GPU_gives_its_buffers(Smoothing how)
    {
        var on = Draw(new RenderFeatures { Smoothing = how });
        // the default smooths on every renderer: a GPU multisamples, a software one filters
        if (how == Smoothing.Auto)
            Assert.Equal(on.Host.Renderer.SoftwareRenderer == true ? Smoothing.EdgeFilter : Smoothing.Multisample, on.Host.Renderer.SmoothedBy);
        var off = Draw(new RenderFeatures { AntiAliasing = false });
        int Blended(Shot shot)
        {
            // the slanted box over the floor: without smoothing its outline holds only the faces'
            // own colours and the floor's; smoothed, every edge pixel is a mix of its own
            var centre = shot.Probe.Camera.WorldToScreenPoint(shot.Probe.Near.Transform.Position);
            var view = shot.Host.ViewRect;
            int cx = (int)(view.X + centre.X), cy = (int)(view.Y + view.Height - centre.Y);
            var seen = new HashSet<(byte, byte, byte)>();
            for (int y = cy - 70; y <= cy + 70; y++)
                for (int x = cx - 70; x <= cx + 70; x++)
                {
                    var p = shot.Png[Math.Clamp(x, 0, shot.Png.Width - 1), Math.Clamp(y, 0, shot.Png.Height - 1)];
                    seen.Add((p.R, p.G, p.B));
                }
            return seen.Count;
        }
        Assert.Null(off.Host.Renderer.SmoothedBy);
        if (on.Host.Renderer.SmoothedBy != null) Assert.True(Blended(on) >= 2 * Blended(off) + 4, $"colours round the box's outline: {Blended(on)} with, {Blended(off)} without");
        else Assert.Equal(Blended(off), Blended(on));
    }
    [WindowFact]
    public void The_edge_filter_leaves_every_pixel_away_from_an_edge_exactly_as_drawn()
    {
        var filtered = Draw(new RenderFeatures { Smoothing = Smoothing.EdgeFilter });
        if (filtered.Host.Renderer.SmoothedBy != Smoothing.EdgeFilter) return;
        var sharp = Draw(new RenderFeatures { AntiAliasing = false });
        // the sky's gradient and the lit faces change a little from pixel to pixel without an edge:
        // a lookup off its texel's centre would shift them all by a level, an edge mixed too widely
        // would reach into the flat colour beside it
        int same = 0, all = sharp.Png.Width * sharp.Png.Height;
        for (int y = 0; y < sharp.Png.Height; y++)
            for (int x = 0; x < sharp.Png.Width; x++)
            {
                var a = sharp.Png[x, y];
                var b = filtered.Png[x, y];
                if (a.R == b.R && a.G == b.G && a.B == b.B) same++;
            }
        Assert.True(same >= all * 99L / 100 && same < all, $"{all - same} of {all} pixels changed by the filter");
    }

    [WindowFact]
    public void The_edge_filter_blends_each_edge_pixel_with_its_own_neighbours()
    {
        var filtered = Draw(new RenderFeatures { Smoothing = Smoothing.EdgeFilter });
        if (filtered.Host.Renderer.SmoothedBy != Smoothing.EdgeFilter) return;
        var sharp = Draw(new RenderFeatures { AntiAliasing = false });
        // the filter worked out on the CPU from the sharp picture: a pixel that took a neighbour's
        // value from the wrong side of its 2x2 quad, or the quad's rows the wrong way up, blends
        // colours that are not beside it and lands far from this
        var view = sharp.Host.ViewRect;
        int x0 = (int)view.X + 2, y0 = (int)view.Y + 2, x1 = (int)(view.X + view.Width) - 3, y1 = (int)(view.Y + view.Height) - 3;
        Vector3 At(int x, int y)
        {
            var p = sharp.Png[x, y];
            return new Vector3(p.R, p.G, p.B) / 255f;
        }
        var toLuma = new Vector3(0.299f, 0.587f, 0.114f);
        int far = 0, edges = 0, all = 0;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float nw = Vector3.Dot(At(x - 1, y - 1), toLuma), ne = Vector3.Dot(At(x + 1, y - 1), toLuma);
                float sw = Vector3.Dot(At(x - 1, y + 1), toLuma), se = Vector3.Dot(At(x + 1, y + 1), toLuma);
                float lo = MathF.Min(MathF.Min(nw, ne), MathF.Min(sw, se)), hi = MathF.Max(MathF.Max(nw, ne), MathF.Max(sw, se));
                var dir = new Vector2(-((nw + ne) - (sw + se)), (nw + sw) - (ne + se));
                float reduce = MathF.Max((nw + ne + sw + se) * (0.25f / 8f), 1f / 128f);
                float scale = 1f / (MathF.Min(MathF.Abs(dir.X), MathF.Abs(dir.Y)) + reduce);
                var w = hi - lo < MathF.Max(0.04f, hi * 0.1f) ? Vector2.Zero : Vector2.Min(Vector2.Abs(dir * scale) / 6f, Vector2.One);
                var c = At(x, y);
                // two bilinear taps either side of the centre, along the edge
                int sx = dir.X >= 0 ? 1 : -1, sy = dir.Y >= 0 ? 1 : -1;
                Vector3 Tap(int ox, int oy) =>
                    (1 - w.Y) * ((1 - w.X) * c + w.X * At(x + ox, y)) + w.Y * ((1 - w.X) * At(x, y + oy) + w.X * At(x + ox, y + oy));
                var expected = (Tap(sx, sy) + Tap(-sx, -sy)) * 0.5f * 255f;
                var got = filtered.Png[x, y];
                float off = MathF.Max(MathF.Max(MathF.Abs(got.R - expected.X), MathF.Abs(got.G - expected.Y)), MathF.Abs(got.B - expected.Z));
                all++;
                if (w != Vector2.Zero) edges++;
                if (off > 3f) far++;
            }
        Assert.True(edges > 200, $"only {edges} edge pixels in the scene");
        Assert.True(far <= all / 2000, $"{far} of {all} pixels ({edges} on an edge) more than 3 levels from the filter's own sum");
    }

    private sealed class FilterBuild : Component
    {
        public string Source = "";
        public bool? Compiled;

        protected internal override void Update() => Compiled ??= EdgeFilter.Compiles(Source);
    }

    [WindowTheory]
    [InlineData("fine derivatives", true)]
    [InlineData("own lookups", true)]
    [InlineData("broken", false)]
    public void The_edge_filter_builds_either_way_and_a_broken_one_is_refused(string which, bool builds)
    {
        string source = which switch
        {
            "fine derivatives" => EdgeFilter.Source,
            "own lookups" => EdgeFilter.PlainSource,
            // raylib answers a fragment shader that does not compile with its own plain one
            _ => EdgeFilter.PlainSource.Replace("finalColor = vec4(", "finalColor = vec5(", StringComparison.Ordinal),
        };
        FilterBuild? probe = null;
        var shot = Draw(new RenderFeatures(), (s, _) => (probe = s.CreateObject("Filter build").AddComponent<FilterBuild>()).Source = source);
        // fine derivatives are the software renderer's; a GPU without them gets the other build
        if (which == "fine derivatives" && shot.Host.Renderer.SoftwareRenderer != true) return;
        Assert.Equal(builds, probe!.Compiled);
    }
}
