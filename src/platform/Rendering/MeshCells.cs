using System.Numerics;

namespace Gulliver.Platform.Rendering;

/// <summary>
/// The live meshes sorted by whether they move, so a frame looks at a long course block by block
/// instead of shape by shape. A mesh that has held still for a while joins the cell of the
/// world's grid its centre lies in; the renderer tests a cell's bounds once and skips all of it
/// when the camera cannot see it. A mesh that moves (its transform or any ancestor's is set)
/// leaves its cell at once and is tested on its own until it settles again: the transform tells
/// it, so nothing here looks at a mesh that holds still.
/// </summary>
internal sealed class MeshCells
{
    /// <summary>Edge of a cell of the grid, in world units: a stretch of course a few blocks long.</summary>
    public const float CellSize = 32f;

    /// <summary>Gathers a mesh must hold still through before it joins a cell.</summary>
    public const int SettleGathers = 30;

    internal sealed class Cell
    {
        // The members are chained through the meshes themselves: a crowd knocked aside comes to
        // rest a dozen figures to a cell, and a list per cell grew in the middle of play then.
        public MeshRenderer? First, Last;
        public int Count;
        public Vector3 Min, Max;

        public void Include(Vector3 centre, float radius)
        {
            var r = new Vector3(radius);
            if (Count == 0)
            {
                Min = centre - r;
                Max = centre + r;
                return;
            }
            Min = Vector3.Min(Min, centre - r);
            Max = Vector3.Max(Max, centre + r);
        }

        public void Append(MeshRenderer mesh)
        {
            mesh.Cell = this;
            mesh.PrevInCell = Last;
            mesh.NextInCell = null;
            if (Last != null) Last.NextInCell = mesh;
            else First = mesh;
            Last = mesh;
            Count++;
        }

        public void Unlink(MeshRenderer mesh)
        {
            if (mesh.PrevInCell != null) mesh.PrevInCell.NextInCell = mesh.NextInCell;
            else First = mesh.NextInCell;
            if (mesh.NextInCell != null) mesh.NextInCell.PrevInCell = mesh.PrevInCell;
            else Last = mesh.PrevInCell;
            mesh.Cell = null;
            mesh.PrevInCell = mesh.NextInCell = null;
            Count--;
        }
    }

    /// <summary>Empty cells kept ready, so a shape settling where no shape settled before takes one without allocating.</summary>
    public const int SpareCells = 16;

    private readonly List<MeshRenderer> _loose = new(256);
    private readonly List<Cell> _cells = new(64);
    private readonly Dictionary<long, Cell> _byKey = new(64);
    private readonly Stack<Cell> _spare = new(SpareCells);
    private int _gathers;

    /// <summary>Meshes tested one by one last gather, and those left out with their cells.</summary>
    public int LooseCount => _loose.Count;
    public int SkippedWithCells { get; private set; }

    public void Add(MeshRenderer mesh)
    {
        if (mesh.LooseSlot >= 0 || mesh.Cell != null) return;
        mesh.MovedAt = _gathers;
        AddLoose(mesh);
        _madeSinceGather = true;
        // new shapes are made now, so this is the moment for the cells they may need later
        if (_spare.Count < SpareCells / 2)
        {
            _byKey.EnsureCapacity(_byKey.Count + SpareCells);
            _cells.EnsureCapacity(_cells.Count + SpareCells);
            while (_spare.Count < SpareCells) _spare.Push(new Cell());
        }
    }

    public void Remove(MeshRenderer mesh)
    {
        if (mesh.Cell != null) RemoveFromCell(mesh);
        else if (mesh.LooseSlot >= 0) RemoveLoose(mesh);
    }

    /// <summary>The mesh's pose may have changed: it is looked at on its own from now on.</summary>
    public void Moved(MeshRenderer mesh)
    {
        mesh.MovedAt = _gathers;
        if (mesh.Cell == null) return;
        RemoveFromCell(mesh);
        AddLoose(mesh);
    }

    /// <summary>
    /// Puts every mesh that may show into <paramref name="into"/>: every loose one, and the
    /// members of each cell whose bounds the view may see. Loose meshes that have held still long
    /// enough join their cells first.
    /// </summary>
    public void Gather(in ShapeView view, List<MeshRenderer> into)
    {
        _gathers++;
        into.Clear();
        if (_madeSinceGather) MakeCellsForNewShapes();
        for (int i = _loose.Count - 1; i >= 0; i--)
        {
            var mesh = _loose[i];
            if (_gathers - mesh.MovedAt >= SettleGathers && Settle(mesh)) continue;
            into.Add(mesh);
        }
        int skipped = 0;
        for (int c = 0; c < _cells.Count; c++)
        {
            var cell = _cells[c];
            if (cell.Count == 0) continue;
            if (!view.MayShow(cell.Min, cell.Max))
            {
                skipped += cell.Count;
                continue;
            }
            for (var mesh = cell.First; mesh != null; mesh = mesh.NextInCell) into.Add(mesh);
        }
        SkippedWithCells = skipped;
    }

    private bool _madeSinceGather;

    /// <summary>
    /// A course is built in one frame and settles some frames later, long after the moment to
    /// allocate has passed: so the first gather after shapes were made gives every cell their
    /// poses will need its cell at once (a long course needs hundreds, far more than are kept
    /// ready), and a shape that settles where it was made never waits loose for one.
    /// </summary>
    private void MakeCellsForNewShapes()
    {
        _madeSinceGather = false;
        for (int i = 0; i < _loose.Count; i++)
        {
            var centre = _loose[i].Transform.LocalToWorld.Translation;
            if (!float.IsFinite(centre.X) || !float.IsFinite(centre.Y) || !float.IsFinite(centre.Z)) continue;
            long key = Key(centre);
            if (_byKey.ContainsKey(key)) continue;
            var cell = _spare.TryPop(out var ready) ? ready : new Cell();
            _byKey[key] = cell;
            _cells.Add(cell);
        }
        while (_spare.Count < SpareCells) _spare.Push(new Cell());
    }

    /// <summary>Moves a mesh that has held still into its cell; false leaves it loose (a pose with no size).</summary>
    private bool Settle(MeshRenderer mesh)
    {
        // reading the pose leaves the transform clean, so its next move tells the mesh again
        var world = mesh.Transform.LocalToWorld;
        float sx = new Vector3(world.M11, world.M12, world.M13).LengthSquared();
        float sy = new Vector3(world.M21, world.M22, world.M23).LengthSquared();
        float sz = new Vector3(world.M31, world.M32, world.M33).LengthSquared();
        float radius = PrimitiveGeometry.Get(mesh.Primitive).BoundingRadius * MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
        var centre = world.Translation;
        if (!float.IsFinite(radius) || !float.IsFinite(centre.X) || !float.IsFinite(centre.Y) || !float.IsFinite(centre.Z))
        {
            mesh.MovedAt = _gathers;
            return false;
        }
        long key = Key(centre);
        if (!_byKey.TryGetValue(key, out var cell))
        {
            // out of ready cells, it stays loose until shapes are made again
            if (!_spare.TryPop(out cell))
            {
                mesh.MovedAt = _gathers;
                return false;
            }
            _byKey[key] = cell;
            _cells.Add(cell);
        }
        RemoveLoose(mesh);
        cell.Include(centre, radius);
        cell.Append(mesh);
        return true;
    }

    private static long Key(Vector3 p)
    {
        long x = (long)MathF.Floor(p.X / CellSize) & 0x1FFFFF, y = (long)MathF.Floor(p.Y / CellSize) & 0x1FFFFF, z = (long)MathF.Floor(p.Z / CellSize) & 0x1FFFFF;
        return (x << 42) | (y << 21) | z;
    }

    private void AddLoose(MeshRenderer mesh)
    {
        mesh.LooseSlot = _loose.Count;
        _loose.Add(mesh);
    }

    private void RemoveLoose(MeshRenderer mesh)
    {
        int i = mesh.LooseSlot, last = _loose.Count - 1;
        if (i != last)
        {
            var moved = _loose[last];
            _loose[i] = moved;
            moved.LooseSlot = i;
        }
        _loose.RemoveAt(last);
        mesh.LooseSlot = -1;
    }

    // the bounds stay as they were: a little too large for a while is still right
    private static void RemoveFromCell(MeshRenderer mesh) => mesh.Cell!.Unlink(mesh);
}
