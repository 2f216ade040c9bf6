using System.Numerics;
using System.Runtime.InteropServices;
using Gulliver.Platform.Core;
using Raylib_cs;
using Color = Gulliver.Platform.Core.Color;

namespace Gulliver.Platform.Rendering;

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
        // one fixed place for both shaders: the instance columns are set up in each shape's vertex array
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec3 toLight;
        uniform vec3 direct;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 eye;
        uniform float rim;
        uniform float unlit;
        uniform vec3 fog;
        uniform mat4 lightVP;
        out vec4 fragColor;
        out vec3 worldPos;
        out vec4 lightPos;
        void main()
        {
            mat4 m = instanceTransform;
            vec4 baseColor = vec4(m[0].w, m[1].w, m[2].w, m[3].w);
            m[0].w = 0.0; m[1].w = 0.0; m[2].w = 0.0; m[3].w = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            // columns of the inverse transpose, up to the determinant; its sign keeps mirrored shapes lit on the right side
            vec3 a = m[0].xyz, b = m[1].xyz, c = m[2].xyz;
            float det = dot(a, cross(b, c));
            vec3 n = mat3(cross(b, c), cross(c, a), cross(a, b)) * vertexNormal * sign(det);
            float len = length(n);
            n = len > 0.0 ? n / len : vec3(0.0, 1.0, 0.0);
            float lambert = max(0.0, dot(n, toLight));
            // sky light from above, warmer light thrown back by the ground from below
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            vec3 toEye = normalize(eye - world.xyz);
            float edge = 1.0 - max(dot(n, toEye), 0.0);
            vec3 lit = baseColor.rgb * (ambient + direct * lambert) + vec3(rim * edge * edge * edge);
            fragColor = vec4(mix(clamp(lit, 0.0, 1.0), baseColor.rgb, unlit), baseColor.a);
            worldPos = world.xyz;
            lightPos = lightVP * world;
            gl_Position = mvp * world;
        }
        """;

    // Shadows and outlines are drawn in their own flat colour: the lighting above would be worked
    // out for every corner and thrown away, on the one thread a software renderer shades corners on
    private const string FlatVertexShader = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec4 fragColor;
        out vec3 worldPos;
        out vec4 lightPos;
        void main()
        {
            mat4 m = instanceTransform;
            fragColor = vec4(m[0].w, m[1].w, m[2].w, m[3].w);
            m[0].w = 0.0; m[1].w = 0.0; m[2].w = 0.0; m[3].w = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            worldPos = world.xyz;
            lightPos = vec4(0.0);
            gl_Position = mvp * world;
        }
        """;

    // two builds of one source: the depth-map lookups cost a software rasteriser even when a
    // uniform switches them off, so the plain build leaves them out
    private const string FragmentShader = """
        #version 330
        #define SHADOW_MAP 0
        in vec4 fragColor;
        in vec3 worldPos;
        in vec4 lightPos;
        uniform vec3 fogColor;
        uniform vec3 fog;
        uniform vec3 eye;
        uniform float clipX;
        uniform float shadowMap;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            // shadows stop at the floor's edge instead of darkening the air beside it: white
            // changes nothing under them. No discard, which would cost every pixel its early depth test.
            vec3 color = abs(worldPos.x) > clipX ? vec3(1.0) : fragColor.rgb;
        #if SHADOW_MAP
            if (shadowMap > 0.0)
            {
                // four taps of the light's depth: a soft edge instead of a stair-stepped one
                vec3 p = lightPos.xyz / lightPos.w * 0.5 + 0.5;
                if (p.x > 0.0 && p.x < 1.0 && p.y > 0.0 && p.y < 1.0 && p.z < 1.0)
                {
                    float lit = 0.0;
                    vec2 texel = vec2(0.75 / 1024.0);
                    lit += p.z - 0.0008 > texture(texture0, p.xy + vec2(-texel.x, -texel.y)).r ? 0.0 : 0.25;
                    lit += p.z - 0.0008 > texture(texture0, p.xy + vec2(texel.x, -texel.y)).r ? 0.0 : 0.25;
                    lit += p.z - 0.0008 > texture(texture0, p.xy + vec2(-texel.x, texel.y)).r ? 0.0 : 0.25;
                    lit += p.z - 0.0008 > texture(texture0, p.xy + vec2(texel.x, texel.y)).r ? 0.0 : 0.25;
                    color *= mix(1.0 - shadowMap, 1.0, lit);
                }
            }
        #endif
            // per pixel: a floor or the far ground is one quad tens of units long
            float fogAmount = clamp((length(worldPos - eye) - fog.x) * fog.y, 0.0, 1.0) * fog.z;
            finalColor = vec4(mix(color, fogColor, fogAmount), fragColor.a);
        }
        """;

    private const string DepthVertexShader = """
        #version 330
        in vec3 vertexPosition;
        // one fixed place for both shaders: the instance columns are set up in each shape's vertex array
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main()
        {
            mat4 m = instanceTransform;
            m[0].w = 0.0; m[1].w = 0.0; m[2].w = 0.0; m[3].w = 1.0;
            gl_Position = mvp * m * vec4(vertexPosition, 1.0);
        }
        """;

    private const string DepthFragmentShader = """
        #version 330
        void main() { }
        """;

    /// <summary>
    /// How a shape is drawn: lit and solid, lit and see-through, flattened as a shadow, as an
    /// outline behind it, or into the light's depth map as something that casts a shadow.
    /// </summary>
    public enum Pass { Opaque, Transparent, Shadow, Outline, Caster }

    /// <summary>
    /// One bucket per shape and level of detail; each pass has its own row of them. The last kind
    /// is the capsule with longer caps' bands (<see cref="PrimitiveGeometry.CapsuleFor"/>).
    /// </summary>
    private const int LongCapsule = 5, ShapeKinds = 6, Details = PrimitiveGeometry.Levels, ShapeBuckets = ShapeKinds * Details, DetailValues = Details + 1, Passes = 5;

    // the bucket of each shape at each detail; a level that is the same mesh as the one above shares its bucket
    private static readonly UnitMesh[] BucketMesh = new UnitMesh[ShapeBuckets];
    // what the same bucket's shadows are drawn with: only their outline's corners
    private static readonly UnitMesh[] ShadowBucketMesh = new UnitMesh[ShapeBuckets];
    private static readonly int[] BucketOf = BuildBucketTable();

    private static int[] BuildBucketTable()
    {
        var table = new int[ShapeKinds * DetailValues];
        for (int kind = 0; kind < ShapeKinds; kind++)
        {
            var primitive = KindShape(kind);
            bool longCaps = kind == LongCapsule;
            for (int d = 0; d < DetailValues; d++)
            {
                var mesh = PrimitiveGeometry.Get(primitive, (Detail)d, longCaps);
                // the finest level drawn with this very mesh names the bucket: 0 full, then down
                int level = 0;
                while (!ReferenceEquals(PrimitiveGeometry.Get(primitive, Detail.Full - level, longCaps), mesh)) level++;
                int bucket = kind * Details + level;
                table[kind * DetailValues + d] = bucket;
                BucketMesh[bucket] = mesh;
                ShadowBucketMesh[bucket] = PrimitiveGeometry.GetShadow(primitive, Detail.Full - level);
            }
        }
        return table;
    }

    /// <summary>Buckets in each pass: one per kind of shape and level.</summary>
    internal const int Buckets = ShapeBuckets;

    private static PrimitiveMesh KindShape(int kind) => kind == LongCapsule ? PrimitiveMesh.Capsule : (PrimitiveMesh)kind;

    /// <summary>Texels along each side of the light's depth map.</summary>
    public const int ShadowMapSize = 1024;

    private readonly Mesh[] _meshes = new Mesh[ShapeBuckets];
    private readonly Mesh[] _shadowMeshes = new Mesh[ShapeBuckets];
    private readonly Matrix4x4[][] _instances = new Matrix4x4[ShapeBuckets * Passes][];
    private readonly int[] _counts = new int[ShapeBuckets * Passes];
    /// <summary>A built shader with its material and uniform places.</summary>
    private sealed class Program
    {
        public Material Material;
        public int ToLight, Direct, Sky, Ground, Eye, Rim, Unlit, Fog, FogColor, Clip, LightVP, ShadowMap;
    }

    private Program _plain = null!, _p = null!;
    // the flat build for shadows and outlines; the lit one where it did not build
    private Program _flat = null!;
    private Program? _mapped;
    private bool _mappedTried;
    private bool _loaded;
    private Material _depthMaterial;
    private uint _shadowFbo, _shadowTexture;
    private bool _shadowMapTried;
    private Texture2D _whiteTexture;

    /// <summary>Instanced draws issued by the last <see cref="Draw"/>.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>True once the shader compiled and the shapes are on the GPU; until then the caller draws another way.</summary>
    public bool Ready => _loaded;

    /// <summary>Compiles the shader and uploads the shapes; needs the window's GL context. False leaves nothing behind.</summary>
    public bool TryLoad()
    {
        if (_loaded) return true;
        var plain = Build(VertexShader, FragmentShader);
        if (plain == null) return false;
        _plain = _p = plain;
        _flat = Build(FlatVertexShader, FragmentShader) ?? plain;
        _whiteTexture = plain.Material.Maps[0].Texture;

        for (int bucket = 0; bucket < ShapeBuckets; bucket++)
            if (BucketMesh[bucket] != null)
            {
                _meshes[bucket] = Upload(BucketMesh[bucket]);
                _shadowMeshes[bucket] = Upload(ShadowBucketMesh[bucket]);
            }
        for (int i = 0; i < _instances.Length; i++) _instances[i] = new Matrix4x4[64];
        _loaded = true;
        return true;
    }

    /// <summary>Compiles one build of the shader; none when it does not build or cannot place instances.</summary>
    private static Program? Build(string vertex, string fragment)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        // a shader that fails to build comes back as raylib's default one, which cannot place instances
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault() || !Raylib.IsShaderValid(shader)) return null;
        int instanceLoc = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        if (instanceLoc < 0)
        {
            Raylib.UnloadShader(shader);
            return null;
        }
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = instanceLoc;
        var p = new Program
        {
            ToLight = Raylib.GetShaderLocation(shader, "toLight"),
            Direct = Raylib.GetShaderLocation(shader, "direct"),
            Sky = Raylib.GetShaderLocation(shader, "skyAmbient"),
            Ground = Raylib.GetShaderLocation(shader, "groundAmbient"),
            Eye = Raylib.GetShaderLocation(shader, "eye"),
            Rim = Raylib.GetShaderLocation(shader, "rim"),
            Unlit = Raylib.GetShaderLocation(shader, "unlit"),
            Fog = Raylib.GetShaderLocation(shader, "fog"),
            FogColor = Raylib.GetShaderLocation(shader, "fogColor"),
            Clip = Raylib.GetShaderLocation(shader, "clipX"),
            LightVP = Raylib.GetShaderLocation(shader, "lightVP"),
            ShadowMap = Raylib.GetShaderLocation(shader, "shadowMap"),
            Material = Raylib.LoadMaterialDefault(),
        };
        p.Material.Shader = shader;
        return p;
    }

    internal static int Bucket(PrimitiveMesh primitive, Detail detail) => BucketOf[(int)primitive * DetailValues + (int)detail];

    internal static int Bucket(PrimitiveMesh primitive, Detail detail, bool longCaps) =>
        longCaps && primitive == PrimitiveMesh.Capsule ? BucketOf[LongCapsule * DetailValues + (int)detail] : Bucket(primitive, detail);

    /// <summary>Vertices the last <see cref="Draw"/> sent through the vertex shader, all passes together.</summary>
    public int VertexCount { get; private set; }

    public void Begin()
    {
        Array.Clear(_counts);
        DrawCalls = 0;
        VertexCount = 0;
    }

    public void Add(PrimitiveMesh primitive, bool coarse, in Matrix4x4 world, Color color, Pass pass) =>
        Add(primitive, coarse ? Detail.Coarse : Detail.Full, world, color, pass);

    public void Add(PrimitiveMesh primitive, Detail detail, in Matrix4x4 world, Color color, Pass pass) =>
        Add(primitive, detail, false, world, color, pass);

    public void Add(PrimitiveMesh primitive, Detail detail, bool longCaps, in Matrix4x4 world, Color color, Pass pass)
    {
        int bucket = Bucket(primitive, detail, longCaps) + (int)pass * ShapeBuckets;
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

    /// <summary>A copy of every pass's shapes added since <see cref="Begin"/>, to draw the same frame again elsewhere.</summary>
    internal void CopyInstances(Matrix4x4[][] into, int[] counts)
    {
        for (int i = 0; i < _instances.Length; i++)
        {
            int n = counts[i] = _counts[i];
            if (into[i] == null || into[i].Length < n) into[i] = new Matrix4x4[Math.Max(n, 64)];
            Array.Copy(_instances[i], into[i], n);
        }
    }

    /// <summary>Puts back shapes copied by <see cref="CopyInstances"/>, in place of any added since <see cref="Begin"/>.</summary>
    internal void SetInstances(Matrix4x4[][] from, int[] counts)
    {
        for (int i = 0; i < _instances.Length; i++)
        {
            int n = _counts[i] = counts[i];
            if (_instances[i].Length < n) Array.Resize(ref _instances[i], n);
            Array.Copy(from[i], _instances[i], n);
        }
    }

    /// <summary>
    /// Room for <paramref name="count"/> shapes of a kind in a pass, at every level of detail they
    /// may be drawn at: sized as a level is laid, the lists are ready when its busiest moment first
    /// comes into view, instead of doubling in play.
    /// </summary>
    internal void MakeRoom(PrimitiveMesh primitive, Pass pass, int count)
    {
        if (!_loaded) return;
        for (int d = (int)Detail.Tiny; d < DetailValues; d++)
        {
            Room(BucketOf[(int)primitive * DetailValues + d] + (int)pass * ShapeBuckets, count);
            // a capsule may be drawn with its long caps' bands as well
            if (primitive == PrimitiveMesh.Capsule) Room(BucketOf[LongCapsule * DetailValues + d] + (int)pass * ShapeBuckets, count);
        }
    }

    private void Room(int bucket, int count)
    {
        ref var list = ref _instances[bucket];
        if (list.Length < count) Array.Resize(ref list, count);
    }

    /// <summary>Rows of instances kept for each pass and kind of shape.</summary>
    internal int InstanceLists => _instances.Length;

    /// <summary>Everything about the light and air a frame is drawn in.</summary>
    public struct Lighting
    {
        public Vector3 ToLight, Direct, SkyAmbient, GroundAmbient, Eye, FogColor;
        public float Rim, FogStart, FogEnd, FogStrength, ShadowHalfWidth;
        /// <summary>How much light the depth-map shadow takes away; 0 when there is no depth map this frame.</summary>
        public float ShadowMapStrength;
        public Matrix4x4 LightViewProjection;
    }

    /// <summary>
    /// Draws the casters added since <see cref="Begin"/> into the light's depth map, with the light's
    /// matrices; false when the GPU gives no depth map, and then there are no depth-map shadows.
    /// Leaves the window's framebuffer bound: a caller drawing elsewhere binds its own again.
    /// </summary>
    public bool DrawShadowMap(in Matrix4x4 lightView, in Matrix4x4 lightProjection)
    {
        if (!_shadowMapTried)
        {
            _shadowMapTried = true;
            var depthShader = Raylib.LoadShaderFromMemory(DepthVertexShader, DepthFragmentShader);
            int loc = Raylib.GetShaderLocationAttrib(depthShader, "instanceTransform");
            uint fbo = Rlgl.LoadFramebuffer();
            uint tex = Rlgl.LoadTextureDepth(ShadowMapSize, ShadowMapSize, false);
            if (fbo != 0 && tex != 0 && loc >= 0 && depthShader.Id != Rlgl.GetShaderIdDefault())
            {
                Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
                if (Rlgl.FramebufferComplete(fbo))
                {
                    depthShader.Locs[(int)ShaderLocationIndex.MatrixModel] = loc;
                    _depthMaterial = Raylib.LoadMaterialDefault();
                    _depthMaterial.Shader = depthShader;
                    (_shadowFbo, _shadowTexture) = (fbo, tex);
                }
            }
            Rlgl.DisableFramebuffer();
            if (_shadowFbo == 0)
            {
                if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
                if (tex != 0) Rlgl.UnloadTexture(tex);
                if (depthShader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(depthShader);
            }
        }
        if (_shadowFbo == 0) return false;

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_shadowFbo);
        Rlgl.Viewport(0, 0, ShadowMapSize, ShadowMapSize);
        Rlgl.ClearScreenBuffers();
        // the caller sets its own camera's matrices again afterwards
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        var p = lightProjection;
        Rlgl.MultMatrixf(&p.M11);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var v = lightView;
        Rlgl.MultMatrixf(&v.M11);
        Rlgl.EnableDepthTest();
        // a turned or flattened shape may face either way; the depth is what counts
        Rlgl.DisableBackfaceCulling();
        int from = (int)Pass.Caster * ShapeBuckets;
        for (int bucket = from; bucket < from + ShapeBuckets; bucket++)
        {
            int n = _counts[bucket];
            if (n == 0) continue;
            fixed (Matrix4x4* transforms = _instances[bucket]) Raylib.DrawMeshInstanced(_meshes[bucket - from], _depthMaterial, transforms, n);
            DrawCalls++;
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableFramebuffer();
        return true;
    }

    /// <summary>Draws everything added since <see cref="Begin"/> with the camera matrices rlgl holds now.</summary>
    public void Draw(in Lighting light)
    {
        float shadowMap = light.ShadowMapStrength;
        if (shadowMap > 0f && !_mappedTried)
        {
            _mappedTried = true;
            _mapped = Build(VertexShader, FragmentShader.Replace("#define SHADOW_MAP 0", "#define SHADOW_MAP 1", StringComparison.Ordinal));
        }
        if (shadowMap > 0f && _mapped == null) shadowMap = 0f;
        _p = shadowMap > 0f ? _mapped! : _plain;
        var shader = _p.Material.Shader;
        Set(_p.ToLight, light.ToLight);
        Set(_p.Direct, light.Direct);
        Set(_p.Sky, light.SkyAmbient);
        Set(_p.Ground, light.GroundAmbient);
        Set(_p.Eye, light.Eye);
        var fog = new Vector3(light.FogStart, 1f / MathF.Max(1f, light.FogEnd - light.FogStart), light.FogStrength);
        Set(_p.Fog, fog);
        Raylib.SetShaderValue(shader, _p.ShadowMap, &shadowMap, ShaderUniformDataType.Float);
        // the depth map rides in the material's first texture, which raylib binds for every draw
        if (shadowMap > 0f)
        {
            Raylib.SetShaderValueMatrix(shader, _p.LightVP, Matrix4x4.Transpose(light.LightViewProjection));
            _p.Material.Maps[0].Texture = new Texture2D { Id = _shadowTexture, Width = ShadowMapSize, Height = ShadowMapSize, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        }
        else _p.Material.Maps[0].Texture = _whiteTexture;

        SetPass(unlit: 0, clip: 1e9f, fogColor: light.FogColor);
        // a solid shape's pixel replaces what was there: blending it would read every covered
        // pixel back and mix it at weight 0, which a software rasteriser pays for in full
        Rlgl.DisableColorBlend();
        DrawPass(Pass.Opaque, light.Rim);
        Rlgl.EnableColorBlend();

        // the depth map darkens outlines too, which only the lit build reads
        var lit = _p;
        bool flat = shadowMap <= 0f && _flat != _plain && (HasAny(Pass.Outline) || HasAny(Pass.Shadow));
        if (flat)
        {
            _p = _flat;
            shader = _p.Material.Shader;
            Set(_p.Eye, light.Eye);
            Set(_p.Fog, fog);
            Raylib.SetShaderValue(shader, _p.ShadowMap, &shadowMap, ShaderUniformDataType.Float);
        }

        if (HasAny(Pass.Outline))
        {
            // the shell's inside faces show around the shape, its outside faces would cover it
            SetPass(unlit: 1, clip: 1e9f, fogColor: light.FogColor);
            Rlgl.SetCullFace(0);
            DrawPass(Pass.Outline, 0);
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(1);
        }

        if (HasAny(Pass.Shadow))
        {
            // shadows darken what is under them; they fade into white, which changes nothing, with the haze.
            // Where shadows overlap the stencil lets the first one darken the pixel and refuses the
            // rest, as one sun casts one shade.
            SetPass(unlit: 1, clip: light.ShadowHalfWidth, fogColor: Vector3.One);
            Rlgl.DisableDepthMask();
            Raylib.BeginBlendMode(BlendMode.Multiplied);
            GlProbe.BeginOncePerPixel();
            DrawPass(Pass.Shadow, 0);
            GlProbe.EndOncePerPixel();
            Raylib.EndBlendMode();
            Rlgl.EnableDepthMask();
        }

        if (flat)
        {
            _p = lit;
            shader = _p.Material.Shader;
        }
        SetPass(unlit: 0, clip: 1e9f, fogColor: light.FogColor);
        DrawPass(Pass.Transparent, light.Rim);

        void Set(int loc, Vector3 v) => Raylib.SetShaderValue(shader, loc, &v, ShaderUniformDataType.Vec3);
        void SetPass(float unlit, float clip, Vector3 fogColor)
        {
            Raylib.SetShaderValue(shader, _p.Unlit, &unlit, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(shader, _p.Clip, &clip, ShaderUniformDataType.Float);
            Set(_p.FogColor, fogColor);
        }
    }

    private bool HasAny(Pass pass)
    {
        int from = (int)pass * ShapeBuckets;
        for (int i = from; i < from + ShapeBuckets; i++) if (_counts[i] > 0) return true;
        return false;
    }

    private void DrawPass(Pass pass, float rim)
    {
        var shader = _p.Material.Shader;
        int from = (int)pass * ShapeBuckets;
        for (int bucket = from; bucket < from + ShapeBuckets; bucket++)
        {
            int n = _counts[bucket];
            if (n == 0) continue;
            var primitive = KindShape((bucket - from) / Details);
            // the rim picks out the rounded figures against the flat track; flat faces would all glow at a grazing view
            float r = primitive is PrimitiveMesh.Capsule or PrimitiveMesh.Sphere ? rim : 0f;
            Raylib.SetShaderValue(shader, _p.Rim, &r, ShaderUniformDataType.Float);
            var mesh = pass == Pass.Shadow ? _shadowMeshes[bucket - from] : _meshes[bucket - from];
            // A box flattened onto the floor covers its shadow twice, once with the faces towards
            // the light and once with those away, one of them turned each way on screen: either
            // alone is the whole shadow, so the other is culled and never set up or filled. The
            // other shadows are one disc, a sweep of one or a single face, which may face either way.
            bool bothFaces = pass == Pass.Shadow && primitive != PrimitiveMesh.Box;
            if (bothFaces) Rlgl.DisableBackfaceCulling();
            fixed (Matrix4x4* transforms = _instances[bucket]) Raylib.DrawMeshInstanced(mesh, _p.Material, transforms, n);
            if (bothFaces) Rlgl.EnableBackfaceCulling();
            VertexCount += mesh.VertexCount * n;
            DrawCalls++;
        }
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
            if (_shadowMeshes[i].VaoId != 0) Raylib.UnloadMesh(_shadowMeshes[i]);
            _meshes[i] = _shadowMeshes[i] = default;
        }
        // the depth map is not the material's to unload; unloading a material also unloads its shader
        foreach (var program in new[] { _plain, _mapped, _flat == _plain ? null : _flat })
        {
            if (program == null) continue;
            program.Material.Maps[0].Texture = _whiteTexture;
            Raylib.UnloadMaterial(program.Material);
        }
        _mapped = null;
        _mappedTried = false;
        if (_shadowFbo != 0)
        {
            Raylib.UnloadMaterial(_depthMaterial);
            Rlgl.UnloadFramebuffer(_shadowFbo);
            Rlgl.UnloadTexture(_shadowTexture);
            _shadowFbo = _shadowTexture = 0;
        }
        _shadowMapTried = false;
        _loaded = false;
    }
}
