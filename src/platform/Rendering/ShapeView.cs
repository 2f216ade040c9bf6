using System.Numerics;
using Gulliver.Platform.Core;

namespace Gulliver.Platform.Rendering;

/// <summary>
/// What a camera makes of each shape this frame: out of view, too small to show, or drawn at a
/// level of detail picked by its size on screen. The window's renderer and the headless census
/// use the same one, so a count taken without a window is the count a window would draw.
/// </summary>
internal struct ShapeView
{
    // Facets show where a round outline strays from a circle: by 1 − cos(π/sides) of the round
    // part's radius on screen. Each level is kept while that is under a pixel (0.8 px at most).

    /// <summary>Below this round radius on screen, in pixels, a shape is drawn with its tiny (4-sided) level.</summary>
    internal const float TinyBelowPixels = 2.5f;

    /// <summary>Below this round radius on screen, in pixels, a shape is drawn with its rough (6-sided) level.</summary>
    internal const float RoughBelowPixels = 6f;

    /// <summary>Below this round radius on screen, in pixels, a shape is drawn with its coarse (8-sided) facets.</summary>
    internal const float CoarseBelowPixels = 10f;

    /// <summary>Below this round radius on screen, in pixels, a shape is drawn with its moderate (10-sided) level.</summary>
    internal const float ModerateBelowPixels = 16f;

    /// <summary>Below this round radius on screen, in pixels, a shape is drawn with its middle (12-sided) level.</summary>
    internal const float MediumBelowPixels = 24f;

    /// <summary>Below this round radius on screen, in pixels, a shape is drawn with its fine (14-sided) level.</summary>
    internal const float FineBelowPixels = 32f;

    /// <summary>A shape whose whole radius covers less than this, in pixels, shows nothing.</summary>
    internal const float HiddenBelowPixels = 0.3f;

    /// <summary>
    /// How much further than the haze's end a shape must lie to be left out: its shadow, thrown
    /// toward the eye along the light, must be fully hazed too.
    /// </summary>
    internal const float HazeMargin = 10f;

    public Frustum Frustum;
    private Vector3 _eye, _forward;
    private float _pixelsPerUnit;
    private float _hidden = float.PositiveInfinity;
    private float _hazeStart = float.PositiveInfinity, _hazePerUnit;
    private float _shadowFloor = float.NaN;

    public ShapeView(Camera camera, float viewWidth, float viewHeight)
    {
        Frustum = camera.GetFrustum(viewWidth / viewHeight);
        _eye = camera.Transform.Position;
        _forward = camera.Transform.Forward;
        _pixelsPerUnit = viewHeight / (2f * MathF.Tan(camera.FieldOfView * 0.5f * MathX.Deg2Rad));
    }

    /// <summary>
    /// The view's haze is wholly the haze colour from this distance on, and so is the background
    /// below the horizon: a shape further away and wholly below the eye cannot be told from it.
    /// </summary>
    public void HazeHidesBeyond(float distance) => _hidden = distance + HazeMargin;

    /// <summary>
    /// The view's haze thickens from <paramref name="start"/> to wholly the haze colour at
    /// <paramref name="end"/>: a crowd figure's facets show against what is behind it only by
    /// what the haze leaves of its contrast, so a hazed figure may stray as much further from
    /// round as the haze hides.
    /// </summary>
    public void Hazes(float start, float end)
    {
        _hazeStart = start;
        _hazePerUnit = 1f / MathF.Max(1f, end - start);
    }

    /// <summary>Shadows are flattened onto a floor at this height (see <see cref="ShadowDetail(MeshRenderer, Detail, float, Vector3)"/>).</summary>
    public void ShadowsFallOn(float floorHeight) => _shadowFloor = floorHeight;

    /// <summary>
    /// Below this, in pixels, a crowd figure's shadow is left out: the radius of its round parts
    /// on screen once the floor it lies on is foreshortened towards the eye. Far off, the floor
    /// is seen so edge-on that a figure's shadow is a sliver under a pixel tall, mostly behind its
    /// own feet: the far crowd of a level's last stretch drew some 280 shadows that changed 19 pixels.
    /// </summary>
    internal const float FlatShadowBelowPixels = 0.5f;

    /// <summary>
    /// <see cref="ShadowDetail(MeshRenderer, Detail, float)"/> for a shape at <paramref name="at"/>,
    /// less a crowd figure's shadow that the floor's slant flattens under <see cref="FlatShadowBelowPixels"/>.
    /// </summary>
    public readonly Detail ShadowDetail(MeshRenderer mesh, Detail detail, float roundPixels, Vector3 at)
    {
        if (mesh.EveryLevel && float.IsFinite(roundPixels) && _eye.Y > _shadowFloor)
        {
            float rise = _eye.Y - _shadowFloor, distance = Vector3.Distance(at, _eye);
            if (roundPixels * rise < FlatShadowBelowPixels * distance) return Detail.Hidden;
        }
        return ShadowDetail(mesh, detail, roundPixels);
    }

    /// <summary>What the haze leaves of a shape's contrast at its nearest to the eye: 1 when none.</summary>
    internal readonly float Clearness(Vector3 centre, float radius)
    {
        float nearest = Vector3.Distance(centre, _eye) - radius;
        return nearest <= _hazeStart ? 1f : 1f - MathF.Min(1f, (nearest - _hazeStart) * _hazePerUnit);
    }

    /// <summary>Whether anything in the sphere may show: inside the view and not lost in the haze.</summary>
    public readonly bool MayShow(Vector3 centre, float radius)
    {
        if (!Frustum.Intersects(centre, radius)) return false;
        if (centre.Y + radius >= _eye.Y) return true;
        float reach = _hidden + radius;
        return Vector3.DistanceSquared(centre, _eye) <= reach * reach;
    }

    /// <summary>
    /// Whether anything in the box may show. A cell of a course is long and low: its bounding
    /// sphere reaches above the eye, so the sphere test would keep every cell ahead in view and
    /// the haze would hide nothing of a long course. The box is tested by its top and by its
    /// nearest point instead.
    /// </summary>
    public readonly bool MayShow(Vector3 min, Vector3 max)
    {
        var centre = (min + max) * 0.5f;
        if (!Frustum.Intersects(centre, (max - min).Length() * 0.5f)) return false;
        if (max.Y >= _eye.Y) return true;
        return Vector3.DistanceSquared(Vector3.Clamp(_eye, min, max), _eye) <= _hidden * _hidden;
    }

    /// <param name="radius">The whole shape's bounding radius, which says whether it shows at all.</param>
    /// <param name="roundRadius">The radius of its round parts, whose facets the levels differ in: a long thin limb is a small circle drawn long.</param>
    internal static Detail DetailFor(float radius, float roundRadius, float depth, float pixelsPerUnit)
    {
        // the near plane and the frustum test deal with shapes at or behind the eye
        if (depth <= radius) return Detail.Full;
        if (radius * pixelsPerUnit / depth < HiddenBelowPixels) return Detail.Hidden;
        return LevelFor(roundRadius * pixelsPerUnit / depth);
    }

    /// <summary>The level of detail a round outline of this radius on screen, in pixels, needs.</summary>
    internal static Detail LevelFor(float round)
    {
        return round < TinyBelowPixels ? Detail.Tiny
            : round < RoughBelowPixels ? Detail.Rough
            : round < CoarseBelowPixels ? Detail.Coarse
            : round < ModerateBelowPixels ? Detail.Moderate
            : round < MediumBelowPixels ? Detail.Medium
            : round < FineBelowPixels ? Detail.Fine
            : Detail.Full;
    }

    /// <summary>
    /// How far the round parts of a shape are stretched, from the squared lengths of its axes: a
    /// cylinder is round only about its upright axis (a banner pole is a thin circle drawn tall),
    /// a sphere's or a capsule's caps are round every way.
    /// </summary>
    internal static float RoundScale(PrimitiveMesh primitive, float sx, float sy, float sz) =>
        MathF.Sqrt(primitive == PrimitiveMesh.Cylinder ? MathF.Max(sx, sz) : MathF.Max(sx, MathF.Max(sy, sz)));

    /// <summary>
    /// How much further a crowd figure's shadow may stray from round than the shape itself: a
    /// shadow's edge is the floor against the floor a little darker, under half the contrast of a
    /// figure's outline against what is behind it, so twice the pixels stray as far to the eye.
    /// </summary>
    internal const float ShadowSlack = 2f;

    /// <summary>
    /// The detail a shape's shadow is drawn at, given the shape's own, or <see cref="Detail.Hidden"/>
    /// when it throws none: a shadow is no bigger on screen than what throws it, so it needs no
    /// finer facets; and pale, so coarse ones at most. A crowd figure's (a shape drawn at
    /// <see cref="MeshRenderer.EveryLevel"/>) takes its facets by its size over <see cref="ShadowSlack"/>.
    /// </summary>
    internal static Detail ShadowDetail(MeshRenderer mesh, Detail detail, float roundPixels)
    {
        if (!mesh.CastsShadow || roundPixels < mesh.ShadowFromPixels) return Detail.Hidden;
        if (mesh.EveryLevel)
        {
            float looser = roundPixels / ShadowSlack;
            var shade = looser < TinyBelowPixels ? Detail.Tiny : looser < RoughBelowPixels ? Detail.Rough : Detail.Coarse;
            if (shade < detail) detail = shade;
        }
        return detail < Detail.Coarse ? detail : Detail.Coarse;
    }

    /// <summary>The detail to draw the shape at, or <see cref="Detail.Hidden"/> when it shows nothing.</summary>
    public readonly Detail Classify(MeshRenderer mesh, out Matrix4x4 world) => Classify(mesh, out world, out _, out _);

    /// <param name="roundPixels">The radius of the shape's round parts on screen, in pixels, which its detail and what it leaves out follow.</param>
    /// <param name="longCaps">A crowd's capsule drawn with its width's sides and its length's cap bands (<see cref="PrimitiveGeometry.CapsuleFor"/>).</param>
    public readonly Detail Classify(MeshRenderer mesh, out Matrix4x4 world, out float roundPixels, out bool longCaps)
    {
        roundPixels = 0f;
        longCaps = false;
        world = mesh.Transform.LocalToWorld;
        float sx = new Vector3(world.M11, world.M12, world.M13).LengthSquared();
        float sy = new Vector3(world.M21, world.M22, world.M23).LengthSquared();
        float sz = new Vector3(world.M31, world.M32, world.M33).LengthSquared();
        float scale = MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
        float radius = PrimitiveGeometry.Get(mesh.Primitive).BoundingRadius * scale;
        if (!MayShow(world.Translation, radius)) return Detail.Hidden;
        float round = PrimitiveGeometry.RoundRadius * RoundScale(mesh.Primitive, sx, sy, sz);
        float depth = Vector3.Dot(world.Translation - _eye, _forward);
        var detail = DetailFor(radius, round, depth, _pixelsPerUnit);
        if (detail == Detail.Hidden) return Detail.Hidden;
        roundPixels = depth <= radius ? float.PositiveInfinity : round * _pixelsPerUnit / depth;
        if (roundPixels < mesh.ShownFromPixels) return Detail.Hidden;
        if (!mesh.EveryLevel) detail = detail == Detail.Rough ? Detail.Coarse : detail == Detail.Moderate ? Detail.Medium : detail == Detail.Fine ? Detail.Full : detail;
        else if (float.IsFinite(roundPixels))
        {
            float seen = roundPixels * Clearness(world.Translation, radius);
            detail = LevelFor(seen);
            if (mesh.Primitive == PrimitiveMesh.Capsule)
            {
                // the caps' outline follows the longest half-axis; the sides, only the width across the axis
                float across = MathF.Max(sx, sz), longest = MathF.Max(across, sy);
                float widthPixels = longest > 0f ? seen * MathF.Sqrt(across / longest) : seen;
                (detail, longCaps) = PrimitiveGeometry.CapsuleFor(LevelFor(widthPixels), detail);
            }
        }
        if (detail > mesh.MostDetail)
        {
            detail = mesh.MostDetail;
            longCaps = false;
        }
        // the backdrop is hazed soft: its coarse facets cannot be told from finer ones
        if (mesh.Scenery && detail > Detail.Coarse) detail = Detail.Coarse;
        // a shape squashed flat along an axis has no inverse and shows nothing
        if (MathF.Abs(world.GetDeterminant()) < float.Epsilon) return Detail.Hidden;
        return detail;
    }
}
