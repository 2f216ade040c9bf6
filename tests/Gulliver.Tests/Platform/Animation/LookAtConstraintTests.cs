/*
 * Checks that a look-at constraint turns its object towards the weighted average of its sources,
 * and only while it is active. Scene places the face at (0, 1, 0) with two movable targets and
 * runs a frame before any source is set. Each test then places targets, sets sources and runs
 * another frame, since the rotation is applied during the frame.
 */
using System.Numerics;
using Gulliver.Platform.Animation;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Scenes;

namespace Gulliver.Tests.Platform.Animation;

public class LookAtConstraintTests
{
    private static (Engine, LookAtConstraint, Transform a, Transform b) Scene(bool active)
    {
        LookAtConstraint? c = null;
        Transform? a = null, b = null;
        var e = new Engine();
        e.RegisterScene(0, s =>
        {
            a = s.CreateObject("a").Transform;
            b = s.CreateObject("b").Transform;
            var face = s.CreateObject("face");
            face.Transform.Position = new Vector3(0, 1, 0);
            c = face.AddComponent<LookAtConstraint>();
            c.ConstraintActive = active;
        });
        e.LoadScene(0);
        e.RunFrame(1 / 60f);
        return (e, c!, a!, b!);
    }

    /// <summary>
    /// The expected point is the sum of weight times position, divided by the sum of weights. For
    /// weights 1 and 3 the height is (1 * 4 + 3 * -2) / 4 = -0.5.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 4f, 10f)]     // b counts for nothing: face a
    [InlineData(1f, 1f, 5f, 1f, 5f)]      // halfway between them
    [InlineData(1f, 3f, 7.5f, -0.5f, 2.5f)] // three quarters towards b
    public void Forward_points_at_the_weighted_average_of_the_sources(float weightA, float weightB, float x, float y, float z)
    {
        var (e, c, a, b) = Scene(active: true);
        a.Position = new Vector3(0, 4, 10);
        b.Position = new Vector3(10, -2, 0);
        c.SetSources(new List<ConstraintSource> { new(a, weightA), new(b, weightB) });
        e.RunFrame(1 / 60f);

        // The average is a point in the world, so the face's own position is taken off to get a
        // direction.
        var want = Vector3.Normalize(new Vector3(x, y, z) - c.Transform.Position);
        Assert.True(Vector3.Distance(want, c.Transform.Forward) < 1e-4f, $"forward {c.Transform.Forward}, wanted {want}");
        Assert.True(MathF.Abs(c.Transform.Right.Y) < 1e-5f); // no roll: world up is kept
    }

    [Fact]
    public void Inactive_constraint_leaves_the_object_alone_until_activated()
    {
        var (e, c, a, _) = Scene(active: false);
        // The target is level with the face and straight along X, so the forward expected once
        // active is exactly UnitX.
        a.Position = new Vector3(5, 1, 0);
        c.SetSources(new List<ConstraintSource> { new(a, 1f) });
        e.RunFrame(1 / 60f);
        Assert.Equal(Quaternion.Identity, c.Transform.Rotation);
        // Sources are kept while the constraint is inactive, so activating it later needs no
        // second call to SetSources.
        Assert.Equal(1, c.SourceCount);

        c.ConstraintActive = true;
        e.RunFrame(1 / 60f);
        Assert.True(Vector3.Distance(Vector3.UnitX, c.Transform.Forward) < 1e-4f);
    }
}
