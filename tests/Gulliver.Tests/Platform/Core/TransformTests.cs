/*
 * Checks the transform's angle conventions and how a child's world pose follows its parent,
 * comparing to a few decimals because the values pass through rotations.
 */
using System.Numerics;
using Gulliver.Platform.Scenes;

namespace Gulliver.Tests.Platform.Core;

public class TransformTests
{
    [Theory]
    [InlineData(0, 180, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(0, 290, 0)]
    [InlineData(350, 10, 5)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var t = new GameObject().Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        var back = t.LocalEulerAngles;
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(z, back.Z, 2);
    }

    [Fact]
    public void Yaw_turns_forward_towards_plus_x()
    {
        var t = new GameObject().Transform;
        t.LocalEulerAngles = new Vector3(0, 90, 0);
        var f = t.Forward;
        Assert.Equal(1, f.X, 4);
        Assert.Equal(0, f.Z, 4);
    }

    [Fact]
    public void Child_world_pose_follows_parent_and_reparenting_keeps_it()
    {
        var parent = new GameObject("p").Transform;
        parent.LocalPosition = new Vector3(0, 0, 10);
        parent.LocalScale = new Vector3(2, 2, 2);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        var child = new GameObject("c").Transform;
        child.SetParent(parent, false);
        child.LocalPosition = new Vector3(0, 0, 1);

        // The child's (0, 0, 1) is doubled by the parent's scale, turned by the yaw to (2, 0, 0),
        // then moved by the parent's position to (2, 0, 10).
        var world = child.Position;
        Assert.Equal(2, world.X, 4);
        Assert.Equal(10, world.Z, 4);

        int version = child.Version;
        parent.LocalPosition = new Vector3(0, 1, 10);
        Assert.True(child.Version > version);

        // With the world pose kept, the parent's scale of 2 has to move into the child's own
        // scale, and the parent's latest move to y = 1 must be included.
        child.SetParent(null, true);
        Assert.Equal(2, child.Position.X, 4);
        Assert.Equal(1, child.Position.Y, 4);
        Assert.Equal(2, child.LocalScale.X, 4);
    }
}
