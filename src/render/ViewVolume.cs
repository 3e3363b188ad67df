using System.Numerics;

namespace FormationRun.Render;

/// <summary>
/// The camera's view in engine space for one frame: what lies outside is not drawn at all, and how
/// many pixels a ball covers picks its level of detail (the software renderer pays per triangle).
/// </summary>
internal struct ViewVolume
{
    private Vector3 _position;
    private Vector3 _forward;
    private Vector3 _right;
    private Vector3 _up;
    private float _tanHalfY;
    private float _tanHalfX;
    private float _near;
    private float _far;
    private float _pixelsPerUnit;

    public void Set(Vector3 position, Vector3 forward, Vector3 up, float fieldOfViewDegrees, float aspect, float near, float far, float screenHeight)
    {
        _position = position;
        _forward = forward;
        _up = up;
        _right = Vector3.Cross(up, forward);
        _tanHalfY = MathF.Tan(fieldOfViewDegrees * 0.5f * MathF.PI / 180f);
        _tanHalfX = _tanHalfY * aspect;
        _near = near;
        _far = far;
        _pixelsPerUnit = screenHeight / (2f * _tanHalfY);
    }

    /// <summary>False only when the ball lies wholly outside the view.</summary>
    public readonly bool Sees(Vector3 centre, float radius)
    {
        var d = centre - _position;
        var z = Vector3.Dot(d, _forward);
        if (z + radius < _near || z - radius > _far)
        {
            return false;
        }

        // Side planes: a point is inside when |x| <= z tan; the ball reaches radius / cos further.
        var x = MathF.Abs(Vector3.Dot(d, _right));
        var y = MathF.Abs(Vector3.Dot(d, _up));
        var slackX = radius * MathF.Sqrt(1f + (_tanHalfX * _tanHalfX));
        var slackY = radius * MathF.Sqrt(1f + (_tanHalfY * _tanHalfY));
        return x <= (z * _tanHalfX) + slackX && y <= (z * _tanHalfY) + slackY;
    }

    /// <summary>About how many pixels the radius of a ball at <paramref name="centre"/> spans on screen.</summary>
    public readonly float PixelRadius(Vector3 centre, float radius)
    {
        var z = Vector3.Dot(centre - _position, _forward);
        return z <= _near ? float.PositiveInfinity : radius * _pixelsPerUnit / z;
    }
}
