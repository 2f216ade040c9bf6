using Gulliver.Platform.Rendering;

namespace Gulliver.Platform.Scenes;

/// <summary>
/// The objects of an unloaded scene, kept bare for the next load to build with: a load of a
/// crowded level made some two thousand objects, each with its transform and its lists of
/// children and components, and all of them went to the collector at the next load. A spare
/// keeps nothing of what it was (no components, no children, no parent, no pose); only the room
/// its lists had grown is kept, and it is handed to an object that needs about as much. Meshes,
/// most of a course's components, are kept too, and made again into copies of a template's.
/// </summary>
internal sealed class SpareObjects
{
    // by the room of their lists of children; the last bucket holds every larger one
    private const int Buckets = 17;
    private readonly List<GameObject>[] _byRoom = new List<GameObject>[Buckets];
    private readonly List<MeshRenderer> _meshes = new(256);

    public int Count { get; private set; }

    public SpareObjects()
    {
        for (int i = 0; i < Buckets; i++) _byRoom[i] = new List<GameObject>(i < 4 ? 64 : 8);
    }

    /// <summary>Strips a destroyed tree and keeps every object of it.</summary>
    public void Keep(GameObject root)
    {
        var children = root.Transform.children;
        for (int i = 0; i < children.Count; i++) Keep(children[i].GameObject);
        var components = root.components;
        for (int i = 0; i < components.Count; i++)
            // a mesh leaves the renderer as it is switched off, so a destroyed one is held by nothing
            if (components[i] is MeshRenderer { IsDestroyed: true } mesh) _meshes.Add(mesh);
        root.Strip();
        _byRoom[Math.Min(root.Transform.children.Capacity, Buckets - 1)].Add(root);
        Count++;
    }

    /// <summary>
    /// An object as new, named, with room for <paramref name="childRoom"/> children: a spare
    /// whose list is at least that big when there is one, a new object else, so that no list
    /// has less room than a new one would and none grows in play where a new one would not.
    /// </summary>
    public GameObject Take(string name, int childRoom)
    {
        for (int i = Math.Min(childRoom, Buckets - 1); i < Buckets; i++)
            if (TryTake(i, name, out var go)) return go;
        return new GameObject(name, childRoom);
    }

    /// <summary>A spare made into a copy of <paramref name="template"/>, as copying its fields would; none when there is no spare of its kind.</summary>
    public Component? TakeCopyOf(Component template)
    {
        if (template is not MeshRenderer mesh || _meshes.Count == 0) return null;
        var spare = _meshes[^1];
        _meshes.RemoveAt(_meshes.Count - 1);
        mesh.CopyInto(spare);
        return spare;
    }

    // what a mesh is as made, never attached: a spare copied from it is as new
    private static readonly MeshRenderer NewMesh = new();

    /// <summary>A spare mesh as new; none when there is no spare.</summary>
    public MeshRenderer? TakeNewMesh() => (MeshRenderer?)TakeCopyOf(NewMesh);

    private bool TryTake(int bucket, string name, out GameObject go)
    {
        var list = _byRoom[bucket];
        if (list.Count == 0)
        {
            go = null!;
            return false;
        }
        go = list[^1];
        list.RemoveAt(list.Count - 1);
        Count--;
        go.Revive(name);
        return true;
    }
}
