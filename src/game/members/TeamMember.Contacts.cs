using FormationRun.Engine.Animation;
using FormationRun.Engine.Physics;
using FormationRun.Engine.Tweening;
using FormationRun.Game.teamcontrol;

namespace FormationRun.Game.members;

// Member contacts: any contact puts the runner group back under the group body; a landing on the
// ground stiffens the ragdoll, slides it home and rejoins the formation the team is in by then.
public abstract partial class TeamMember
{
    protected override void OnContactBegin(Collision collision)
    {
        var team = Team;
        if (Rival)
        {
            isGround = true;
        }

        if (team.Mode == PlayerControler.ControlMode.Hang || collision.Tag == "attached")
        {
            return;
        }

        var runnerGrp = team.runnerGrp.Transform;
        runnerGrp.SetParent(team.AllGrp.Transform, worldPositionStays: true);
        runnerGrp.LocalPosition = team.ChainGrp.Transform.LocalPosition;
        if (!IsGround(collision))
        {
            return;
        }

        isGround = true;
        if (Rival)
        {
            Anim.SetLayerWeight(1, 1f);
        }

        Anim.SetFloat("Speed", animSpeed);
        Anim.SetBool("isJump", false);
        Anim.SetBool("isClimb", false);
        ClearGrips();
        Anim.SetBool("isRun", true);
        rb.IsKinematic = true;
        rb.useGravity = true;
        waitTime = x == 0 ? 0.3f : 0.4f * x;
        _stiffen ??= StiffenStep;
        _slideBack ??= SlideBack;
        _stiffening = 0f;
        Tween.Float(Scene, _stiffenGet ??= () => _stiffening, _stiffenSet ??= v => _stiffening = v, 1f, waitTime)
            .OnUpdate(_stiffen)
            .OnComplete(_slideBack);
    }

    // Landing callbacks, made once per member so a landing allocates only its tween.
    private Action? _stiffen;
    private Action? _slideBack;
    private Action? _rejoin;
    private Func<float>? _stiffenGet;
    private Action<float>? _stiffenSet;
    private float _stiffening;

    private void StiffenStep()
    {
        Puppet.pinWeight = _stiffening;
        Puppet.muscleWeight = _stiffening;
    }

    private void SlideBack()
    {
        var team = Team;
        var home = team.runnerGrp.Transform;
        if (Transform.Parent != home)
        {
            // A move still running from before the landing (the rival's run home, a jump) is made in the old
            // parent's space and would keep writing those coordinates under the runner group: it stops here,
            // and what its arrival does (the team's speed, the jump's landing step) happens now. Every other
            // tween of the member runs on.
            Transform.StopLocalMoves(runCompletion: true);
        }

        Puppet.mode = PuppetMode.Kinematic;
        Transform.SetParent(home, worldPositionStays: true);
        Transform.TweenLocalPosition(team.startPose[x].LocalPosition, 0.7f).OnComplete(_rejoin ??= Rejoin);
    }

    private void Rejoin()
    {
        Puppet.mode = PuppetMode.Active;
        SetPuppetWeights(_mWeight, _pWeight, _muscleWeight);
        var team = Team;
        switch (team.Mode)
        {
            case PlayerControler.ControlMode.Chain:
                isRunShapes = true;
                AddChainSpahes(x);
                break;
            case PlayerControler.ControlMode.Circle:
                rb.IsKinematic = false;
                isRunShapes = true;
                isCircleShapes = false;
                AddCircleShapes(x, _hangScripts);
                break;
            case PlayerControler.ControlMode.Hang:
                isRunShapes = true;
                AddHangShapes(x, _hangScripts);
                break;
            default:
                isRunShapes = true;
                if (x == 7)
                {
                    team.SetDestination();
                }

                if (team.maxSpeed > team.runnerSped)
                {
                    team.runnerSped += 1f;
                }

                break;
        }
    }
}
