using System.Numerics;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Navigation;

/// <summary>
/// Walks its object straight towards one destination on the ground plane (x and z; its height stays)
/// in every frame step, facing where it goes, and stops within <see cref="stoppingDistance"/>.
/// </summary>
public sealed class NavigationAgent : Behaviour
{
    /// <summary>Units per second.</summary>
    public float speed = 3.5f;

    public float stoppingDistance;

    /// <summary>Turn the object to face its direction of travel.</summary>
    public bool updateRotation = true;

    public bool HasDestination { get; private set; }

    public Vector3 Destination { get; private set; }

    /// <summary>Distance left on the ground plane; 0 without a destination.</summary>
    public float RemainingDistance => HasDestination ? Flat(Destination - Transform.Position).Length() : 0f;

    /// <summary>Has a destination and is within the stopping distance of it.</summary>
    public bool HasArrived => HasDestination && RemainingDistance <= stoppingDistance + 1e-4f;

    /// <summary>Sets where to go; the agent starts moving in the next frame step.</summary>
    public bool SetDestination(Vector3 target)
    {
        Destination = target;
        HasDestination = true;
        return true;
    }

    public void ResetPath() => HasDestination = false;

    protected internal override void OnFrame()
    {
        if (!HasDestination)
        {
            return;
        }

        var position = Transform.Position;
        var toGo = Flat(Destination - position);
        var distance = toGo.Length();
        var step = MathF.Min(speed * Time.DeltaTime, distance - stoppingDistance);
        if (step <= 0f)
        {
            return;
        }

        var direction = toGo / distance;
        Transform.Position = position + (direction * step);
        if (updateRotation)
        {
            Transform.Rotation = MathUtil.LookRotation(direction, Vector3.UnitY);
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
