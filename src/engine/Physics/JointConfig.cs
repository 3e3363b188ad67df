using System.Numerics;

namespace FormationRun.Engine.Physics;

/// <summary>What a built joint was made from; a difference at the next step rebuilds it.</summary>
/// <remarks>
/// Compared every step for every joint: the generated equality goes through <c>EqualityComparer&lt;T&gt;.Default</c>,
/// whose first use per field type allocates mid-game, so the fields are compared directly.
/// </remarks>
internal readonly record struct JointConfig(
    PhysicsBody? Own,
    int OwnShapes,
    PhysicsBody? Connected,
    int ConnectedShapes,
    Vector3 Anchor,
    Vector3 Axis,
    bool AutoConfigure,
    Vector3 ConnectedAnchor,
    bool UseLimits,
    float Min,
    float Max,
    bool EnableCollision)
{
    public bool Equals(JointConfig other) =>
        ReferenceEquals(Own, other.Own) && OwnShapes == other.OwnShapes
        && ReferenceEquals(Connected, other.Connected) && ConnectedShapes == other.ConnectedShapes
        && Anchor.Equals(other.Anchor) && Axis.Equals(other.Axis) && AutoConfigure == other.AutoConfigure
        && ConnectedAnchor.Equals(other.ConnectedAnchor) && UseLimits == other.UseLimits
        && Min.Equals(other.Min) && Max.Equals(other.Max) && EnableCollision == other.EnableCollision;

    public override int GetHashCode()
    {
        var hash = new HashCode();
        hash.Add(Own);
        hash.Add(OwnShapes);
        hash.Add(Connected);
        hash.Add(ConnectedShapes);
        hash.Add(Anchor);
        hash.Add(Axis);
        hash.Add(AutoConfigure);
        hash.Add(ConnectedAnchor);
        hash.Add(UseLimits);
        hash.Add(Min);
        hash.Add(Max);
        hash.Add(EnableCollision);
        return hash.ToHashCode();
    }
}
