using Gulliver.Platform.Core;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Scenes;

namespace Gulliver.Platform.Rendering;

/// <summary>The built-in shapes. Each fits a unit box centred on its object, except the capsule, which stands two units tall like a figure.</summary>
public enum PrimitiveMesh
{
    /// <summary>1 × 1 × 1.</summary>
    Box,
    /// <summary>Diameter 1.</summary>
    Sphere,
    /// <summary>Diameter 1, height 1, upright along y.</summary>
    Cylinder,
    /// <summary>Diameter 1, height 2, upright along y.</summary>
    Capsule,
    /// <summary>1 × 1 in x and z, facing up; seen from above only.</summary>
    Plane,
}

/// <summary>Draws one primitive shape in one colour, sized and placed by the object's world transform.</summary>
public sealed class MeshRenderer : Component
{
    private RenderRegistry? _registry;
    internal int RegistryIndex = -1;

    // where the renderer's cells keep it: loose (tested on its own) or settled in a cell
    internal MeshCells.Cell? Cell;
    internal MeshRenderer? PrevInCell, NextInCell;
    internal int LooseSlot = -1, MovedAt;
    // the next mesh on the same transform, which tells them all when it moves
    internal MeshRenderer? NextOnTransform;

    public PrimitiveMesh Primitive { get; set; } = PrimitiveMesh.Box;
    public Color Color { get; set; } = Color.White;

    /// <summary>Throws a shadow on the scene's shadow floor (see <see cref="Atmosphere"/>): for things that move.</summary>
    public bool CastsShadow { get; set; }

    /// <summary>
    /// The smallest the shape is drawn at, as the radius of its round parts on screen in pixels:
    /// smaller, it is left out. For a detail of a bigger whole (an eye, a knuckle, a joint's
    /// ball) that is lost in its neighbours well before it would vanish alone.
    /// </summary>
    public float ShownFromPixels { get; set; }

    /// <summary>The finest facets the shape is ever drawn with: for one whose outline the shapes around it hide, so only its shading shows.</summary>
    public Detail MostDetail { get; set; } = Detail.Full;

    /// <summary>
    /// Drawn at every level of detail, the in-between ones too (<see cref="Detail.Rough"/>,
    /// <see cref="Detail.Moderate"/>, <see cref="Detail.Fine"/>, a capsule's sides by its width apart from its caps' bands by
    /// its length, fewer facets as the haze takes its contrast), and its shadow with fewer sides
    /// than it: for the many small figures of a crowd, where every corner counts. Any other shape
    /// keeps to the levels either side, so a shape watched close up, as the runner is, never
    /// shifts its shading as it grows and shrinks.
    /// </summary>
    public bool EveryLevel { get; set; }

    /// <summary>The smallest the shape throws its shadow at, measured as <see cref="ShownFromPixels"/> is: for a part whose shadow falls inside its neighbours' until it is near.</summary>
    public float ShadowFromPixels { get; set; }

    /// <summary>A line of this colour around the shape, unlit, so it stays visible among look-alikes; clear draws none.</summary>
    public Color Outline { get; set; } = Color.Clear;

    /// <summary>Distant backdrop: drawn only while the renderer's scenery is on, and never faded as in the way.</summary>
    public bool Scenery { get; set; }

    /// <summary>
    /// Never covers any part of the focus: fades when it stands between the eye and the focus's
    /// outline (the top of its head, raised hands, arms held out), not only its feet, middle and
    /// head. For a shape the view passes close over, such as a gate's crossbar that would
    /// otherwise slice a head or raised arms off.
    /// </summary>
    public bool KeepsFocusClear { get; set; }

    /// <summary>Hides the shape without taking it out of the scene's callbacks.</summary>
    public bool Visible { get; set; } = true;

    protected internal override void OnEnable()
    {
        _registry = Engine.Rendering;
        _registry.Add(this);
        Transform.AddMesh(this);
    }

    protected internal override void OnDisable()
    {
        if (IsAttached) Transform.RemoveMesh(this);
        _registry?.Remove(this);
    }

    internal void NoteMoved() => _registry?.Cells.Moved(this);

    /// <summary>
    /// Makes a spare mesh of an unloaded scene what a copy of this one is before its references
    /// are redirected: every field as it is here, as the copy of an object's fields gives it.
    /// </summary>
    internal void CopyInto(MeshRenderer spare)
    {
        CopyBaseInto(spare);
        spare._registry = _registry;
        spare.RegistryIndex = RegistryIndex;
        spare.Cell = Cell;
        spare.PrevInCell = PrevInCell;
        spare.NextInCell = NextInCell;
        spare.LooseSlot = LooseSlot;
        spare.MovedAt = MovedAt;
        spare.NextOnTransform = NextOnTransform;
        spare.Primitive = Primitive;
        spare.Color = Color;
        spare.CastsShadow = CastsShadow;
        spare.ShownFromPixels = ShownFromPixels;
        spare.MostDetail = MostDetail;
        spare.EveryLevel = EveryLevel;
        spare.ShadowFromPixels = ShadowFromPixels;
        spare.Outline = Outline;
        spare.Scenery = Scenery;
        spare.KeepsFocusClear = KeepsFocusClear;
        spare.Visible = Visible;
    }

    protected internal override void OnCloned(Component original)
    {
        _registry = null;
        RegistryIndex = -1;
        Cell = null;
        PrevInCell = NextInCell = null;
        LooseSlot = -1;
        NextOnTransform = null;
    }
}
