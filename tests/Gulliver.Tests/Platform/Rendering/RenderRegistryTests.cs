/*
 * Checks that the engine's lists of meshes, canvases and cameras hold just the components that are
 * live in the scene. The tests switch objects and components off and on, destroy them, copy a
 * template and load a scene twice, reading the lists after each change. After Destroy or a load
 * they step a headless host before looking; DestroyImmediate is checked without a step.
 */
using Gulliver.Platform.Core;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Rendering;
using Gulliver.Platform.Scenes;
using Gulliver.Platform.UI;

namespace Gulliver.Tests.Platform.Rendering;

public class RenderRegistryTests
{
    [Fact]
    public void Meshes_are_listed_exactly_while_they_are_live()
    {
        using var engine = new Engine();
        var host = new HeadlessHost(engine);
        var scene = engine.Scene;
        var parent = scene.CreateObject("block");
        var a = parent.CreateChild("a").AddComponent<MeshRenderer>();
        var b = scene.CreateObject("b").AddComponent<MeshRenderer>();
        var c = scene.CreateObject("c").AddComponent<MeshRenderer>();
        Assert.Equal(new[] { a, b, c }, engine.Rendering.Meshes);

        // Two ways to drop out: a goes because its parent is inactive, b because the component
        // itself is disabled.
        parent.SetActive(false);
        b.Enabled = false;
        Assert.Equal(new[] { c }, engine.Rendering.Meshes);

        parent.SetActive(true);
        b.Enabled = true;
        scene.Destroy(c.GameObject);
        host.Step();
        // Compared as sets, since a and b have left and come back and their order is not part of
        // the rule.
        Assert.Equal(new HashSet<MeshRenderer> { a, b }, engine.Rendering.Meshes.ToHashSet());

        scene.Destroy(a.GameObject);
        host.Step();
        // Compared as a list again, so b listed twice would fail here, which the set above could
        // not show.
        Assert.Equal(new[] { b }, engine.Rendering.Meshes);
    }

    [Fact]
    public void Copies_of_a_template_register_themselves_and_the_template_does_not()
    {
        using var engine = new Engine();
        // Built directly and not through the scene, so its renderer must stay out of the list: the
        // count below is 2, not 3.
        var template = new GameObject("wall");
        template.AddComponent<MeshRenderer>().Color = Color.Red;
        var copy1 = engine.Scene.Instantiate(template);
        var copy2 = engine.Scene.Instantiate(template);
        Assert.Equal(2, engine.Rendering.Meshes.Count);
        Assert.Contains(copy1.GetComponent<MeshRenderer>()!, engine.Rendering.Meshes);
        Assert.Contains(copy2.GetComponent<MeshRenderer>()!, engine.Rendering.Meshes);

        engine.Scene.DestroyImmediate(copy1);
        Assert.Equal(new[] { copy2.GetComponent<MeshRenderer>()! }, engine.Rendering.Meshes);
    }

    [Fact]
    public void A_reload_leaves_only_what_the_new_scene_builds()
    {
        using var engine = new Engine();
        var host = new HeadlessHost(engine);
        // Counts the builds, so the test cannot pass merely because the second load did nothing.
        int loads = 0;
        engine.RegisterScene(0, s =>
        {
            loads++;
            s.CreateObject("floor").AddComponent<MeshRenderer>();
            s.CreateObject("hud").AddComponent<Canvas>();
            var cam = s.CreateObject("cam");
            cam.Tag = Camera.MainCameraTag;
            cam.AddComponent<Camera>();
        });
        engine.LoadScene(0);
        host.Step();
        engine.LoadScene(0);
        host.Step();
        Assert.Equal(2, loads);
        // Anything left over from the first build would make two entries here.
        Assert.Single(engine.Rendering.Meshes);
        Assert.Single(engine.Rendering.Canvases);
        Assert.Single(engine.Rendering.Cameras);
    }
}
