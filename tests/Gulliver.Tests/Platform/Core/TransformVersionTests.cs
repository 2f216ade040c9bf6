using System.Numerics;
using Gulliver.Platform.Scenes;

namespace Gulliver.Tests.Platform.Core;

public class TransformVersionTests
{
    /// <summary>
    /// Random moves, reads and re-parentings over a small tree: whoever read a version must see
    /// it changed once the transform or any ancestor it had since moved, as the physics layer
    /// relies on to pick up volumes moved by code, however the marks were cut short before.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_read_version_always_changes_after_a_move_of_the_transform_or_an_ancestor(int seed)
    {
        var rng = new Random(seed);
        var nodes = new List<Transform>();
        for (int i = 0; i < 12; i++)
        {
            var t = new GameObject("n" + i).Transform;
            if (i > 0) t.SetParent(nodes[rng.Next(i)], false);
            nodes.Add(t);
        }
        var seen = new Dictionary<Transform, int>();
        var movedSince = new HashSet<Transform>();

        bool IsUnder(Transform t, Transform ancestor)
        {
            for (var p = t; p != null; p = p.Parent) if (p == ancestor) return true;
            return false;
        }

        for (int step = 0; step < 4000; step++)
        {
            var t = nodes[rng.Next(nodes.Count)];
            switch (rng.Next(5))
            {
                case 0: // a reader compares with the number it took last time, as the physics does every step
                    int version = t.Version;
                    if (seen.TryGetValue(t, out int before) && movedSince.Contains(t))
                        Assert.True(version != before, $"step {step}: {t.GameObject.Name} moved but kept version {before}");
                    seen[t] = version;
                    movedSince.Remove(t);
                    break;
                case 1: // a move, sometimes to where it already is
                    var from = t.LocalPosition;
                    t.LocalPosition = new Vector3(rng.Next(3), 0, 0);
                    if (t.LocalPosition != from) MovedBelow(t);
                    break;
                case 2: // a turn
                    var was = t.LocalRotation;
                    t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rng.Next(3));
                    if (t.LocalRotation != was) MovedBelow(t);
                    break;
                case 3: // someone draws it, which cleans its chain
                    _ = t.LocalToWorld;
                    break;
                case 4: // a new parent (never one of its own descendants)
                    var p = nodes[rng.Next(nodes.Count)];
                    if (IsUnder(p, t) || p == t.Parent) break;
                    t.SetParent(p, rng.Next(2) == 0);
                    MovedBelow(t);
                    break;
            }
        }

        void MovedBelow(Transform moved)
        {
            foreach (var n in nodes)
                if (IsUnder(n, moved)) movedSince.Add(n);
        }
    }
}
