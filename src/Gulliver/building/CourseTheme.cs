using System.Numerics;
using Gulliver.Content;
using Gulliver.Platform.Core;
using Gulliver.Platform.Rendering;
using Gulliver.Platform.Scenes;

namespace Gulliver.Building;

/// <summary>
/// Dresses a freshly laid course in its level's theme: the sky and haze, the light, the track and
/// rail colours, and the scenery far below and around it. The scenery is a handful of large
/// shapes placed once per course; the haze does the rest.
/// </summary>
public static class CourseTheme
{
    private static readonly Color StripeTint = new(0.93f, 0.95f, 0.98f);

    /// <summary>How far below the track the water or land lies.</summary>
    public const float GroundDepth = 34f;

    public static void Dress(Scene scene, GameObject courseRoot, Theme theme, float courseLength)
    {
        var air = Atmosphere.FindFirst(scene);
        if (air != null)
        {
            air.SkyTop = theme.SkyTop;
            air.Horizon = theme.Horizon;
            air.Haze = theme.Horizon;
            air.GroundBounce = theme.GroundBounce * new Color(0.55f, 0.55f, 0.55f);
        }
        var light = DirectionalLight.FindFirst(scene);
        if (light != null)
        {
            light.Intensity = theme.Sun;
            // the sky's own colour, lightened, fills the shade
            light.Ambient = Color.Lerp(theme.SkyTop, Color.White, 0.55f) * new Color(0.5f, 0.5f, 0.52f);
        }
        var camera = Camera.FindMain(scene);
        if (camera != null) camera.BackgroundColor = theme.Horizon;

        Repaint(courseRoot, theme);
        // beside the course root, not in it: the root holds the course's blocks and nothing else
        var holder = courseRoot.Transform.Parent;
        if (holder != null)
        {
            for (int i = holder.ChildCount - 1; i >= 0; i--)
                if (holder.GetChild(i).GameObject.Name == SceneryName) scene.DestroyImmediate(holder.GetChild(i).GameObject);
        }
        var scenery = scene.CreateObject(SceneryName, holder);
        BuildScenery(scenery, theme, courseLength);
    }

    public const string SceneryName = "Scenery";

    private static void Repaint(GameObject root, Theme theme)
    {
        var meshes = new List<MeshRenderer>(1024);
        root.GetComponentsInChildren(meshes);
        var stripeA = BlockKit.FloorA * StripeTint;
        var stripeB = BlockKit.FloorB * StripeTint;
        foreach (var m in meshes)
        {
            var c = m.Color;
            if (c == BlockKit.FloorA) m.Color = theme.TrackA;
            else if (c == BlockKit.FloorB) m.Color = theme.TrackB;
            else if (c == stripeA) m.Color = theme.TrackA * StripeTint;
            else if (c == stripeB) m.Color = theme.TrackB * StripeTint;
            else if (c == BlockKit.Rail) m.Color = theme.Rail;
        }
    }

    private static void BuildScenery(GameObject scenery, Theme theme, float courseLength)
    {
        float from = -80f, to = courseLength + 320f;
        Shape(scenery, "Ground", PrimitiveMesh.Plane, new Vector3(0, -GroundDepth, (from + to) / 2),
            new Vector3(1400, 1, to - from + 800), theme.Ground);

        // hills or islands rising out of the ground on both sides, some near, some far, in a fixed
        // pseudo-random order so every attempt at a level sees the same world
        uint seed = 2166136261u;
        int k = 0;
        for (float z = from; z < to; z += 38f, k++)
        {
            for (int side = -1; side <= 1; side += 2)
            {
                seed = (seed ^ (uint)(k * 2 + side + 7)) * 16777619u;
                float r1 = (seed & 0xFFFF) / 65535f, r2 = ((seed >> 16) & 0xFFFF) / 65535f;
                float distance = 28f + r1 * 70f;
                float size = 18f + r2 * 30f;
                var at = new Vector3(side * (distance + size * 0.5f), -GroundDepth + size * 0.18f, z + r2 * 20f);
                Shape(scenery, "Hill", PrimitiveMesh.Sphere, at, new Vector3(size, size * (0.55f + r1 * 0.5f), size * 0.9f),
                    Color.Lerp(theme.Scenery, theme.SceneryAccent, r1 * 0.6f));
                if (r2 > 0.55f)
                {
                    // a tall landmark now and then gives the eye something far to measure distance by
                    float tall = 30f + r1 * 35f;
                    Shape(scenery, "Peak", PrimitiveMesh.Capsule, at + new Vector3(side * size * 0.2f, tall * 0.3f, 4f),
                        new Vector3(size * 0.3f, tall * 0.5f, size * 0.3f), theme.SceneryAccent);
                }
            }
        }
    }

    private static void Shape(GameObject parent, string name, PrimitiveMesh mesh, Vector3 at, Vector3 size, Color color)
    {
        var go = BlockKit.Shape(parent, name, mesh, at, size, color);
        go.GetComponent<MeshRenderer>()!.Scenery = true;
    }
}
