namespace FormationRun.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> and <see cref="Rigidbody.AddTorque"/> read their vector.</summary>
public enum ForceMode
{
    /// <summary>A force (newtons) acting over one physics step; mass matters.</summary>
    Force,

    /// <summary>An acceleration acting over one physics step; mass is ignored.</summary>
    Acceleration,

    /// <summary>An instant impulse (newton seconds); mass matters.</summary>
    Impulse,

    /// <summary>An instant change of velocity; mass is ignored.</summary>
    VelocityChange,
}
