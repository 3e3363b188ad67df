using System.Numerics;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Physics;

/// <summary>What a ray hit; <see cref="Collider"/> is null for an empty hit.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Collider? Collider { get; }

    /// <summary>The rigid body of the hit collider, or null for a static collider.</summary>
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    /// <summary>The transform of the hit collider's rigid body if it has one, else of the collider.</summary>
    public Transform? Transform => Rigidbody?.Transform ?? Collider?.Transform;

    public Vector3 Point { get; }

    public Vector3 Normal { get; }

    /// <summary>Distance from the ray's origin to <see cref="Point"/>.</summary>
    public float Distance { get; }
}
