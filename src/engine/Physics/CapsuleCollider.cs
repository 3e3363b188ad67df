using System.Numerics;

namespace FormationRun.Engine.Physics;

/// <summary>
/// A capsule around <see cref="center"/>: <see cref="height"/> is end to end (caps included) along
/// <see cref="direction"/> (0 = X, 1 = Y, 2 = Z of the object); a height below twice the radius makes a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
    public float height = 2f;
    public int direction = 1;

    internal override bool Matches(in ColliderGeometry applied) => center == applied.Center && radius == applied.Size.X && height == applied.Size.Y && direction == applied.Direction;

    internal override ColliderGeometry Geometry => new(ColliderKind.Capsule, center, new Vector3(radius, height, 0), direction);
}
