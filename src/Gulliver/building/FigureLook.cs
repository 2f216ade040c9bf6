using System.Numerics;
using Gulliver.Platform.Core;
using Gulliver.Platform.Rendering;
using Gulliver.Platform.Scenes;

namespace Gulliver.Building;

/// <summary>
/// What every figure, runner or person, adds to its bare parts: round joints at the shoulders,
/// elbows and hips, so limbs stay attached in every pose, and a face that looks where the head
/// does. Shapes only; the rig and the volumes do not know they exist.
/// </summary>
internal static class FigureLook
{
    private static readonly Color Pupil = Color.FromHex("1B1B2F");
    private static readonly Color EyeWhite = Color.FromHex("FFFFFF");

    /// <summary>A ball at a joint's pivot, so the limb turning about it never opens a gap.</summary>
    public static void Joint(GameObject pivot, float diameter, Color color) =>
        BlockKit.Shape(pivot, "Joint", PrimitiveMesh.Sphere, Vector3.Zero, new Vector3(diameter), color);

    /// <summary>A rounded pelvis the legs turn inside.</summary>
    public static void Pelvis(GameObject hips, Color color) =>
        BlockKit.Shape(hips, "Pelvis", PrimitiveMesh.Sphere, new Vector3(0, 0.07f, 0), new Vector3(0.52f, 0.3f, 0.38f), color);

    /// <summary>Eyes on the front of a unit head sphere; with whites for the runner, who is seen close up.</summary>
    public static void Eyes(GameObject head, bool whites)
    {
        for (int side = -1; side <= 1; side += 2)
        {
            var at = new Vector3(side * 0.19f, 0.1f, 0.42f);
            if (whites)
            {
                BlockKit.Shape(head, "Eye", PrimitiveMesh.Sphere, at, new Vector3(0.24f, 0.28f, 0.16f), EyeWhite);
                BlockKit.Shape(head, "Pupil", PrimitiveMesh.Sphere, at + new Vector3(0, -0.01f, 0.07f), new Vector3(0.13f, 0.16f, 0.08f), Pupil);
            }
            else BlockKit.Shape(head, "Eye", PrimitiveMesh.Sphere, at, new Vector3(0.14f, 0.17f, 0.12f), Pupil);
        }
    }

    /// <summary>
    /// Every shape of a figure throws a shadow, and with an outline stands out from look-alikes.
    /// A crowd leaves out its faces' shadows: they fall inside the head's, and a crowd has a
    /// hundred faces whose shadows would each cost as much as the head's.
    /// </summary>
    public static void Finish(GameObject figure, Color? outline = null, bool faceShadows = true)
    {
        var meshes = new List<MeshRenderer>(32);
        figure.GetComponentsInChildren(meshes);
        foreach (var m in meshes)
        {
            m.CastsShadow = faceShadows || !IsFace(m.GameObject.Name);
            if (outline is { } o) m.Outline = o;
        }
    }

    private static bool IsFace(string name) => name is "Eye" or "Pupil" or "Nose";

    /// <summary>
    /// The parts a distant figure is drawn without, each below the size where it is lost in its
    /// neighbours, as pixels of its own radius on screen: shown from, and its shadow from. A crowd
    /// is dozens of figures, most of them small; a near one keeps every part.
    /// </summary>
    private static (float Shown, float Shadow)? FarForm(string name, string pivot) => name switch
    {
        // a dark dot on the face until it is a pixel across
        "Eye" or "Pupil" => (0.6f, 0f),
        // skin on skin: only its shading tells it from the head
        "Nose" => (2f, 0f),
        // the balls at the joints fill the bend and round the shoulder, both inside the limbs' own outline and shadow from afar;
        // an elbow's fills a notch a few hundredths of a unit deep, so only a near one keeps it
        "Joint" when pivot.StartsWith("Elbow", StringComparison.Ordinal) => (6f, 6f),
        "Joint" => (1.5f, 4f),
        // a fist's radius past the forearm's end
        "Fist" => (1.2f, 3f),
        _ => null,
    };

    /// <summary>Lets a far figure leave out the parts of <see cref="FarForm"/>, and draws every part with as few facets as its size needs.</summary>
    public static void LeaveOutWhenSmall(GameObject figure)
    {
        var meshes = new List<MeshRenderer>(32);
        figure.GetComponentsInChildren(meshes);
        foreach (var m in meshes)
        {
            m.EveryLevel = true;
            var go = m.GameObject;
            if (FarForm(go.Name, go.Transform.Parent?.GameObject.Name ?? "") is not { } far) continue;
            m.ShownFromPixels = far.Shown;
            m.ShadowFromPixels = far.Shadow;
        }
        // the pelvis shows only as a band between the shirt and the legs, which hide its outline
        foreach (var m in meshes)
            if (m.GameObject.Name == "Pelvis") m.MostDetail = Detail.Coarse;
    }
}
