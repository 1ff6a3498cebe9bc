using System.Numerics;

namespace Rotorhawk.Desktop.Rendering;

/// <summary>The camera's view volume in engine space, for skipping parts nobody can see.</summary>
internal struct ViewFrustum
{
    private Vector3 _eye, _forward, _right, _left, _top, _bottom;
    private float _near, _far;

    public void Set(Vector3 eye, Vector3 forward, Vector3 right, Vector3 up, float verticalFovDegrees, float aspect, float near, float far)
    {
        float tanV = MathF.Tan(verticalFovDegrees * 0.5f * MathF.PI / 180f), tanH = tanV * aspect;
        _eye = eye; _forward = forward; _near = near; _far = far;
        // inward normals of the four side planes, through the eye
        _right = Vector3.Normalize(forward * tanH - right);
        _left = Vector3.Normalize(forward * tanH + right);
        _top = Vector3.Normalize(forward * tanV - up);
        _bottom = Vector3.Normalize(forward * tanV + up);
    }

    /// <summary>False only when the sphere lies wholly outside one of the six planes.</summary>
    public readonly bool Sees(Vector3 centre, float radius)
    {
        var d = centre - _eye;
        float z = Vector3.Dot(d, _forward);
        if (z < _near - radius || z > _far + radius) return false;
        return Vector3.Dot(d, _right) >= -radius && Vector3.Dot(d, _left) >= -radius
            && Vector3.Dot(d, _top) >= -radius && Vector3.Dot(d, _bottom) >= -radius;
    }
}
