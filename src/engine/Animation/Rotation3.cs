using System.Numerics;

namespace FormationRun.Engine.Animation;

/// <summary>
/// A unit quaternion as the three images of the axes, for turning many points by one rotation: a third of the work
/// of <see cref="Vector3.Transform(Vector3, Quaternion)"/> per point once it is made.
/// </summary>
internal readonly struct Rotation3
{
    public Rotation3(Quaternion q)
    {
        float x2 = q.X + q.X, y2 = q.Y + q.Y, z2 = q.Z + q.Z;
        float xx = q.X * x2, yy = q.Y * y2, zz = q.Z * z2;
        float xy = q.X * y2, xz = q.X * z2, yz = q.Y * z2;
        float wx = q.W * x2, wy = q.W * y2, wz = q.W * z2;
        X = new Vector3(1f - yy - zz, xy + wz, xz - wy);
        Y = new Vector3(xy - wz, 1f - xx - zz, yz + wx);
        Z = new Vector3(xz + wy, yz - wx, 1f - xx - yy);
    }

    /// <summary>Where the rotation takes +X.</summary>
    public Vector3 X { get; }

    public Vector3 Y { get; }

    public Vector3 Z { get; }

    public Vector3 Apply(Vector3 v) => (X * v.X) + (Y * v.Y) + (Z * v.Z);
}
