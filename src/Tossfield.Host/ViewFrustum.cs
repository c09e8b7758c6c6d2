/*
 * Tests bounding spheres against a perspective view. Set turns the field of view into sines and
 * cosines of the half angles; it must run before Intersects and again whenever the camera changes.
 */
using System.Numerics;

namespace Tossfield.Host;

/// <summary>The camera's view volume, for skipping objects that cannot show. Works in camera space.</summary>
internal struct ViewFrustum
{
    private Vector3 _position;
    private Quaternion _inverseRotation;
    private float _near;
    private float _far;
    private float _cosX;
    private float _sinX;
    private float _cosY;
    private float _sinY;

    public void Set(Vector3 position, Quaternion rotation, float verticalFovDegrees, float aspect, float near, float far)
    {
        _position = position;
        _inverseRotation = Quaternion.Conjugate(rotation);
        _near = near;
        _far = far;
        var tanY = MathF.Tan(verticalFovDegrees * 0.5f * MathF.PI / 180f);
        var halfY = MathF.Atan(tanY);
        var halfX = MathF.Atan(tanY * aspect);
        (_sinX, _cosX) = MathF.SinCos(halfX);
        (_sinY, _cosY) = MathF.SinCos(halfY);
    }

    /// <summary>False only when the whole sphere lies outside the view.</summary>
    public readonly bool Intersects(Vector3 center, float radius)
    {
        // The conjugate undoes the rotation only for a unit quaternion; the view then looks along
        // positive Z.
        var p = Vector3.Transform(center - _position, _inverseRotation);
        if (p.Z < _near - radius || p.Z > _far + radius)
        {
            return false;
        }

        // Symmetry lets one side plane serve both sides. At a 45 degree half angle, x 5 and z 3
        // lie 1.41 outside, so radius 1 fails and 2 passes.
        var x = MathF.Abs(p.X);
        var y = MathF.Abs(p.Y);
        return x * _cosX - p.Z * _sinX <= radius && y * _cosY - p.Z * _sinY <= radius;
    }
}
