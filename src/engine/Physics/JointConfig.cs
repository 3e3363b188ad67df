using System.Numerics;

namespace FormationRun.Engine.Physics;

/// <summary>What a built joint was made from; a difference at the next step rebuilds it.</summary>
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
    bool EnableCollision);
