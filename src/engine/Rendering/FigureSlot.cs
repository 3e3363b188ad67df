using System.Numerics;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Rendering;

/// <summary>
/// A place on a wheel of members (a slot on a ring round its parent's origin). While the slot's object
/// is active the renderer draws <see cref="member"/>'s figure here, lying along the rim and holding on to
/// the member ahead, and not at the member's own place; the slot turns with its parent, so the figures roll.
/// </summary>
public sealed class FigureSlot : Component
{
    /// <summary>The member whose figure the slot shows (in its look, or the default one).</summary>
    public SceneObject? member;

    /// <summary>The wheel's axle in the parent's local frame.</summary>
    public Vector3 axis = Vector3.UnitX;

    /// <summary>How far outside the slot the figure's body lies, in world units along the wheel's radius.</summary>
    public float lift = 0.25f;

    /// <summary>The part of the rim one figure fills, in degrees (eight members: 45).</summary>
    public float arc = 45f;
}
