using System.Numerics;
using Gulliver.Platform.Core;

namespace Gulliver.Platform.Rendering;

/// <summary>The volume a camera sees, for throwing away objects before any vertex is sent.</summary>
internal readonly struct Frustum
{
    private readonly Vector3 _position, _right, _up, _forward;
    private readonly float _near, _far;
    // side planes through the eye, as (cos, sin) of their half-angles
    private readonly float _cosH, _sinH, _cosV, _sinV;

    public Frustum(Vector3 position, Quaternion rotation, float fovDegrees, float aspect, float near, float far)
    {
        _position = position;
        _right = Vector3.Transform(Vector3.UnitX, rotation);
        _up = Vector3.Transform(Vector3.UnitY, rotation);
        _forward = Vector3.Transform(Vector3.UnitZ, rotation);
        _near = near;
        _far = far;
        float tanV = MathF.Tan(fovDegrees * 0.5f * MathX.Deg2Rad);
        float halfV = MathF.Atan(tanV), halfH = MathF.Atan(tanV * aspect);
        _cosV = MathF.Cos(halfV); _sinV = MathF.Sin(halfV);
        _cosH = MathF.Cos(halfH); _sinH = MathF.Sin(halfH);
    }

    /// <summary>False only when the sphere lies wholly outside one of the six planes.</summary>
    public bool Intersects(Vector3 center, float radius)
    {
        var d = center - _position;
        float z = Vector3.Dot(d, _forward);
        if (z < _near - radius || z > _far + radius) return false;
        float x = Vector3.Dot(d, _right);
        float ax = x < 0 ? -x : x;
        if (ax * _cosH - z * _sinH > radius) return false;
        float y = Vector3.Dot(d, _up);
        float ay = y < 0 ? -y : y;
        return ay * _cosV - z * _sinV <= radius;
    }
}
