using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Gulliver.Platform;

/// <summary>
/// Draws a frame: black bars, the main camera's view of every live mesh in the letterboxed
/// game view, then the canvases on top. Shapes are drawn instanced, one draw per kind of shape
/// (<see cref="InstancedShapes"/>); where that shader cannot be built they are lit on the CPU and
/// sent vertex by vertex through raylib's batch, which draws the same picture more slowly.
/// Nothing here allocates once the first frame has been drawn.
/// </summary>
public sealed class RaylibRenderer : ISceneRenderer, IDisposable
{
    private static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));

    private readonly FontLibrary _fonts = new();
    private readonly UIPainter _painter;
    private readonly List<Canvas> _canvasOrder = new(8);
    private readonly InstancedShapes _shapes = new();
    private bool _fontsLoaded, _shapesTried;

    // lighting of the frame being drawn
    private Vector3 _toLight, _ambient, _direct;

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

    /// <summary>Corners of the shapes drawn last frame, and the draw calls that took them to the GPU.</summary>
    public int VertexCount { get; private set; }
    public int DrawCalls { get; private set; }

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
        if (PreferInstancing && !_shapesTried)
        {
            _shapesTried = true;
            if (!_shapes.TryLoad()) Console.Error.WriteLine("Gulliver: the shape shader did not build; shapes are drawn through the slower batch");
        }
        var view = ViewRect;
        Raylib.ClearBackground(new RColor(0, 0, 0, 255));
        DrawnMeshCount = CulledMeshCount = VertexCount = DrawCalls = 0;
        if (view.Width <= 0 || view.Height <= 0) return;

        Raylib.BeginScissorMode((int)view.X, (int)view.Y, (int)view.Width, (int)view.Height);
        var camera = Camera.FindMain(scene);
        var background = camera?.BackgroundColor ?? Color.Black;
        Raylib.DrawRectangle((int)view.X, (int)view.Y, (int)view.Width, (int)view.Height, UIPainter.ToRaylib(background));
        if (camera != null) Draw3D(scene, camera, view);
        DrawCanvases(scene, view);
        Raylib.EndScissorMode();
    }

    private unsafe void Draw3D(Scene scene, Camera camera, Rect view)
    {
        int framebufferHeight = Raylib.GetRenderHeight();
        float aspect = view.Width / view.Height;
        PrepareLight(scene);

        Rlgl.DrawRenderBatchActive();
        float px = PixelScale > 0 && float.IsFinite(PixelScale) ? PixelScale : 1f;
        int left = (int)MathF.Round(view.X * px), width = (int)MathF.Round(view.Width * px), height = (int)MathF.Round(view.Height * px);
        Rlgl.Viewport(left, framebufferHeight - (int)MathF.Round((view.Y + view.Height) * px), width, height);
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

        // detail is judged in framebuffer pixels: a scaled display shows facets the larger
        _shapeView = new ShapeView(camera, view.Width * px, view.Height * px);
        var meshes = scene.Engine.Rendering.Meshes;
        DrewInstanced = PreferInstancing && _shapes.Ready;
        if (DrewInstanced) _shapes.Begin();
        else Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < meshes.Count; i++)
        {
            var mesh = meshes[i];
            if (!mesh.Visible || mesh.Color.A <= 0) continue;
            DrawMesh(mesh);
        }
        if (DrewInstanced)
        {
            _shapes.Draw(_toLight, _ambient, _direct);
            VertexCount = _shapes.VertexCount;
            DrawCalls = _shapes.DrawCalls;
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

    private ShapeView _shapeView;

    private void DrawMesh(MeshRenderer mesh)
    {
        var detail = _shapeView.Classify(mesh, out var world);
        if (detail == Detail.Hidden) { CulledMeshCount++; return; }
        DrawnMeshCount++;
        if (DrewInstanced)
        {
            _shapes.Add(mesh.Primitive, detail, world, mesh.Color);
            return;
        }

        var unit = PrimitiveGeometry.Get(mesh.Primitive, detail);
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
    }
}
