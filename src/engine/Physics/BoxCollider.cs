using System.Numerics;

namespace FormationRun.Engine.Physics;

/// <summary>A box of <see cref="size"/> (full extents) around <see cref="center"/>, in the object's local frame.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    internal override bool Matches(in ColliderGeometry applied) => center == applied.Center && size == applied.Size;

    internal override ColliderGeometry Geometry => new(ColliderKind.Box, center, size, 1);
}
