using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Gulliver.Platform;

/// <summary>
/// Draws the primitive shapes with one instanced draw per kind of shape: each unit shape lives on
/// the GPU once, and a frame only hands over one matrix per shape. A course has a few thousand
/// shapes and tens of thousands of facets; sent vertex by vertex through the immediate-mode batch,
/// that hand-over was most of a frame, and on a software rasteriser every batch flush also stalled
/// the CPU until the rasteriser caught up.
/// <para>
/// The shape's colour rides in the bottom row of its matrix, which is always (0, 0, 0, 1) for a
/// placed, turned and scaled shape, so no second per-shape buffer is needed; the vertex shader puts
/// the row back before using the matrix. Lighting is the same per-vertex Lambert sum the CPU path
/// computes, so both paths draw the same picture.
/// </para>
/// </summary>
internal sealed unsafe class InstancedShapes : IDisposable
{
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec3 toLight;
        uniform vec3 ambient;
        uniform vec3 direct;
        out vec4 fragColor;
        void main()
        {
            mat4 m = instanceTransform;
            vec4 baseColor = vec4(m[0].w, m[1].w, m[2].w, m[3].w);
            m[0].w = 0.0; m[1].w = 0.0; m[2].w = 0.0; m[3].w = 1.0;
            // columns of the inverse transpose, up to the determinant; its sign keeps mirrored shapes lit on the right side
            vec3 a = m[0].xyz, b = m[1].xyz, c = m[2].xyz;
            float det = dot(a, cross(b, c));
            vec3 n = mat3(cross(b, c), cross(c, a), cross(a, b)) * vertexNormal * sign(det);
            float len = length(n);
            float lambert = len > 0.0 ? max(0.0, dot(n, toLight) / len) : 0.0;
            fragColor = vec4(clamp(baseColor.rgb * (ambient + direct * lambert), 0.0, 1.0), baseColor.a);
            gl_Position = mvp * m * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    /// <summary>One bucket per shape and level of detail, and each again for see-through shapes, drawn last.</summary>
    private const int ShapeKinds = 5, Details = 4, OpaqueBuckets = ShapeKinds * Details, DetailValues = 5;

    // the bucket of each shape at each detail; a level that is the same mesh as the one above shares its bucket
    private static readonly UnitMesh[] BucketMesh = new UnitMesh[OpaqueBuckets];
    private static readonly int[] BucketOf = BuildBucketTable();

    private static int[] BuildBucketTable()
    {
        var table = new int[ShapeKinds * DetailValues];
        for (int kind = 0; kind < ShapeKinds; kind++)
        {
            var primitive = (PrimitiveMesh)kind;
            var full = PrimitiveGeometry.Get(primitive, Detail.Full);
            var medium = PrimitiveGeometry.Get(primitive, Detail.Medium);
            var coarse = PrimitiveGeometry.Get(primitive, Detail.Coarse);
            for (int d = 0; d < DetailValues; d++)
            {
                var mesh = PrimitiveGeometry.Get(primitive, (Detail)d);
                int level = ReferenceEquals(mesh, full) ? 0 : ReferenceEquals(mesh, medium) ? 1 : ReferenceEquals(mesh, coarse) ? 2 : 3;
                int bucket = kind * Details + level;
                table[kind * DetailValues + d] = bucket;
                BucketMesh[bucket] = mesh;
            }
        }
        return table;
    }

    private readonly Mesh[] _meshes = new Mesh[OpaqueBuckets];
    private readonly Matrix4x4[][] _instances = new Matrix4x4[OpaqueBuckets * 2][];
    private readonly int[] _counts = new int[OpaqueBuckets * 2];
    private Material _material;
    private int _toLightLoc, _ambientLoc, _directLoc;
    private bool _loaded;

    /// <summary>True once the shader compiled and the shapes are on the GPU; until then the caller draws another way.</summary>
    public bool Ready => _loaded;

    /// <summary>Compiles the shader and uploads the shapes; needs the window's GL context. False leaves nothing behind.</summary>
    public bool TryLoad()
    {
        if (_loaded) return true;
        var shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        // a shader that fails to build comes back as raylib's default one, which cannot place instances
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault() || !Raylib.IsShaderValid(shader)) return false;
        int instanceLoc = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        if (instanceLoc < 0)
        {
            Raylib.UnloadShader(shader);
            return false;
        }
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = instanceLoc;
        _toLightLoc = Raylib.GetShaderLocation(shader, "toLight");
        _ambientLoc = Raylib.GetShaderLocation(shader, "ambient");
        _directLoc = Raylib.GetShaderLocation(shader, "direct");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = shader;

        for (int bucket = 0; bucket < OpaqueBuckets; bucket++)
            if (BucketMesh[bucket] != null) _meshes[bucket] = Upload(BucketMesh[bucket]);
        for (int i = 0; i < _instances.Length; i++) _instances[i] = new Matrix4x4[64];
        _loaded = true;
        return true;
    }

    /// <summary>The opaque bucket a shape at a detail is drawn in; levels that share a mesh share it.</summary>
    internal static int Bucket(PrimitiveMesh primitive, Detail detail) => BucketOf[(int)primitive * DetailValues + (int)detail];

    /// <summary>Corners the GPU transformed and draw calls made in the last <see cref="Draw"/>.</summary>
    public int VertexCount { get; private set; }
    public int DrawCalls { get; private set; }

    public void Begin()
    {
        Array.Clear(_counts);
    }

    public void Add(PrimitiveMesh primitive, bool coarse, in Matrix4x4 world, Color color) =>
        Add(primitive, coarse ? Detail.Coarse : Detail.Full, world, color);

    public void Add(PrimitiveMesh primitive, Detail detail, in Matrix4x4 world, Color color)
    {
        int bucket = Bucket(primitive, detail) + (color.A < 1f ? OpaqueBuckets : 0);
        ref var list = ref _instances[bucket];
        int n = _counts[bucket];
        if (n == list.Length) Array.Resize(ref list, n * 2);
        // raylib takes matrices with the translation in the fourth column; the bottom row carries the colour
        ref var m = ref list[n];
        m.M11 = world.M11; m.M12 = world.M21; m.M13 = world.M31; m.M14 = world.M41;
        m.M21 = world.M12; m.M22 = world.M22; m.M23 = world.M32; m.M24 = world.M42;
        m.M31 = world.M13; m.M32 = world.M23; m.M33 = world.M33; m.M34 = world.M43;
        m.M41 = Math.Clamp(color.R, 0f, 1f); m.M42 = Math.Clamp(color.G, 0f, 1f); m.M43 = Math.Clamp(color.B, 0f, 1f); m.M44 = Math.Clamp(color.A, 0f, 1f);
        _counts[bucket] = n + 1;
    }

    /// <summary>Draws everything added since <see cref="Begin"/> with the camera matrices rlgl holds now.</summary>
    public void Draw(Vector3 toLight, Vector3 ambient, Vector3 direct)
    {
        var shader = _material.Shader;
        Raylib.SetShaderValue(shader, _toLightLoc, &toLight, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _ambientLoc, &ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _directLoc, &direct, ShaderUniformDataType.Vec3);
        int vertices = 0, draws = 0;
        for (int bucket = 0; bucket < _counts.Length; bucket++)
        {
            int n = _counts[bucket];
            if (n == 0) continue;
            var mesh = _meshes[bucket % OpaqueBuckets];
            fixed (Matrix4x4* transforms = _instances[bucket]) Raylib.DrawMeshInstanced(mesh, _material, transforms, n);
            vertices += mesh.VertexCount * n;
            draws++;
        }
        VertexCount = vertices;
        DrawCalls = draws;
    }

    /// <summary>The shape's indexed triangles, uploaded once.</summary>
    private static Mesh Upload(UnitMesh unit)
    {
        var indexed = unit.Indexed;
        int n = indexed.Positions.Length;
        var mesh = new Mesh { VertexCount = n, TriangleCount = indexed.Indices.Length / 3 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(indexed.Indices.Length * sizeof(ushort)));
        indexed.Positions.CopyTo(new Span<Vector3>(mesh.Vertices, n));
        indexed.Normals.CopyTo(new Span<Vector3>(mesh.Normals, n));
        new Span<float>(mesh.TexCoords, n * 2).Clear();
        indexed.Indices.CopyTo(new Span<ushort>(mesh.Indices, indexed.Indices.Length));
        Raylib.UploadMesh(&mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        if (!_loaded) return;
        for (int i = 0; i < _meshes.Length; i++)
        {
            if (_meshes[i].VaoId != 0) Raylib.UnloadMesh(_meshes[i]);
            _meshes[i] = default;
        }
        // also unloads our shader, which is not raylib's default
        Raylib.UnloadMaterial(_material);
        _loaded = false;
    }
}
