using Gulliver.Platform.Core;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Gulliver.Platform.Rendering;

/// <summary>
/// Smooths edges after the view is drawn, for software renderers: the view goes into a plain
/// offscreen buffer (with the stencil the shadows need) whose colour is a texture, and is drawn
/// onto the window through a filter that finds edges by their change in brightness and blends
/// along them (the FXAA idea: four lookups a pixel instead of four samples of everything).
/// </summary>
internal sealed unsafe class EdgeFilter : IDisposable
{
    /// <summary>The filter's fragment shader, over raylib's default vertex shader.</summary>
    internal const string Source = """
        #version 400
        #extension GL_ARB_derivative_control : require
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        void main()
        {
            // A software renderer shades pixels in 2x2 quads and a lookup costs it far more than arithmetic:
            // each pixel fetches its own texel and the three of its 3x3 neighbourhood that lie outside its
            // quad, and takes the other five from its quad's partners through fine derivatives
            ivec2 last = textureSize(texture0, 0) - 1;
            ivec2 at = clamp(ivec2(fragTexCoord / texel), ivec2(0), last);
            vec2 ws = 1.0 - 2.0 * vec2(ivec2(gl_FragCoord.xy) & 1);
            // the partners' side in the view, whichever way up it is drawn
            ivec2 side = ivec2(ws * sign(vec2(dFdx(fragTexCoord.x), dFdy(fragTexCoord.y))));
            vec3 c = texelFetch(texture0, at, 0).rgb;
            vec3 ox = texelFetch(texture0, clamp(at - ivec2(side.x, 0), ivec2(0), last), 0).rgb;
            vec3 oy = texelFetch(texture0, clamp(at - ivec2(0, side.y), ivec2(0), last), 0).rgb;
            vec3 od = texelFetch(texture0, clamp(at - side, ivec2(0), last), 0).rgb;
            vec3 px = c + ws.x * dFdxFine(c);
            vec3 py = c + ws.y * dFdyFine(c);
            vec3 pd = py + ws.x * dFdxFine(py);
            // the two corners off the partners' diagonal: beside one partner, outside the quad
            vec3 pxoy = oy + ws.x * dFdxFine(oy);
            vec3 oxpy = ox + ws.y * dFdyFine(ox);
            vec3 toLuma = vec3(0.299, 0.587, 0.114);
            float lp = dot(pd, toLuma), lo = dot(od, toLuma), lpx = dot(pxoy, toLuma), lpy = dot(oxpy, toLuma);
            // the four corners named by where they lie, as the edge's direction needs them
            bool right = side.x > 0, down = side.y > 0;
            float lse = right ? (down ? lp : lpx) : (down ? lpy : lo);
            float lne = right ? (down ? lpx : lp) : (down ? lo : lpy);
            float lsw = right ? (down ? lpy : lo) : (down ? lp : lpx);
            float lnw = right ? (down ? lo : lpy) : (down ? lpx : lp);
            float lmin = min(min(lnw, lne), min(lsw, lse));
            float lmax = max(max(lnw, lne), max(lsw, lse));
            // the edge runs across the steepest change; blend along it, never across, by the two
            // bilinear taps a texel either side of the centre, summed by hand from the 3x3
            vec2 dir = vec2(-((lnw + lne) - (lsw + lse)), (lnw + lsw) - (lne + lse));
            float reduce = max((lnw + lne + lsw + lse) * (0.25 / 8.0), 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            vec2 w = lmax - lmin < max(0.04, lmax * 0.1) ? vec2(0.0) : min(abs(dir * scale) * (1.0 / 6.0), vec2(1.0));
            // a tap toward one diagonal is matched by the other tap toward its opposite corner
            vec3 corners = (dir.x * dir.y > 0.0) == (side.x * side.y > 0) ? pd + od : pxoy + oxpy;
            vec3 sum = (1.0 - w.y) * ((1.0 - w.x) * 2.0 * c + w.x * (px + ox)) + w.y * ((1.0 - w.x) * (py + oy) + w.x * corners);
            finalColor = vec4(0.5 * sum, 1.0);
        }
        """;

    /// <summary>
    /// The same filter for a renderer without fine derivatives: each pixel makes its own lookups.
    /// </summary>
    internal const string PlainSource = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        void main()
        {
            // whole texels need no filtering: fetched directly, the four cost a software renderer far less
            ivec2 at = ivec2(fragTexCoord / texel);
            ivec2 last = textureSize(texture0, 0) - 1;
            vec3 toLuma = vec3(0.299, 0.587, 0.114);
            float lnw = dot(texelFetch(texture0, clamp(at + ivec2(-1, -1), ivec2(0), last), 0).rgb, toLuma);
            float lne = dot(texelFetch(texture0, clamp(at + ivec2(1, -1), ivec2(0), last), 0).rgb, toLuma);
            float lsw = dot(texelFetch(texture0, clamp(at + ivec2(-1, 1), ivec2(0), last), 0).rgb, toLuma);
            float lse = dot(texelFetch(texture0, clamp(at + ivec2(1, 1), ivec2(0), last), 0).rgb, toLuma);
            float lo = min(min(lnw, lne), min(lsw, lse));
            float hi = max(max(lnw, lne), max(lsw, lse));
            // the edge runs across the steepest change; blend along it, never across. Two filtered
            // lookups along it smooth a stair as well to the eye as four did, for less on a CPU
            vec2 dir = vec2(-((lnw + lne) - (lsw + lse)), (lnw + lsw) - (lne + lse));
            float reduce = max((lnw + lne + lsw + lse) * (0.25 / 8.0), 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            // flat colour, most of the view, gets both lookups on its own texel's centre: its colour
            // unchanged, without a fetch of its own. A software renderer runs both sides of a branch,
            // so an early out would save nothing
            dir = hi - lo < max(0.04, hi * 0.1) ? vec2(0.0) : clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;
            vec2 centre = (vec2(at) + 0.5) * texel;
            finalColor = vec4(0.5 * (texture(texture0, centre - dir * (1.0 / 6.0)).rgb + texture(texture0, centre + dir * (1.0 / 6.0)).rgb), 1.0);
        }
        """;

    private readonly MultisampleTarget _target = new(samples: 1);
    private RenderTexture2D _copy;
    private Shader _shader;
    private int _texelLoc;
    private bool _tried, _usable = true;

    public MultisampleTarget Target => _target;

    /// <summary>Binds the offscreen buffer, sized to the window's framebuffer, for the view.</summary>
    public bool TryBegin(int width, int height)
    {
        if (!_usable) return false;
        if (!_tried)
        {
            _tried = true;
            if (!TryLoad(Source) && !TryLoad(PlainSource)) { _usable = false; return false; }
        }
        if (_copy.Id == 0 || _copy.Texture.Width != width || _copy.Texture.Height != height)
        {
            if (_copy.Id != 0) Raylib.UnloadRenderTexture(_copy);
            _copy = Raylib.LoadRenderTexture(width, height);
            if (_copy.Id == 0) { _usable = false; return false; }
            Raylib.SetTextureFilter(_copy.Texture, TextureFilter.Bilinear);
        }
        // the view is drawn straight into the texture the filter reads
        if (!_target.TryBegin(width, height, _copy.Texture.Id)) { _usable = false; return false; }
        return true;
    }

    /// <summary>
    /// Copies the view out of the offscreen buffer (framebuffer pixels, bottom-left origin) and
    /// draws it filtered onto the window's view (interface pixels).
    /// </summary>
    public void End(int x, int y, int w, int h, Rect view)
    {
        _target.Unbind();
        var texel = new System.Numerics.Vector2(1f / _copy.Texture.Width, 1f / _copy.Texture.Height);
        Raylib.SetShaderValue(_shader, _texelLoc, &texel, ShaderUniformDataType.Vec2);
        // the filtered view is opaque and covers its rectangle: nothing under it to blend with
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(_shader);
        // a render texture's rows run bottom to top: a negative height turns it the right way up
        Raylib.DrawTexturePro(_copy.Texture, new Rectangle(x, y, w, -h), new Rectangle(view.X, view.Y, view.Width, view.Height), default, 0f, new RColor(255, 255, 255, 255));
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    private bool TryLoad(string source)
    {
        (_shader, _texelLoc) = Load(source);
        return _texelLoc >= 0;
    }

    /// <summary>Whether the renderer builds a filter from <paramref name="source"/>; needs a current GL context.</summary>
    internal static bool Compiles(string source)
    {
        var (shader, texelLoc) = Load(source);
        if (texelLoc >= 0) Raylib.UnloadShader(shader);
        return texelLoc >= 0;
    }

    private static (Shader Shader, int TexelLoc) Load(string source)
    {
        var shader = Raylib.LoadShaderFromMemory(null, source);
        // a shader that does not compile comes back as raylib's plain one, or none, and neither has a texel size
        int texelLoc = shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault() ? -1 : Raylib.GetShaderLocation(shader, "texel");
        if (texelLoc >= 0) return (shader, texelLoc);
        if (shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(shader);
        return (default, -1);
    }

    public void Dispose()
    {
        _target.Dispose();
        if (_copy.Id != 0) Raylib.UnloadRenderTexture(_copy);
        _copy = default;
        if (_tried && _shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(_shader);
        _tried = false;
        _usable = true;
    }
}
