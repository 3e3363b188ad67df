using System.Numerics;
using FormationRun.Engine.Animation;
using FormationRun.Engine.Physics;
using FormationRun.Engine.Scenes;
using FormationRun.Engine.Serialization;
using FormationRun.Engine.Tweening;
using FormationRun.Game.levelobjects;
using FormationRun.Game.teamcontrol;

namespace FormationRun.Game.members;

/// <summary>
/// One ragdoll member of a team: its set-up, the hinge joints its formation needs and the
/// formations it takes on command (one file per formation, each holding both teams' versions).
/// <see cref="Character"/> serves the player team, <see cref="AICharacter"/> the rival team; every
/// place where they differ tests <see cref="Rival"/>.
/// </summary>
public abstract partial class TeamMember : Behaviour, ICheckedWhenBuilt
{
    public int idNumber;
    public int x;
    public bool canJump;
    public bool isRunShapes;
    public bool isChainShapes;
    public bool isHangeShapes;
    public bool isCircleShapes;
    public bool isGround;
    public bool isCheck;
    [SetInCode]
    public Rigidbody rb = null!;
    public float _mWeight = 1f;
    public float _pWeight = 0.63f;
    public float _muscleWeight = 0.63f;
    public float animSpeed;
    [SetInCode]
    public HangScripts _hangScripts = null!;
    public float waitTime;
    public HingeJoint? _hingeJoint;

    private Puppet? _puppet;
    private Animator? _animator;
    private LimbSolver? _limbSolver;
    private CapsuleCollider? _capsule;
    private SceneObject? _modelChild;

    /// <summary>The member's team controller.</summary>
    internal TeamController Team => TeamController.Side(Rival);

    /// <summary>True on the rival team.</summary>
    private protected abstract bool Rival { get; }

    /// <summary>The active ragdoll under child 1.</summary>
    private protected Puppet Puppet => _puppet ??= SceneObject.GetComponentInChildren<Puppet>(includeInactive: true)!;

    /// <summary>The animator of the model (child 2).</summary>
    private protected Animator Anim => _animator ??= SceneObject.GetComponentInChildren<Animator>(includeInactive: true)!;

    /// <summary>The full-body IK solver of the model.</summary>
    private protected LimbSolver Solver => _limbSolver ??= Anim.SceneObject.GetComponent<LimbSolver>()!;

    private protected CapsuleCollider Capsule => _capsule ??= SceneObject.GetComponent<CapsuleCollider>()!;

    /// <summary>Child 2 of the model, which the formations show and hide.</summary>
    private protected SceneObject ModelChild => _modelChild ??= Anim.Transform.GetChild(2).SceneObject;

    string? ICheckedWhenBuilt.ShapeProblem()
    {
        var anim = SceneObject.GetComponentInChildren<Animator>(includeInactive: true);
        if (SceneObject.GetComponentInChildren<Puppet>(includeInactive: true) is null)
        {
            return "needs a Puppet on it or below it (the ragdoll)";
        }

        if (anim is null)
        {
            return "needs an Animator below it (the model)";
        }

        if (anim.Transform.ChildCount < 3)
        {
            return $"needs 3 children under its model '{anim.SceneObject.Name}', which has {anim.Transform.ChildCount}";
        }

        if (anim.SceneObject.GetComponent<LimbSolver>() is null)
        {
            return $"needs a LimbSolver beside the Animator of its model '{anim.SceneObject.Name}'";
        }

        return SceneObject.GetComponent<Rigidbody>() is null || SceneObject.GetComponent<CapsuleCollider>() is null
            ? "needs a Rigidbody and a CapsuleCollider on its own object"
            : null;
    }

    /// <summary>Cancels any pending "Setup" and wakes the puppet.</summary>
    public void Setup()
    {
        CancelInvoke(nameof(Setup));
        Puppet.mode = PuppetMode.Active;
    }

    protected override void OnStart()
    {
        var puppet = Puppet;
        puppet.Enabled = true;
        puppet.blendTime = 0.1f;
        puppet.mappingWeight = _mWeight;
        puppet.pinWeight = _pWeight;
        puppet.muscleWeight = _muscleWeight;
        rb = SceneObject.GetComponent<Rigidbody>()!;
        rb.IsKinematic = true;
        animSpeed = Rival ? Random.Range(0.7f, 1.2f) : Random.Range(0.7f, 1.4f);
        isRunShapes = true;
        isCheck = isChainShapes = isHangeShapes = isCircleShapes = isGround = false;
        if (!Rival)
        {
            Anim.SetFloat("Speed", animSpeed);
        }
    }

    protected override void OnContactEnd(Collision collision) => isGround = false;

    /// <summary>
    /// The joint building and the return push: the player member runs it in its physics step,
    /// the rival member in its frame step.
    /// </summary>
    private protected void StepJoints()
    {
        var team = Team;
        if (!Rival && (team.isFail || team.isFinish))
        {
            return;
        }

        if (idNumber == 0)
        {
            Puppet.pinWeight = 1f;
            Puppet.muscleWeight = 1f;
        }

        switch (team.Mode)
        {
            case PlayerControler.ControlMode.Runner or PlayerControler.ControlMode.Chain:
                if (isChainShapes && _hingeJoint is null)
                {
                    BuildChainJoint();
                }
                else if (Rival && !isChainShapes && _hingeJoint is not null)
                {
                    // The rival's run formation leaves the joint; it is dropped here.
                    rb.IsKinematic = true;
                    Capsule.Enabled = true;
                    RemoveJoint();
                    rb.IsKinematic = false;
                    rb.useGravity = true;
                }

                break;
            case PlayerControler.ControlMode.Hang:
                if (isHangeShapes && _hingeJoint is null)
                {
                    BuildHangJoint();
                }

                break;
        }

        if (isCheck)
        {
            ReturnPush();
        }
    }

    /// <summary>Member x hangs on member x - 1; member 0 holds the column.</summary>
    private void BuildChainJoint()
    {
        Capsule.Enabled = false;
        var joint = SceneObject.AddComponent<HingeJoint>();
        _hingeJoint = joint;
        if (!Rival)
        {
            Puppet.mode = PuppetMode.Kinematic;
        }

        if (x == 0)
        {
            rb.constraints = RigidbodyConstraints.FreezeRotation;
        }
        else if (x is >= 1 and <= 7)
        {
            Configure(joint, 1.414f);
            joint.connectedBody = BodyOf(Team.Runner[x - 1]);
            rb.IsKinematic = false;
            if (x == 7)
            {
                Capsule.Enabled = true;
                if (!Rival)
                {
                    Solver.Enabled = false;
                }
            }
        }
    }

    /// <summary>Member x hangs below member x + 1; member 7 holds the bar's hinge point.</summary>
    private void BuildHangJoint()
    {
        Transform.KillTweens();
        rb.IsKinematic = true;
        Capsule.Enabled = false;
        var joint = SceneObject.AddComponent<HingeJoint>();
        _hingeJoint = joint;
        Puppet.mode = PuppetMode.Kinematic;
        if (x is < 0 or > 7)
        {
            return;
        }

        Configure(joint, -1.414f);
        if (x == 0)
        {
            joint.connectedBody = BodyOf(Team.Runner[1]);
            rb.IsKinematic = false;
            rb.constraints = RigidbodyConstraints.None;
            Team.isJump = true;
        }
        else if (x <= 6)
        {
            joint.connectedBody = BodyOf(Team.Runner[x + 1]);
            rb.IsKinematic = false;
        }
        else
        {
            var bar = _hangScripts.hingPoint.GetComponent<Rigidbody>();
            if (Rival)
            {
                joint.connectedBody = bar;
            }
            else if (bar is not null)
            {
                joint.connectedBody = bar;
                Solver.Enabled = true;
            }

            rb.IsKinematic = false;
            Capsule.Enabled = false;
            Team.runnerGrp.Transform.SetParent(null, worldPositionStays: true);
        }
    }

    private static void Configure(HingeJoint joint, float neighbourY)
    {
        joint.autoConfigureConnectedAnchor = false;
        joint.useLimits = true;
        joint.axis = Vector3.Zero;
        joint.connectedAnchor = new Vector3(0f, neighbourY, 0f);
    }

    private static Rigidbody? BodyOf(SceneObject member) => member.GetComponent<Rigidbody>();

    /// <summary>Throws a member that was sent back to running towards its start pose.</summary>
    private void ReturnPush()
    {
        if (Rival)
        {
            // The rival only takes its push request in the circle mode, and without a force.
            if (Team.Mode != PlayerControler.ControlMode.Circle)
            {
                return;
            }

            isCheck = false;
            rb.IsKinematic = false;
            rb.useGravity = true;
            return;
        }

        Transform.KillTweens();
        isCheck = false;
        rb.IsKinematic = false;
        rb.useGravity = true;
        Scene.Physics.Gravity = new Vector3(0f, -20f, 0f);
        rb.AddForce(Team.startPose[idNumber].LocalPosition - Transform.LocalPosition, ForceMode.Force);
    }

    /// <summary>Removes the member's hinge joint, if it has one.</summary>
    private protected void RemoveJoint()
    {
        if (_hingeJoint is { } joint)
        {
            SceneObject.RemoveComponent(joint);
            _hingeJoint = null;
        }
    }

    /// <summary>Clears the climb and grip parameters that every formation change resets.</summary>
    private protected void ClearGrips()
    {
        Anim.SetBool("GrapBlance", false);
        Anim.SetBool("TopBlance", false);
        Anim.SetBool("GrapRun", false);
        Anim.SetBool("IDL", false);
    }

    private protected void SetPuppetWeights(float mapping, float pin, float muscle)
    {
        Puppet.mappingWeight = mapping;
        Puppet.pinWeight = pin;
        Puppet.muscleWeight = muscle;
    }

    /// <summary>Parents camera pose <paramref name="i"/> to the group body and moves it there.</summary>
    private protected void CamPoseToGroup(int i)
    {
        var cam = Team.camPose[i];
        cam.SetParent(Team.AllGrp.Transform, worldPositionStays: true);
        cam.Position = Team.AllGrp.Transform.Position;
    }

    private protected static bool IsGround(Collision collision) => collision.Layer == SceneLayers.Ground;
}
