using System.Numerics;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Effects;

/// <summary>
/// Keeps its object turning about a local axis in every frame step; the game only changes
/// <see cref="rotationSpeed"/>. The default axis is +X, so a wheel standing across the course rolls forward.
/// </summary>
public sealed class Spinner : Behaviour
{
    /// <summary>Degrees per second (times <see cref="speedScale"/>); negative turns the other way.</summary>
    public float rotationSpeed;

    /// <summary>Turning axis in the object's own space; need not be of unit length.</summary>
    public Vector3 axis = Vector3.UnitX;

    /// <summary>The scene's factor on <see cref="rotationSpeed"/>, so the game's small speed numbers give a visible roll.</summary>
    public float speedScale = 1f;

    protected internal override void OnFrame()
    {
        var angle = rotationSpeed * speedScale * Time.DeltaTime * MathUtil.Deg2Rad;
        var lengthSquared = axis.LengthSquared();
        if (angle == 0f || lengthSquared < 1e-12f)
        {
            return;
        }

        var turn = Quaternion.CreateFromAxisAngle(axis / MathF.Sqrt(lengthSquared), angle);
        Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * turn);
    }
}
