using System.Numerics;

namespace FormationRun.Engine.Physics;

/// <summary>A sphere around <see cref="center"/>; the largest scale axis scales its radius.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    internal override bool Matches(in ColliderGeometry applied) => center == applied.Center && radius == applied.Size.X;

    internal override ColliderGeometry Geometry => new(ColliderKind.Sphere, center, new Vector3(radius, 0, 0), 1);
}
