/*
 * Captures the object's local position once at creation and writes it back in every frame, so the
 * object still travels with its parent.
 */
using System.Numerics;
using FormationRun.Engine.Physics;
using FormationRun.Engine.Scenes;

namespace FormationRun.Game.teamcontrol;

/// <summary>Holds its object at the local position it was created with, unturned, in every frame.</summary>
public sealed class ChainPlayer : Behaviour
{
    private Rigidbody rb = null!;
    private HingeJoint? _hingeJoint;
    public Vector3 localAnchorPosition;
    public Vector3 _localPosition;
    public Vector3 _localRotation;
    private Transform _localtransform = null!;
    public Vector3 jointLocalPos;
    public Vector3 _worldCenterOfMass;

    protected override void OnCreate()
    {
        rb = SceneObject.GetComponent<Rigidbody>()!;
        // A later move must change this field, since OnFrame overwrites the transform from it.
        _localPosition = Transform.LocalPosition;
        _localtransform = Transform;
        _hingeJoint = SceneObject.GetComponent<HingeJoint>();
    }

    /// <summary>
    /// Needs the body fetched in OnCreate; the value is a snapshot that doesn't follow later
    /// motion.
    /// </summary>
    protected override void OnStart() => _worldCenterOfMass = rb.WorldCenterOfMass;

    protected override void OnFrame()
    {
        Transform.LocalPosition = _localPosition;
        // Zero is relative to the parent, so the object turns with it.
        Transform.LocalEulerAngles = Vector3.Zero;
    }
}
