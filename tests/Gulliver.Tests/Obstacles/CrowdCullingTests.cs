/*
 * Checks that skipping the posing of unseen crowd people never shows. An autoplayed level runs
 * frame by frame, and each figure whose Animator reports IsCulled is tested against the camera's
 * view by AnyPartDrawn. The culled figures are also gathered in a set, so the end of the run can
 * show that culling reached the whole crowd.
 */
using Gulliver.Obstacles;
using Gulliver.Platform.Animation;
using Gulliver.Platform.Rendering;

namespace Gulliver.Tests.Obstacles;

public class CrowdCullingTests
{
    /// <summary>Whether the renderer would draw any part of the figure with the camera where it ends the frame.</summary>
    private static bool AnyPartDrawn(Animator figure, Camera camera, List<MeshRenderer> scratch)
    {
        var view = camera.GetFrustum(camera.Aspect);
        scratch.Clear();
        figure.GameObject.GetComponentsInChildren(scratch);
        foreach (var mesh in scratch)
        {
            var world = mesh.Transform.LocalToWorld;
            // A matrix row's length is the scale along that axis, and the largest of the three
            // keeps the bounding sphere big enough. With scales 1, 2 and 1, a radius of 0.5
            // becomes 1. Comparing squares leaves a single root to take.
            float scale = MathF.Sqrt(MathF.Max(new System.Numerics.Vector3(world.M11, world.M12, world.M13).LengthSquared(),
                MathF.Max(new System.Numerics.Vector3(world.M21, world.M22, world.M23).LengthSquared(),
                    new System.Numerics.Vector3(world.M31, world.M32, world.M33).LengthSquared())));
            // A sphere that touches the view counts as drawn even if the mesh inside it does not,
            // so the test errs on the strict side.
            if (view.Intersects(world.Translation, PrimitiveGeometry.Get(mesh.Primitive).BoundingRadius * scale)) return true;
        }
        return false;
    }

    [Fact]
    public void People_the_camera_has_passed_keep_their_pose_and_no_culled_person_is_ever_on_screen()
    {
        using var g = GameFixture.WithLevels([["Starting", "Crowd", "Simple", "Ending"]], autoplay: true);
        g.Frames(2);
        var animators = new List<Animator>();
        g.Engine.Scene.FindAll(animators);
        var crowd = animators.Where(a => a.Rig is CrowdFigure).ToList();
        // With an empty crowd the checks below would pass without testing anything.
        Assert.NotEmpty(crowd);
        var camera = Camera.FindMain(g.Engine.Scene)!;
        var scratch = new List<MeshRenderer>();
        var culledSeen = new HashSet<Animator>();

        bool done = false;
        for (int frame = 0; frame < 60 * 60 && !done; frame++)
        {
            g.Frames(1);
            foreach (var figure in crowd)
            {
                if (!figure.IsCulled) continue;
                culledSeen.Add(figure);
                Assert.False(AnyPartDrawn(figure, camera, scratch), $"a culled person is on screen at frame {frame}");
            }
            done = g.EventNames().Contains("level_completed");
        }

        // The loop also ends after 60 seconds of play, so the finish has to be confirmed before
        // the final state means anything.
        Assert.True(done, "the level is completed");
        // by the finish the whole crowd is behind the camera
        Assert.Equal(crowd.Count, culledSeen.Count);
        Assert.All(crowd, f => Assert.True(f.IsCulled));
    }
}
