using System.Collections;
using System.Reflection;
using Jitter2.Collision;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Gulliver.Platform.Physics;

/// <summary>
/// Room made ahead, while a scene is built, for what Jitter2 (2.13) would otherwise grow in the
/// middle of play. Jitter2 gives every body an empty set of its touches and an empty list of the
/// bodies it touches, and grows both on the body's first touches; an island's set of bodies
/// grows as bodies meet; the world's table of touching pairs and its solver lists grow as touches
/// come, and start empty again after the world is cleared between scenes. Every scene makes its
/// bodies anew, so a wall that breaks or a runner that lands grew them on every course.
/// Here the sets and lists of removed bodies are kept and handed to the next bodies, each made
/// big enough up front for the most any body of a course touches; the islands waiting in
/// Jitter2's pool and the world's tables are made big enough for the busiest course. Capacity
/// leaves the order of a collection's members as it was, so the simulation runs exactly as
/// before. Should a later Jitter2 name its fields otherwise, it keeps the collections it made.
/// </summary>
internal sealed class JitterRoom
{
    // the most a body touches at once on the shipped courses is 18 (a brick under a fallen wall's heap)
    internal const int Touches = 24;
    // the largest island on the shipped courses holds 46 bodies: a wall's bricks and the runner
    internal const int IslandBodies = 64;
    // colliders a body holds at once
    private const int ShapesPerBody = 4;
    // islands Jitter2 takes mid-run when a heap of bodies splits
    private const int SpareIslands = 32;
    // islands handed back to the pool when bodies leave: a finish's cash and a crowd's figures go at once
    private const int PooledIslands = 512;
    // touching pairs at once on the busiest shipped course: some 130 awake, as many asleep
    internal const int Pairs = 512;

    private const BindingFlags Inside = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
    private static readonly FieldInfo? ContactsField = typeof(JBody).GetField("InternalContacts", Inside);
    private static readonly FieldInfo? ConnectionsField = typeof(JBody).GetField("InternalConnections", Inside);
    private static readonly FieldInfo? ShapesField = typeof(JBody).GetField("InternalShapes", Inside);
    private static readonly FieldInfo? IslandBodiesField = typeof(Island).GetField("InternalBodies", Inside);
    private static readonly FieldInfo? IslandPoolField = typeof(Jitter2.World).GetField("islandPool", Inside);
    private static readonly FieldInfo? PairPoolField = typeof(Jitter2.World).GetField("arbiterPool", Inside);
    private static readonly FieldInfo? PairsField = typeof(Jitter2.World).GetField("arbiters", Inside);
    private static readonly FieldInfo? PairShardsField = PairsField?.FieldType.GetField("dictionaries", Inside);

    // the world's lists the solver fills every step, by how many entries each needs at most
    private static readonly (FieldInfo Field, int Room)[] SolverLists = Lists(
        ("sortedContacts", Pairs), ("islandRanges", 256), ("handleToIsland", 256), ("dispatchArbiters", Pairs),
        ("retiredArbiters", Pairs), ("sortedConstraints", 64), ("sortedSmallConstraints", 64));

    private readonly Stack<HashSet<Arbiter>> _touchSets = new(256);
    private readonly Stack<List<JBody>> _neighbourLists = new(256);
    private readonly Jitter2.World _world;

    internal JitterRoom(Jitter2.World world) => _world = world;

    /// <summary>A body just made: kept collections in place of its empty ones, or its own made big enough.</summary>
    internal void Outfit(JBody body)
    {
        if (ContactsField?.GetValue(body) is HashSet<Arbiter> { Count: 0 } touches)
        {
            if (_touchSets.TryPop(out var kept)) ContactsField.SetValue(body, kept);
            else touches.EnsureCapacity(Touches);
        }
        if (ConnectionsField?.GetValue(body) is List<JBody> { Count: 0 } neighbours)
        {
            if (_neighbourLists.TryPop(out var kept)) ConnectionsField.SetValue(body, kept);
            else neighbours.EnsureCapacity(Touches);
        }
        // a body given a second collider in play would grow its list of them then
        if (ShapesField?.GetValue(body) is List<Jitter2.Collision.Shapes.RigidBodyShape> shapes) shapes.EnsureCapacity(ShapesPerBody);
        EnsureIsland(body.Island);
    }

    /// <summary>A body Jitter2 has just removed: its collections are kept for the next ones.</summary>
    internal void TakeBack(JBody body)
    {
        if (ContactsField?.GetValue(body) is HashSet<Arbiter> touches)
        {
            touches.Clear();
            _touchSets.Push(touches);
            // a removed body is never used again; one that were would fail at once rather than share a set
            ContactsField.SetValue(body, null);
        }
        if (ConnectionsField?.GetValue(body) is List<JBody> neighbours)
        {
            neighbours.Clear();
            _neighbourLists.Push(neighbours);
            ConnectionsField.SetValue(body, null);
        }
    }

    /// <summary>
    /// While a scene is built: the islands Jitter2 will take mid-run are there and big enough, and
    /// so are the world's tables. Read afresh each time: clearing the world may give it new ones.
    /// </summary>
    internal void MakeReady()
    {
        if (IslandPoolField?.GetValue(_world) is Stack<Island> pool)
        {
            while (pool.Count < SpareIslands && Activator.CreateInstance(typeof(Island), nonPublic: true) is Island island)
                pool.Push(island);
            foreach (var island in pool) EnsureIsland(island);
            pool.EnsureCapacity(PooledIslands);
        }
        // a touching pair takes its record from this pool, which otherwise fills one new record at a
        // time the first time a course has that many pairs at once; fresh records are all alike
        if (PairPoolField?.GetValue(_world) is Stack<Arbiter> pairPool)
        {
            pairPool.EnsureCapacity(Pairs);
            while (pairPool.Count < Pairs) pairPool.Push(new Arbiter());
        }
        // the pairs are spread over shards by their hash, so each gets a share and some to spare
        if (PairsField?.GetValue(_world) is { } pairs && PairShardsField?.GetValue(pairs) is IDictionary[] shards)
            foreach (var shard in shards) Ensure(shard, 2 * Pairs / Math.Max(1, shards.Length));
        foreach (var (field, room) in SolverLists) Ensure(field.GetValue(_world), room);
    }

    private static void EnsureIsland(Island? island)
    {
        if (island != null && IslandBodiesField?.GetValue(island) is HashSet<JBody> members) members.EnsureCapacity(IslandBodies);
    }

    // lists and dictionaries of any element type; at load, so the reflective call may box
    private static void Ensure(object? collection, int room) =>
        collection?.GetType().GetMethod("EnsureCapacity", [typeof(int)])?.Invoke(collection, [room]);

    private static (FieldInfo, int)[] Lists(params (string Name, int Room)[] names)
    {
        var found = new List<(FieldInfo, int)>();
        foreach (var (name, room) in names)
            if (typeof(Jitter2.World).GetField(name, Inside) is { } f) found.Add((f, room));
        return found.ToArray();
    }
}
