/*
 * Checks that a scene built again, by a reload or after UnloadTree, reuses the objects taken down
 * and shows nothing of their former state. The object tests run a frame after a build, write the
 * tree as text, change the objects, build again and compare the two texts. Reuse itself is judged
 * by reference, with sets of the objects collected before and after. Meshes get a stricter test
 * that reads their fields by reflection and compares a run with spares against one without.
 */
using System.Numerics;
using System.Reflection;
using System.Text;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Physics;
using Gulliver.Platform.Rendering;
using Gulliver.Platform.Scenes;

namespace Gulliver.Tests.Platform.Core;

public class ReloadTests
{
    /// <summary>
    /// Its value is printed in the dump, so a leftover or altered component on a reused object
    /// makes the texts differ.
    /// </summary>
    private sealed class Marker : Component
    {
        public int Value;
    }

    // takes physics reports, which only objects counted as listening are handed
    private sealed class Hearer : Component
    {
        protected internal override void OnTriggerEnter(Collider other) { }
        protected internal override void OnCollisionEnter(Collision c) { }
    }

    // a block with parts: a volume and a mesh on the root, a switched-off child, a nested child
    private static GameObject Template()
    {
        var root = new GameObject("block") { Tag = "Block" };
        root.AddComponent<BoxCollider>();
        root.AddComponent<MeshRenderer>();
        var arm = root.CreateChild("arm", new Vector3(1, 2, 3));
        arm.AddComponent(new Marker { Value = 7 });
        // The scale differs from the usual one, so a copy that lost it would show in the dump.
        arm.CreateChild("hand", new Vector3(0, 1, 0)).Transform.LocalScale = new Vector3(2);
        var off = root.CreateChild("off");
        off.SetActive(false);
        return root;
    }

    /// <summary>
    /// Roots are written in scene order and children depth first, so two dumps match only when
    /// order and nesting agree as well as the printed state.
    /// </summary>
    private static string Dump(Scene scene)
    {
        var sb = new StringBuilder();
        foreach (var root in scene.RootObjects) Dump(root, sb, 0);
        return sb.ToString();
    }

    private static void Dump(GameObject go, StringBuilder sb, int depth)
    {
        // Beyond name and pose the line holds the version, the volume flag and the listener
        // counts, so bookkeeping left behind by an earlier life fails the comparison too.
        var t = go.Transform;
        sb.Append(' ', depth * 2).Append($"{go.Name} [{go.Tag}] self={go.ActiveSelf} live={go.ActiveInHierarchy} destroyed={go.IsDestroyed} ")
          .Append($"at {t.LocalPosition} {t.LocalRotation} {t.LocalScale} world {t.Position} volumes={t.HasVolumes} v{t.Version} ")
          .Append($"listening={go.TriggerListeners}/{go.ContactListeners}:");
        foreach (var c in go.Components) sb.Append(' ').Append(c.GetType().Name).Append(c is Marker m ? $"={m.Value}" : "");
        sb.AppendLine();
        foreach (var child in t.Children) Dump(child.GameObject, sb, depth + 1);
    }

    /// <summary>
    /// Walks the transform children without looking at the active state, so the switched-off parts
    /// are collected as well.
    /// </summary>
    private static void Collect(GameObject go, HashSet<GameObject> into)
    {
        into.Add(go);
        foreach (var child in go.Transform.Children) Collect(child.GameObject, into);
    }

    [Fact]
    public void A_reload_builds_with_the_old_scenes_objects_and_they_carry_nothing_over()
    {
        var template = Template();
        var e = new Engine();
        e.RegisterScene(0, s =>
        {
            // Gives fourteen objects: the level, the hud and three blocks of four (root, arm,
            // hand, off).
            var level = s.CreateObject("level");
            for (int i = 0; i < 3; i++) s.Instantiate(template, level.Transform).Transform.LocalPosition = new Vector3(0, 0, 10 * i);
            s.CreateObject("hud");
        });
        e.LoadScene(0);
        e.RunFrame(1 / 60f);
        string fresh = Dump(e.Scene);

        // play changes everything a reused object could bring along
        var old = new HashSet<GameObject>(ReferenceEqualityComparer.Instance);
        // Collected before the changes below, so the stray made later is not in this set.
        foreach (var root in e.Scene.RootObjects) Collect(root, old);
        var level = e.Scene.RootObjects[0];
        var block = level.Transform.GetChild(0).GameObject;
        block.Tag = "Moved";
        block.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(1, 0, 0);
        // The arm now has two markers, 7 from the template and 99 from here; only the 7 may be
        // there after the reload.
        block.Transform.GetChild(0).GameObject.AddComponent<Marker>().Value = 99;
        level.AddComponent<Hearer>();
        // The arm goes off and the switched-off child goes on, the reverse of the template, so
        // both states have to be restored.
        block.Transform.GetChild(0).GameObject.SetActive(false);
        block.Transform.GetChild(1).GameObject.SetActive(true);
        e.Scene.CreateObject("stray", block.Transform);
        // The third block now hangs under the hud, so its old parent link must not survive into
        // the new level.
        level.Transform.GetChild(2).SetParent(e.Scene.RootObjects[1].Transform);
        e.RunFrame(1 / 60f);

        e.LoadScene(0);
        // One frame, as before the first dump, so versions and other per-frame state are compared
        // at the same age.
        e.RunFrame(1 / 60f);

        var now = new HashSet<GameObject>(ReferenceEqualityComparer.Instance);
        foreach (var root in e.Scene.RootObjects) Collect(root, now);
        // The stray may be among the objects reused though it is not in the old set, so one miss
        // is allowed: thirteen of fourteen will do.
        Assert.True(now.Count(old.Contains) >= now.Count - 1, "the reload made new objects where spares were waiting");
        Assert.Equal(fresh, Dump(e.Scene));
    }

    [Fact]
    public void A_course_taken_down_on_its_own_as_a_load_would_gives_its_objects_to_the_next_and_nothing_else()
    {
        var template = Template();
        var e = new Engine();
        var manager = e.Scene.CreateObject("manager");
        // Called once before and once after the unload, so both courses come from identical steps
        // under the same manager.
        GameObject Lay()
        {
            var course = e.Scene.CreateObject("course", manager.Transform);
            for (int i = 0; i < 3; i++) e.Scene.Instantiate(template, course.Transform).Transform.LocalPosition = new Vector3(0, 0, 10 * i);
            return course;
        }
        var first = Lay();
        e.RunFrame(1 / 60f);
        string fresh = Dump(e.Scene);
        var old = new HashSet<GameObject>(ReferenceEqualityComparer.Instance);
        Collect(first, old);
        first.Transform.GetChild(0).GameObject.AddComponent<Marker>().Value = 99;

        // Its effect is checked before another frame runs: the course must be destroyed and gone
        // from its parent as soon as the call returns.
        e.Scene.UnloadTree(first);
        Assert.True(first.IsDestroyed);
        Assert.Empty(manager.Transform.Children);
        var second = Lay();
        e.RunFrame(1 / 60f);

        var now = new HashSet<GameObject>(ReferenceEqualityComparer.Instance);
        Collect(second, now);
        // No object was added after collecting, so here all thirteen (the course and three blocks
        // of four) must be old ones.
        Assert.True(now.All(old.Contains), "the course was laid again with new objects where spares were waiting");
        Assert.Equal(fresh, Dump(e.Scene));
        Assert.False(manager.IsDestroyed);
    }

    [Fact]
    public void Objects_kept_across_loads_are_never_handed_out_again()
    {
        // Set by the first build only; later builds skip the creation, so the one kept object has
        // to last through the loads.
        GameObject? kept = null;
        var e = new Engine();
        e.RegisterScene(0, s =>
        {
            if (kept == null)
            {
                kept = s.CreateObject("kept");
                // Only the parent is flagged; its child is expected to stay along with it.
                kept.KeepAcrossLoads = true;
                s.CreateObject("below kept", kept.Transform);
            }
            s.CreateObject("a");
            s.CreateObject("b");
        });
        e.LoadScene(0);
        e.RunFrame(1 / 60f);
        e.LoadScene(0);
        e.RunFrame(1 / 60f);
        e.LoadScene(0);
        e.RunFrame(1 / 60f);

        // Had the kept object been reused, it would have been renamed to "a" or "b" and its own
        // name would be missing here.
        Assert.Equal(["kept", "a", "b"], e.Scene.RootObjects.Select(r => r.Name));
        Assert.Equal("below kept", Assert.Single(kept!.Transform.Children).GameObject.Name);
        Assert.False(kept.IsDestroyed);
    }

    // every field of a mesh and of the component it is: values as they are, references by whether there is one
    private static string Fields(MeshRenderer mesh)
    {
        var sb = new StringBuilder();
        // Climbs the base types one at a time because GetFields does not return the private fields
        // of a base class.
        for (var t = mesh.GetType(); t != typeof(object); t = t.BaseType!)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var v = f.GetValue(mesh);
                // References differ between two runs even when the meshes match, so only null or
                // set is written for them.
                sb.Append(f.Name).Append('=').Append(f.FieldType.IsValueType ? v : v == null ? "null" : "set").Append(' ');
            }
        return sb.ToString();
    }

    private static string[] MeshesAfterAReload(bool spares)
    {
        var lamp = new GameObject("lamp");
        // This mesh is given values for many fields while the child's keeps its defaults, so a
        // spare passing from one role to the other would show what it failed to reset.
        var m = lamp.AddComponent<MeshRenderer>();
        (m.Primitive, m.Color, m.CastsShadow, m.ShownFromPixels, m.MostDetail, m.EveryLevel) = (PrimitiveMesh.Capsule, new(0.1f, 0.2f, 0.3f, 0.4f), true, 3f, Detail.Coarse, true);
        (m.ShadowFromPixels, m.Outline, m.Scenery, m.KeepsFocusClear, m.Visible, m.Enabled) = (5f, Gulliver.Platform.Core.Color.Red, true, true, false, false);
        lamp.CreateChild("plain").AddComponent<MeshRenderer>();
        var plain = new GameObject("plain");
        plain.AddComponent<MeshRenderer>();
        var e = new Engine();
        e.Scene.KeepsSpares = spares;
        // Counts the builds so that the second load asks for its meshes in another order than the
        // first, which made only lamps.
        int builds = 0;
        e.RegisterScene(0, s =>
        {
            // a plain mesh and two meshes added as new first the second time, so two are made from spare lamps'
            if (++builds > 1)
            {
                s.Instantiate(plain);
                var holder = s.CreateObject("holder");
                for (int i = 0; i < 2; i++) holder.CreateChild("added").AddComponent<MeshRenderer>();
            }
            s.Instantiate(lamp);
            s.Instantiate(lamp).Transform.LocalPosition = new Vector3(4, 0, 0);
        });
        e.LoadScene(0);
        e.RunFrame(1 / 60f);
        e.LoadScene(0);
        e.RunFrame(1 / 60f);
        var meshes = new List<MeshRenderer>();
        e.Scene.FindAll(meshes);
        return meshes.Select(Fields).ToArray();
    }

    [Fact]
    public void A_mesh_made_from_a_spare_has_every_field_a_fresh_copy_or_a_new_mesh_has()
    {
        var fresh = MeshesAfterAReload(spares: false);
        // The second build has one plain mesh, two added ones and two lamps with two meshes each:
        // 1 + 2 + 4 = 7.
        Assert.Equal(7, fresh.Length);
        Assert.Equal(fresh, MeshesAfterAReload(spares: true));
    }
}
