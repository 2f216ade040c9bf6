using System.Numerics;
using Gulliver.Platform.Core;
using Gulliver.Platform.Physics;
using Gulliver.Platform.Rendering;
using Gulliver.Platform.Scenes;

namespace Gulliver.Building;

/// <summary>
/// Building bricks for block templates: floors, props, the length marker. Templates are detached
/// object trees; the course copies them into the scene.
/// </summary>
internal static class BlockKit
{
    public const float TrackWidth = 6f;
    public static readonly Color FloorA = Color.FromHex("8FD3FF");
    public static readonly Color FloorB = Color.FromHex("7CC4F2");
    public static readonly Color Rail = Color.FromHex("F5F7FA");

    /// <summary>A template root with its "BlockScaler" marker: halfLength is in tens of units.</summary>
    public static GameObject Root(string name, float halfLength)
    {
        var root = new GameObject(name);
        var marker = root.CreateChild("BlockScaler");
        marker.Tag = "BlockScaler";
        marker.Transform.LocalScale = new Vector3(1, 1, halfLength);
        return root;
    }

    /// <summary>A solid floor slab whose top is at y = 0, spanning the block's length.</summary>
    public static GameObject Floor(GameObject root, float halfLength, Color color, float width = TrackWidth)
    {
        float length = halfLength * 20f;
        var floor = Box(root, "Floor", new Vector3(0, -0.5f, 0), new Vector3(width, 1, length), color);
        // the track is slick: the runner's drive has to beat nothing but drag
        floor.AddComponent<BoxCollider>().Friction = 0f;
        // faint cross stripes give the eye something to measure speed against
        for (float z = -length / 2 + 5f; z < length / 2; z += 10f)
            Box(root, "Stripe", new Vector3(0, 0.005f, z), new Vector3(width, 0.01f, 1.2f), color * new Color(0.93f, 0.95f, 0.98f));
        // low rails: they frame the track and keep a knocked character on it
        for (int side = -1; side <= 1; side += 2)
        {
            var rail = Box(root, side < 0 ? "RailL" : "RailR", new Vector3(side * (width / 2 + 0.15f), 0.15f, 0),
                new Vector3(0.3f, 0.3f, length), Rail);
            rail.AddComponent<BoxCollider>().Friction = 0f;
        }
        return floor;
    }

    public static GameObject Box(GameObject parent, string name, Vector3 localPosition, Vector3 size, Color color)
    {
        var go = parent.CreateChild(name, localPosition);
        go.Transform.LocalScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.Primitive = PrimitiveMesh.Box;
        r.Color = color;
        return go;
    }

    public static GameObject Shape(GameObject parent, string name, PrimitiveMesh mesh, Vector3 localPosition, Vector3 size, Color color)
    {
        var go = parent.CreateChild(name, localPosition);
        go.Transform.LocalScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.Primitive = mesh;
        r.Color = color;
        return go;
    }
}
