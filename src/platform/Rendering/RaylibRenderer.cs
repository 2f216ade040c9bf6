using System.Numerics;
using Gulliver.Platform.Core;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Scenes;
using Gulliver.Platform.UI;
using Raylib_cs;
using Color = Gulliver.Platform.Core.Color;
using RColor = Raylib_cs.Color;
using Transform = Gulliver.Platform.Scenes.Transform;

namespace Gulliver.Platform.Rendering;

/// <summary>
/// Draws a frame: black bars, the main camera's view of every live mesh in the letterboxed
/// game view, then the canvases on top. Shapes are drawn instanced, one draw per kind of shape
/// (<see cref="InstancedShapes"/>), under the sky, haze and shadows of the scene's
/// <see cref="Atmosphere"/>; where that shader cannot be built they are lit on the CPU and sent
/// vertex by vertex through raylib's batch, which draws the shapes more slowly and without haze,
/// shadows or outlines.
/// Nothing here allocates once the first frame has been drawn.
/// </summary>
public sealed class RaylibRenderer : ISceneRenderer, IDisposable
{
    private static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));

    private readonly FontLibrary _fonts = new();
    private readonly UIPainter _painter;
    private readonly List<Canvas> _canvasOrder = new(8);
    private readonly InstancedShapes _shapes = new();
    private readonly List<MeshRenderer> _candidates = new(1024);
    private readonly MultisampleTarget _multisample = new();
    private readonly EdgeFilter _edgeFilter = new();
    private MultisampleTarget? _offscreen;
    private bool _toldNoSmoothing, _multisampled;
    private bool? _software;
    private bool _fontsLoaded, _shapesTried, _firstFrameDone, _drawCallsBound;
    private readonly ViewCover _cover = new();

    // lighting of the frame being drawn
    private Vector3 _toLight, _ambient, _direct;
    private InstancedShapes.Lighting _lighting;
    private Atmosphere? _atmosphere;
    private Matrix4x4 _shadowProjection;
    private Vector3 _shadowDown;
    private float _shadowReachX = 1f;
    private Color _shadowColor;
    private bool _fadeBlockers;
    private Vector3 _focusPoint, _focusLow, _focusHigh;
    // the focus's outline as the eye sees it, which only shapes that must keep all of it clear look at
    private readonly Vector3[] _focusOutline = new Vector3[5];
    private Transform? _focus;

    /// <summary>Which parts of the look are drawn; the window host sets it before the first frame.</summary>
    public RenderFeatures Features { get; set; } = new();

    /// <summary>Samples per pixel of last frame's 3D view: 4 when multisampled, else 1.</summary>
    public int Samples { get; private set; } = 1;

    /// <summary>How last frame's edges were smoothed; none when they were not.</summary>
    public Smoothing? SmoothedBy { get; private set; }

    /// <summary>Whether the window's GL was drawn by the CPU; known once a frame has asked for Auto smoothing, and kept after the window closes.</summary>
    public bool? SoftwareRenderer { get; private set; }

    /// <summary>Corners of the shapes drawn last frame, every pass together, and the draw calls that took them to the GPU.</summary>
    public int VertexCount { get; private set; }
    public int DrawCalls { get; private set; }

    /// <summary>Shapes drawn see-through last frame because they stood between the eye and the focus.</summary>
    public int FadedMeshCount { get; private set; }

    public RaylibRenderer() => _painter = new UIPainter(_fonts);

    /// <summary>The game view in window pixels, top-left origin; the host sets it every frame.</summary>
    public Rect ViewRect { get; set; } = new(0, 0, 540, 960);

    /// <summary>
    /// Framebuffer pixels per window pixel: 2 on a display scaled to 200 %. The interface is drawn
    /// in window pixels and raylib scales it; the 3D view is set in framebuffer pixels here.
    /// </summary>
    public float PixelScale { get; set; } = 1f;

    /// <summary>Meshes drawn and meshes skipped as outside the camera's view, last frame.</summary>
    public int DrawnMeshCount { get; private set; }
    public int CulledMeshCount { get; private set; }

    /// <summary>Whether to try the instanced shape drawing at all; off draws every shape through the batch.</summary>
    public bool PreferInstancing { get; set; } = true;

    /// <summary>True when last frame's shapes went through the instanced path.</summary>
    public bool DrewInstanced { get; private set; }

    /// <summary>The font file the labels use, or none for raylib's built-in font.</summary>
    public string? FontPath => _fonts.LoadedFrom;

    /// <summary>The font file to draw labels with; set before the first frame.</summary>
    public string? FontFile
    {
        get => _fontFile;
        set
        {
            _fontFile = value;
            // the glyphs are ready by the first frame: they are made while the window opens
            _fonts.BeginLoad(value);
        }
    }

    private string? _fontFile;

    /// <summary>Where a font that did not load is reported; the console when not set.</summary>
    public Action<string>? Warn { get; set; }

    /// <summary>
    /// Runs once in every <see cref="Render"/>, after the frame's shapes are gathered and before
    /// its first drawing command: the window host shows the frame before here.
    /// </summary>
    public Action? BeforeDrawing { get; set; }

    public void Render(Scene scene)
    {
        if (!_fontsLoaded)
        {
            _fonts.Load(FontFile, out string? problem);
            _fontsLoaded = true;
            if (problem != null)
            {
                if (Warn != null) Warn(problem);
                else Console.Error.WriteLine("Gulliver: " + problem);
            }
        }
        var view = ViewRect;
        // The first picture of a cold start is the splash, opaque over the whole view: the world
        // under it is drawn from the next frame on, and with it the shape shader is built and the
        // meshes are first sent, so the player sees the splash that much sooner.
        bool worldHidden = !_firstFrameDone && view.Width > 0 && view.Height > 0 && _cover.Covers(scene, view);
        _firstFrameDone = true;
        if (!_drawCallsBound && !worldHidden)
        {
            _drawCallsBound = true;
            NativeDrawCalls.Bind();
        }
        if (PreferInstancing && !_shapesTried && !worldHidden)
        {
            _shapesTried = true;
            if (!_shapes.TryLoad()) Console.Error.WriteLine("Gulliver: the shape shader did not build; shapes are drawn through the slower batch");
        }
        if (_shapes.Ready) SizeShapeLists(scene.Engine.Rendering.Meshes);
        DrawnMeshCount = CulledMeshCount = VertexCount = DrawCalls = 0;
        var camera = Camera.FindMain(scene);
        _atmosphere = Atmosphere.FindFirst(scene);
        // The frame before is still being drawn by a software renderer's threads when this one's
        // game work is done, and it can be shown only once they finish: the shapes are gathered
        // meanwhile, and the first drawing command waits until after it is shown.
        bool gathered = view.Width > 0 && view.Height > 0 && !worldHidden && camera != null && PreferInstancing && _shapes.Ready;
        if (gathered) GatherShapes(scene, camera!, view);
        BeforeDrawing?.Invoke();
        if (view.Width <= 0 || view.Height <= 0) { Raylib.ClearBackground(new RColor(0, 0, 0, 255)); return; }

        // the sky and the 3D view go through the multisampled buffer; the interface is drawn sharp on top
        Rlgl.DrawRenderBatchActive();
        int fbWidth = Raylib.GetRenderWidth(), fbHeight = Raylib.GetRenderHeight();
        _offscreen = null;
        SmoothedBy = null;
        bool windowCleared = false;
        // nothing under the splash to smooth: the edge pass's shader and buffers wait with the world's
        if (Features.AntiAliasing && !worldHidden)
        {
            var how = Features.Smoothing;
            if (how == Smoothing.Auto)
            {
                _software ??= GlProbe.SoftwareRenderer();
                SoftwareRenderer = _software;
                how = _software.Value ? Smoothing.EdgeFilter : Smoothing.Multisample;
            }
            // the filtered view is laid opaque over all of its rectangle: a window it fills would be
            // cleared only to be painted over, which a software renderer pays for in full
            if (how != Smoothing.EdgeFilter || !FillsFramebuffer(view, fbWidth, fbHeight))
            {
                Raylib.ClearBackground(new RColor(0, 0, 0, 255));
                windowCleared = true;
            }
            if (how == Smoothing.None) { }
            else if (how == Smoothing.Multisample && _multisample.TryBegin(fbWidth, fbHeight)) _offscreen = _multisample;
            else if (how == Smoothing.EdgeFilter && _edgeFilter.TryBegin(fbWidth, fbHeight)) _offscreen = _edgeFilter.Target;
            if (_offscreen != null) SmoothedBy = how;
            else if (how != Smoothing.None && !_toldNoSmoothing)
            {
                _toldNoSmoothing = true;
                const string problem = "the GPU gives no offscreen buffer; edges are drawn without anti-aliasing";
                if (Warn != null) Warn(problem);
                else Console.Error.WriteLine("Gulliver: " + problem);
            }
        }
        // a filter that could not start left the window bound, uncleared
        if (!windowCleared && SmoothedBy != Smoothing.EdgeFilter) Raylib.ClearBackground(new RColor(0, 0, 0, 255));
        bool multisampled = _multisampled = _offscreen != null;
        Samples = _offscreen?.Samples ?? 1;
        if (multisampled) Raylib.ClearBackground(new RColor(0, 0, 0, 255));
        Raylib.BeginScissorMode((int)view.X, (int)view.Y, (int)view.Width, (int)view.Height);
        if (!worldHidden)
        {
            DrawSky(camera, view);
            if (camera != null) Draw3D(scene, camera, view, gathered);
        }
        Rlgl.DrawRenderBatchActive();
        if (multisampled)
        {
            // the view in framebuffer pixels, which a high-DPI display has more of than interface pixels
            float px = PixelScale > 0 && float.IsFinite(PixelScale) ? PixelScale : 1f;
            int x = (int)MathF.Round(view.X * px), w = (int)MathF.Round(view.Width * px), h = (int)MathF.Round(view.Height * px);
            int y = fbHeight - (int)MathF.Round((view.Y + view.Height) * px);
            if (SmoothedBy == Smoothing.EdgeFilter) _edgeFilter.End(x, y, w, h, view);
            else _multisample.End(x, y, w, h);
        }
        DrawCanvases(scene, view);
        Raylib.EndScissorMode();
    }

    /// <summary>Whether the view, in framebuffer pixels, is the whole window.</summary>
    private bool FillsFramebuffer(Rect view, int fbWidth, int fbHeight)
    {
        float px = PixelScale > 0 && float.IsFinite(PixelScale) ? PixelScale : 1f;
        return MathF.Round(view.X * px) <= 0 && MathF.Round(view.Y * px) <= 0
            && MathF.Round((view.X + view.Width) * px) >= fbWidth && MathF.Round((view.Y + view.Height) * px) >= fbHeight;
    }

    /// <summary>
    /// The sky's gradient down to the horizon of the camera's view and the haze colour below it,
    /// where the far ground meets it; a flat background without an atmosphere or scenery.
    /// </summary>
    private void DrawSky(Camera? camera, Rect view)
    {
        int x = (int)view.X, y = (int)view.Y, w = (int)view.Width, h = (int)view.Height;
        var air = _atmosphere;
        if (camera == null || air == null || !Features.Scenery)
        {
            var flat = camera == null ? Color.Black : air != null ? air.Haze : camera.BackgroundColor;
            _sky = new SkyBands { Split = 0, Below = flat };
            bool solid = BeginOpaque(flat.A >= 1f);
            Raylib.DrawRectangle(x, y, w, h, UIPainter.ToRaylib(flat));
            EndOpaque(solid);
            return;
        }
        var forward = camera.Transform.Forward;
        var level = new Vector3(forward.X, 0, forward.Z);
        float horizon = 0;
        if (level.LengthSquared() > 1e-6f)
        {
            var c = camera.WorldToCameraSpace(camera.Transform.Position + Vector3.Normalize(level) * 1000f);
            float tanHalf = MathF.Tan(camera.FieldOfView * 0.5f * MathX.Deg2Rad);
            float ndc = c.Z > 0 ? c.Y / (c.Z * tanHalf) : 1f;
            horizon = Math.Clamp(0.5f - 0.5f * ndc, 0f, 1f) * h;
        }
        int split = (int)horizon;
        _sky = new SkyBands { Split = split, Top = air.SkyTop, Horizon = air.Horizon, Below = air.Haze };
        bool opaque = BeginOpaque(air.SkyTop.A >= 1f && air.Horizon.A >= 1f && air.Haze.A >= 1f);
        if (split > 0) Raylib.DrawRectangleGradientV(x, y, w, split, UIPainter.ToRaylib(air.SkyTop), UIPainter.ToRaylib(air.Horizon));
        if (split < h) Raylib.DrawRectangle(x, y + split, w, h - split, UIPainter.ToRaylib(air.Haze));
        EndOpaque(opaque);
    }

    // An opaque sky replaces the cleared view: blending it would read every pixel back and mix
    // it at weight 0, which a software rasteriser pays for in full. A see-through one still blends.
    private static bool BeginOpaque(bool opaque)
    {
        if (!opaque) return false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        return true;
    }

    private static void EndOpaque(bool opaque)
    {
        if (!opaque) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// Sorts what the camera sees into the shape lists, or, without instancing, sends it through
    /// raylib's batch, which must have been begun.
    /// </summary>
    private void GatherShapes(Scene scene, Camera camera, Rect view)
    {
        PrepareLight(scene);
        float px = PixelScale > 0 && float.IsFinite(PixelScale) ? PixelScale : 1f;
        // detail is judged in framebuffer pixels: a scaled display shows facets the larger
        _shapeView = new ShapeView(camera, view.Width * px, view.Height * px);
        if (_atmosphere != null) _shapeView.ShadowsFallOn(_atmosphere.ShadowFloorHeight);
        // only the instanced shader draws the haze
        if (_atmosphere != null && Features.Haze && PreferInstancing && _shapes.Ready)
        {
            _shapeView.HazeHidesBeyond(_atmosphere.HazeEnd);
            _shapeView.Hazes(_atmosphere.HazeStart, _atmosphere.HazeEnd);
        }
        _eye = camera.Transform.Position;
        _forward = camera.Transform.Forward;
        var cells = scene.Engine.Rendering.Cells;
        cells.Gather(_shapeView, _candidates);
        CulledMeshCount = cells.SkippedWithCells;
        DrewInstanced = PreferInstancing && _shapes.Ready;
        PrepareAir();
        FadedMeshCount = 0;
        if (DrewInstanced) _shapes.Begin();
        for (int i = 0; i < _candidates.Count; i++)
        {
            var mesh = _candidates[i];
            if (!mesh.Visible || mesh.Color.A <= 0 || (mesh.Scenery && !Features.Scenery)) continue;
            DrawMesh(mesh);
        }
        _candidates.Clear();
    }

    /// <param name="gathered">whether the shapes are in their lists already; if not they are gathered here</param>
    private unsafe void Draw3D(Scene scene, Camera camera, Rect view, bool gathered)
    {
        int framebufferHeight = Raylib.GetRenderHeight();
        float aspect = view.Width / view.Height;

        Rlgl.DrawRenderBatchActive();
        float px = PixelScale > 0 && float.IsFinite(PixelScale) ? PixelScale : 1f;
        int left = (int)MathF.Round(view.X * px), width = (int)MathF.Round(view.Width * px), height = (int)MathF.Round(view.Height * px);
        int bottom = framebufferHeight - (int)MathF.Round((view.Y + view.Height) * px);
        Rlgl.Viewport(left, bottom, width, height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // System.Numerics keeps row vectors; its memory order is exactly GL's column-major order
        var projection = camera.ProjectionMatrix(aspect);
        Rlgl.MultMatrixf(&projection.M11);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        // raylib's model-view scales window pixels up to a high-DPI framebuffer, and the interface
        // drawn after this needs it back. (rlgl's push on the model-view stack would only redirect
        // later loads to its per-vertex transform, so the matrix is kept here instead.)
        var interfaceModelView = Rlgl.GetMatrixModelview();
        Rlgl.LoadIdentity();
        var viewMatrix = camera.ViewMatrix;
        Rlgl.MultMatrixf(&viewMatrix.M11);
        Rlgl.EnableDepthTest();

        // not gathered beforehand only without instancing, where the shapes go through raylib's batch
        if (!gathered)
        {
            Rlgl.Begin(DrawMode.Quads);
            GatherShapes(scene, camera, view);
        }
        if (DrewInstanced)
        {
            _lighting.ShadowMapStrength = 0f;
            if (Features.ShadowMap && Features.Shadows && _atmosphere != null)
            {
                LightMatrices(out var lightView, out var lightProjection);
                // the view's scissor would cut the depth map down to the view's size
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableScissorTest();
                bool mapped = _shapes.DrawShadowMap(lightView, lightProjection);
                Raylib.BeginScissorMode((int)view.X, (int)view.Y, (int)view.Width, (int)view.Height);
                if (mapped)
                {
                    _lighting.ShadowMapStrength = Math.Clamp(_atmosphere.ShadowStrength, 0f, 1f);
                    _lighting.LightViewProjection = lightView * lightProjection;
                    // back to the camera: its framebuffer, viewport and matrices
                    _offscreen?.Rebind();
                    Rlgl.Viewport(left, bottom, width, height);
                    Rlgl.MatrixMode(MatrixMode.Projection);
                    Rlgl.LoadIdentity();
                    Rlgl.MultMatrixf(&projection.M11);
                    Rlgl.MatrixMode(MatrixMode.ModelView);
                    Rlgl.LoadIdentity();
                    Rlgl.MultMatrixf(&viewMatrix.M11);
                }
            }
            _shapes.Draw(_lighting);
            VertexCount = _shapes.VertexCount;
            DrawCalls += _shapes.DrawCalls;
        }
        else
        {
            Rlgl.End();
            DrawCalls = 1;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        // raylib hands its matrices over field by field (m0, m4, m8, m12 first), the transpose of GL's order
        var restored = Matrix4x4.Transpose(interfaceModelView);
        Rlgl.MultMatrixf(&restored.M11);
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), framebufferHeight);
    }

    /// <summary>Last frame's shapes, every pass, with the light and the sky they were drawn in: a benchmark draws them again bare.</summary>
    // the most meshes the shape lists were last given room for
    private int _listsSizedFor;
    // of each kind of shape: how many, how many cast a shadow, how many are outlined
    private readonly int[] _kindCounts = new int[3 * 5];

    /// <summary>
    /// Gives the shape lists, and the list of meshes to draw, room for every mesh there is and a
    /// quarter more for what is switched on in play, when there are more meshes than last time: as
    /// a level is laid, not when its crowd first comes into view.
    /// </summary>
    private void SizeShapeLists(IReadOnlyList<MeshRenderer> meshes)
    {
        if (meshes.Count <= _listsSizedFor) return;
        _listsSizedFor = meshes.Count + meshes.Count / 4;
        // the meshes the cells hand over to be drawn, as many as there are at most
        if (_candidates.Capacity < _listsSizedFor) _candidates.Capacity = _listsSizedFor;
        Array.Clear(_kindCounts);
        for (int i = 0; i < meshes.Count; i++)
        {
            var mesh = meshes[i];
            int k = 3 * (int)mesh.Primitive;
            _kindCounts[k]++;
            if (mesh.CastsShadow) _kindCounts[k + 1]++;
            if (mesh.Outline.A > 0) _kindCounts[k + 2]++;
        }
        for (int kind = 0; kind < 5; kind++)
        {
            var primitive = (PrimitiveMesh)kind;
            int all = _kindCounts[3 * kind], shadows = _kindCounts[3 * kind + 1], outlined = _kindCounts[3 * kind + 2];
            // a mesh fades to see-through when it stands before the runner, so either main pass may take any of them
            _shapes.MakeRoom(primitive, InstancedShapes.Pass.Opaque, all + all / 4);
            _shapes.MakeRoom(primitive, InstancedShapes.Pass.Transparent, all + all / 4);
            _shapes.MakeRoom(primitive, Features.ShadowMap ? InstancedShapes.Pass.Caster : InstancedShapes.Pass.Shadow, shadows + shadows / 4);
            _shapes.MakeRoom(primitive, InstancedShapes.Pass.Outline, outlined + outlined / 4);
        }
    }

    internal void CopyFrame(Matrix4x4[][] instances, int[] counts, out InstancedShapes.Lighting lighting, out SkyBands sky)
    {
        _shapes.CopyInstances(instances, counts);
        lighting = _lighting;
        sky = _sky;
    }

    /// <summary>What the sky drew: a gradient down to the horizon's row of the view, the haze below it.</summary>
    internal struct SkyBands
    {
        public int Split;
        public Color Top, Horizon, Below;
    }

    private SkyBands _sky;

    private void PrepareLight(Scene scene)
    {
        var light = DirectionalLight.FindFirst(scene);
        if (light == null)
        {
            _toLight = -DefaultLightDirection;
            _ambient = new Vector3(0.45f);
            _direct = new Vector3(0.7f);
            return;
        }
        var dir = light.Direction;
        _toLight = dir.LengthSquared() > 0 ? -Vector3.Normalize(dir) : -DefaultLightDirection;
        _ambient = new Vector3(light.Ambient.R, light.Ambient.G, light.Ambient.B);
        _direct = new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity;
    }

    private void PrepareAir()
    {
        var air = _atmosphere;
        var f = Features;
        _lighting.ToLight = _toLight;
        _lighting.Direct = _direct;
        _lighting.SkyAmbient = _ambient;
        _lighting.Eye = _eye;
        _lighting.Rim = air != null ? 0.35f : 0f;
        _lighting.GroundAmbient = air != null ? new Vector3(air.GroundBounce.R, air.GroundBounce.G, air.GroundBounce.B) : _ambient;
        _lighting.FogStrength = air != null && f.Haze ? 1f : 0f;
        if (air != null)
        {
            _lighting.FogColor = new Vector3(air.Haze.R, air.Haze.G, air.Haze.B);
            _lighting.FogStart = air.HazeStart;
            _lighting.FogEnd = air.HazeEnd;
            _lighting.ShadowHalfWidth = air.ShadowFloorHalfWidth;
            // flattens a shape onto the shadow floor along the light's way down
            var down = -_toLight;
            if (down.Y > -0.25f) down = Vector3.Normalize(new Vector3(down.X, -0.25f, down.Z));
            _shadowDown = down;
            float h = air.ShadowFloorHeight + 0.02f, kx = down.X / down.Y, kz = down.Z / down.Y;
            // how far across the floor a point of a shape may land from its centre's shadow, per unit of distance
            _shadowReachX = MathF.Sqrt(1f + kx * kx);
            _shadowProjection = new Matrix4x4(
                1, 0, 0, 0,
                -kx, 0, -kz, 0,
                0, 0, 1, 0,
                kx * h, h, kz * h, 1);
            float s = Math.Clamp(air.ShadowStrength, 0f, 1f);
            _shadowColor = new Color(1f - s, 1f - s * 0.95f, 1f - s * 0.8f);
        }
        _fadeBlockers = air?.Focus != null && f.Outlines && air.Focus.GameObject.ActiveInHierarchy;
        _focus = _fadeBlockers ? air!.Focus : null;
        if (_fadeBlockers)
        {
            // the feet, the middle and the head: a lintel across any of them cuts the runner in two
            _focusPoint = air!.FocusPoint(0.5f);
            _focusLow = air.FocusPoint(0.15f);
            _focusHigh = air.FocusPoint(0.9f);
            // the top of the head, hands thrown up, arms held out
            var level = Vector3.Cross(_forward, Vector3.UnitY);
            var side = level.LengthSquared() > 1e-6f ? Vector3.Normalize(level) : Vector3.UnitX;
            side *= air.FocusHeight * air.Focus!.LossyScale.Y;
            _focusOutline[0] = air.FocusPoint(1.05f);
            _focusOutline[1] = air.FocusPoint(1.3f) + side * 0.3f;
            _focusOutline[2] = air.FocusPoint(1.3f) - side * 0.3f;
            _focusOutline[3] = air.FocusPoint(0.6f) + side * 0.45f;
            _focusOutline[4] = air.FocusPoint(0.6f) - side * 0.45f;
        }
    }

    /// <summary>
    /// The light's view of the stretch the camera is watching: an orthographic box around the
    /// focus and ahead of it, looking down the light's way.
    /// </summary>
    private void LightMatrices(out Matrix4x4 view, out Matrix4x4 projection)
    {
        const float across = 56f, depth = 160f;
        var level = new Vector3(_forward.X, 0, _forward.Z);
        var ahead = level.LengthSquared() > 1e-6f ? Vector3.Normalize(level) : Vector3.UnitZ;
        var centre = (_focus != null ? _focusPoint : _eye + ahead * 10f) + ahead * (across * 0.3f);
        var down = -_toLight;
        var up = MathF.Abs(down.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        view = Matrix4x4.CreateLookAt(centre - down * (depth * 0.5f), centre, up);
        projection = Matrix4x4.CreateOrthographic(across, across, 1f, depth);
    }

    /// <summary>Whether the shape stands on a line from the eye to the focus (not the focus's own shapes).</summary>
    private bool Blocks(MeshRenderer mesh, in Matrix4x4 world, float radius)
    {
        var c = world.Translation;
        bool whole = mesh.KeepsFocusClear;
        bool near = Near(_focusLow, c, radius) || Near(_focusPoint, c, radius) || Near(_focusHigh, c, radius);
        for (int i = 0; whole && !near && i < _focusOutline.Length; i++) near = Near(_focusOutline[i], c, radius);
        if (!near) return false;
        for (var t = mesh.Transform; t != null; t = t.Parent)
            if (t == _focus) return false;
        if (!Matrix4x4.Invert(world, out var inverse)) return false;
        // the lines in the shape's own unit space against the box that holds the shape
        var half = mesh.Primitive == PrimitiveMesh.Capsule ? new Vector3(0.5f, 1f, 0.5f) : new Vector3(0.5f);
        var eye = Vector3.Transform(_eye, inverse);
        if (SegmentHitsBox(eye, Vector3.Transform(_focusPoint, inverse), half)
            || SegmentHitsBox(eye, Vector3.Transform(_focusLow, inverse), half)
            || SegmentHitsBox(eye, Vector3.Transform(_focusHigh, inverse), half)) return true;
        for (int i = 0; whole && i < _focusOutline.Length; i++)
            if (SegmentHitsBox(eye, Vector3.Transform(_focusOutline[i], inverse), half)) return true;
        return false;
    }

    /// <summary>Whether a sphere comes within its radius of the line from the eye to a point.</summary>
    private bool Near(Vector3 to, Vector3 centre, float radius)
    {
        var d = to - _eye;
        float len2 = d.LengthSquared();
        if (len2 < 1e-6f) return false;
        float t = Math.Clamp(Vector3.Dot(centre - _eye, d) / len2, 0f, 1f);
        return Vector3.DistanceSquared(_eye + d * t, centre) <= radius * radius;
    }

    internal static bool SegmentHitsBox(Vector3 a, Vector3 b, Vector3 half)
    {
        float enter = 0f, exit = 1f;
        var dir = b - a;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? a.X : axis == 1 ? a.Y : a.Z;
            float v = axis == 0 ? dir.X : axis == 1 ? dir.Y : dir.Z;
            float e = axis == 0 ? half.X : axis == 1 ? half.Y : half.Z;
            if (MathF.Abs(v) < 1e-9f)
            {
                if (o < -e || o > e) return false;
                continue;
            }
            float t0 = (-e - o) / v, t1 = (e - o) / v;
            if (t0 > t1) (t0, t1) = (t1, t0);
            if (t0 > enter) enter = t0;
            if (t1 < exit) exit = t1;
            if (enter > exit) return false;
        }
        return true;
    }

    /// <summary>The world transform grown by a fixed width in every direction of the unit shape.</summary>
    private static Matrix4x4 OutlineShell(PrimitiveMesh primitive, in Matrix4x4 world, float sx, float sy, float sz)
    {
        const float width = 0.035f;
        float ey = primitive == PrimitiveMesh.Capsule ? 2f : 1f;
        var grow = Matrix4x4.CreateScale(
            1f + 2f * width / MathF.Max(MathF.Sqrt(sx), 1e-3f),
            1f + 2f * width / MathF.Max(MathF.Sqrt(sy) * ey, 1e-3f),
            1f + 2f * width / MathF.Max(MathF.Sqrt(sz), 1e-3f));
        return grow * world;
    }

    private Vector3 _eye, _forward;
    private ShapeView _shapeView;

    private void DrawMesh(MeshRenderer mesh)
    {
        var detail = _shapeView.Classify(mesh, out var world, out float roundPixels, out bool longCaps);
        if (detail == Detail.Hidden) { CulledMeshCount++; return; }
        DrawnMeshCount++;
        if (DrewInstanced)
        {
            float sx = new Vector3(world.M11, world.M12, world.M13).LengthSquared();
            float sy = new Vector3(world.M21, world.M22, world.M23).LengthSquared();
            float sz = new Vector3(world.M31, world.M32, world.M33).LengthSquared();
            float radius = PrimitiveGeometry.Get(mesh.Primitive).BoundingRadius * MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
            var color = mesh.Color;
            var pass = color.A < 1f ? InstancedShapes.Pass.Transparent : InstancedShapes.Pass.Opaque;
            if (_fadeBlockers && !mesh.Scenery && Blocks(mesh, world, radius))
            {
                FadedMeshCount++;
                color = color.WithAlpha(MathF.Min(color.A, 0.28f));
                pass = InstancedShapes.Pass.Transparent;
            }
            _shapes.Add(mesh.Primitive, detail, longCaps, world, color, pass);
            var shade = _shapeView.ShadowDetail(mesh, detail, roundPixels, world.Translation);
            if (shade != Detail.Hidden && Features.Shadows && _atmosphere != null)
            {
                if (Features.ShadowMap) _shapes.Add(mesh.Primitive, shade, world, color, InstancedShapes.Pass.Caster);
                else if (world.M42 > _atmosphere.ShadowFloorHeight - 0.3f)
                {
                    var flat = PrimitiveGeometry.ShadowBasis(mesh.Primitive, world, _shadowDown) * world * _shadowProjection;
                    // the floor's edge whitens whatever falls beside it: a shadow wholly there shows nothing
                    if (MathF.Abs(flat.M41) - radius * _shadowReachX <= _lighting.ShadowHalfWidth)
                        _shapes.Add(mesh.Primitive, shade, flat, _shadowColor, InstancedShapes.Pass.Shadow);
                }
            }
            if (mesh.Outline.A > 0 && Features.Outlines && detail >= Detail.Moderate && mesh.Primitive != PrimitiveMesh.Plane)
                _shapes.Add(mesh.Primitive, detail, OutlineShell(mesh.Primitive, world, sx, sy, sz), mesh.Outline, InstancedShapes.Pass.Outline);
            return;
        }

        var unit = PrimitiveGeometry.Get(mesh.Primitive, detail, longCaps);
        VertexCount += unit.Positions.Length;
        Matrix4x4.Invert(world, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);

        var baseColor = new Vector3(mesh.Color.R, mesh.Color.G, mesh.Color.B);
        byte alpha = Color.ToByte(mesh.Color.A);
        var positions = unit.Positions;
        var normals = unit.Normals;
        for (int q = 0; q < positions.Length; q += 4)
        {
            for (int k = 0; k < 4; k++)
            {
                if (k == 0 || !unit.FlatQuads) SetShade(baseColor, alpha, normals[q + k], normalMatrix);
                var p = Vector3.Transform(positions[q + k], world);
                Rlgl.Vertex3f(p.X, p.Y, p.Z);
            }
        }
    }

    private void SetShade(Vector3 baseColor, byte alpha, Vector3 localNormal, in Matrix4x4 normalMatrix)
    {
        var n = Vector3.TransformNormal(localNormal, normalMatrix);
        float len = n.Length();
        float lambert = len > 0 ? MathF.Max(0f, Vector3.Dot(n, _toLight) / len) : 0f;
        var c = baseColor * (_ambient + _direct * lambert);
        Rlgl.Color4ub(Color.ToByte(c.X), Color.ToByte(c.Y), Color.ToByte(c.Z), alpha);
    }

    private void DrawCanvases(Scene scene, Rect view)
    {
        CanvasLayout.SortRoots(scene.Engine.Rendering.Canvases, _canvasOrder);
        if (_canvasOrder.Count == 0) return;
        var size = CanvasLayout.CanvasSize(view.Width, view.Height);
        _painter.Begin(view, CanvasLayout.ScaleFactor(view.Width, view.Height));
        for (int i = 0; i < _canvasOrder.Count; i++) CanvasLayout.Walk(_canvasOrder[i], size, _painter);
    }

    public void Dispose()
    {
        _fonts.Dispose();
        _fontsLoaded = false;
        _shapes.Dispose();
        _shapesTried = false;
        _multisample.Dispose();
        _edgeFilter.Dispose();
        _software = null;
    }
}
