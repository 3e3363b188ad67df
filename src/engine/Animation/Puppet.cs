using System.Numerics;
using FormationRun.Engine.Physics;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Animation;

/// <summary>
/// The active ragdoll of a character: a light particle figure of the <see cref="Skeleton"/> that
/// follows the animated pose of the member's <see cref="Animator"/> (the first one in the hierarchy of
/// this object's parent, or below this object) and shows a blend of that pose and its own.
/// </summary>
/// <remarks>
/// <para>
/// Each physics step the figure is carried along with the model's movement (while alive), falls under
/// the world's gravity, is pulled towards the animated pose by <see cref="pinWeight"/>, holds its limb
/// angles (relative to its torso) by <see cref="muscleWeight"/>, keeps its bone lengths and a rigid torso,
/// and rests on the ground: the first solid collider below the model that is static or kinematic and on
/// a layer the member collides with (one ray per step, a few more to pass dynamic bodies). Weights are
/// clamped to [0, 1]. <see cref="PuppetMode.Kinematic"/> follows the animation exactly; the dead
/// state drops pins and muscles and stops the carrying, so the figure collapses where it is; changes
/// of mode and state blend over <see cref="blendTime"/>. A disabled puppet shows the animated pose.
/// </para>
/// <para>
/// The shown pose, <see cref="JointPositions"/>, is refreshed after every physics step and in the late
/// frame step, so the renderer reads it once the frame is done; the late frame step keeps only what it is made of
/// (the model's place, the mapping) and it is worked out where it is read, so a run that draws nothing skips it. What a step does after its ground rays runs
/// with other figures' (eight at a time, on a helper thread, the same poses to the bit); it is waited for before anything reads the figure.
/// </para>
/// </remarks>
public sealed partial class Puppet : Behaviour
{
    /// <summary>Seconds over which a change of mode or state blends in.</summary>
    public float blendTime = 0.1f;

    public PuppetMode mode = PuppetMode.Active;

    public PuppetState state = PuppetState.Alive;

    /// <summary>What is shown: 0 the animated pose, 1 the ragdoll.</summary>
    public float mappingWeight = 1f;

    /// <summary>How hard each joint is pulled to its animated position: 0 free, 1 follows within a few steps.</summary>
    public float pinWeight = 1f;

    /// <summary>How firmly the limbs hold their animated angles against gravity and knocks.</summary>
    public float muscleWeight = 1f;

    private readonly Vector3[] _shown = Skeleton.RestPose.ToArray();
    private Animator? _animator;
    private Rigidbody? _ownBody;
    private bool _searched;
    private int _groundMask;

    /// <summary>The animator whose pose this puppet follows, once found (null: the rest pose is followed).</summary>
    public Animator? Animator
    {
        get
        {
            Resolve();
            return _animator;
        }
    }

    /// <summary>World positions of the figure's joints as shown, by <see cref="SkeletonJoint"/>: what the renderer draws.</summary>
    public ReadOnlySpan<Vector3> JointPositions
    {
        get
        {
            Solved();
            if (!_simulating || !IsActiveAndEnabled)
            {
                ShowAnimated();
            }
            else
            {
                ShowDue();
                ShownHeld();
            }

            return _shown;
        }
    }

    public Vector3 GetJointWorld(int joint) => JointPositions[joint];

    public Vector3 GetJointWorld(SkeletonJoint joint) => JointPositions[(int)joint];

    protected internal override void OnStart()
    {
        Solved();
        _searched = false;
        _simulating = false;
        Resolve();
    }

    protected internal override void OnPhysicsStep() => Step(Time.DeltaTime);

    protected internal override void OnLateFrame() => Show();

    // A removed figure's batch is let go now: nothing may read the figure again to do it later.
    protected internal override void OnRemoved() => Solved();

    /// <summary>The transform whose space the animated pose is in: the animator's, else the member's.</summary>
    private Transform FrameSource => _animator is { IsRemoved: false } a ? a.Transform : Transform.Parent ?? Transform;

    private void Resolve()
    {
        if (_searched && _animator is not { IsRemoved: true })
        {
            return;
        }

        // On the member's child 1 the model is a sibling; on the member itself it is below.
        _searched = true;
        var parent = Transform.Parent?.SceneObject;
        _animator = SceneObject.GetComponentInChildren<Animator>(includeInactive: true) ?? parent?.GetComponentInChildren<Animator>(includeInactive: true);
        _ownBody = SceneObject.GetComponentInParent<Rigidbody>(includeInactive: true);
        var project = Loop.Project;
        var layer = (_ownBody?.SceneObject ?? parent ?? SceneObject).Layer;
        _groundMask = 0;
        for (var l = 0; l < ProjectSettings.LayerCount; l++)
        {
            if (project.LayersCollide(layer, l))
            {
                _groundMask |= 1 << l;
            }
        }

        _groundMask &= PhysicsWorld.DefaultRaycastLayers;
    }

    private void ShowAnimated()
    {
        if (!HasOwner)
        {
            ShowDue();
            ShownHeld();
            return;
        }

        Resolve();
        DropShow();
        _shownHeld = false;
        WriteTarget(_shown);
    }

    /// <summary>The held pose copied into the shown one, where a hold left it to be copied when read.</summary>
    private void ShownHeld()
    {
        if (_shownHeld)
        {
            _shownHeld = false;
            TargetHeld();
            ReadOnlySpan<Vector3> held = _target;
            held.CopyTo(_shown);
        }
    }

    /// <summary>The animated pose in world space as the model stands now.</summary>
    private void WriteTarget(Span<Vector3> into)
    {
        if (_animator is { IsRemoved: false } a)
        {
            a.GetWorldPose(into);
            return;
        }

        var t = FrameSource;
        var position = t.Position;
        var rotation = t.Rotation;
        var scale = t.LossyScale;
        var rest = Skeleton.RestPose;
        for (var j = 0; j < Skeleton.JointCount; j++)
        {
            into[j] = position + Vector3.Transform(rest[j] * scale, rotation);
        }
    }
}
