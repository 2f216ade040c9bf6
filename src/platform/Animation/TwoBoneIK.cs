using System.Numerics;
using Gulliver.Platform.Scenes;

namespace Gulliver.Platform.Animation;

/// <summary>Analytic two-bone reach, done in world space so any parenting between the bones works.</summary>
internal static class TwoBoneIK
{
    public static void Solve(Transform upper, Transform middle, Transform end, Vector3 target)
    {
        Vector3 a = upper.Position, b = middle.Position, c = end.Position;
        float lab = Vector3.Distance(a, b), lbc = Vector3.Distance(b, c);
        if (lab < 1e-6f || lbc < 1e-6f) return;

        // 1. open or close the elbow so the shoulder-to-hand distance matches the target's
        float reach = Math.Clamp(Vector3.Distance(a, target), MathF.Abs(lab - lbc) + 1e-4f, lab + lbc - 1e-4f);
        Vector3 ba = a - b, bc = c - b;
        float current = Angle(ba, bc);
        float wanted = MathF.Acos(Math.Clamp((lab * lab + lbc * lbc - reach * reach) / (2 * lab * lbc), -1f, 1f));
        var bend = Vector3.Cross(ba, bc);
        if (bend.LengthSquared() < 1e-10f)
        {
            // a straight arm has no bend plane of its own: bend about the shoulder's side axis
            bend = upper.Right;
        }
        bend = Vector3.Normalize(bend);
        middle.Rotation = Quaternion.CreateFromAxisAngle(bend, wanted - current) * middle.Rotation;

        // 2. swing the whole arm about the shoulder so the hand lands on the target
        c = end.Position;
        upper.Rotation = FromTo(c - a, target - a) * upper.Rotation;
    }

    private static float Angle(Vector3 u, Vector3 v)
    {
        float d = Vector3.Dot(Vector3.Normalize(u), Vector3.Normalize(v));
        return MathF.Acos(Math.Clamp(d, -1f, 1f));
    }

    /// <summary>Shortest rotation taking direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        if (from.LengthSquared() < 1e-12f || to.LengthSquared() < 1e-12f) return Quaternion.Identity;
        from = Vector3.Normalize(from);
        to = Vector3.Normalize(to);
        float d = Vector3.Dot(from, to);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, from);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var cross = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(cross, 1f + d));
    }
}
