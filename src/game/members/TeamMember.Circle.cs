using System.Numerics;
using FormationRun.Engine.Animation;
using FormationRun.Engine.Physics;
using FormationRun.Engine.Tweening;
using FormationRun.Game.levelobjects;

namespace FormationRun.Game.members;

// Circle formation: each member moves to its slot of the circle group and is replaced by the slot
// object; member 7's arrival lets a hang bar take the rolling team.
public abstract partial class TeamMember
{
    public void AddCircleShapes(int i, HangScripts hangScripts)
    {
        _hangScripts = hangScripts;
        if (isCircleShapes || !isRunShapes)
        {
            return;
        }

        var team = Team;
        isRunShapes = false;
        team.isJump = false;
        Transform.KillTweens();
        rb.IsKinematic = true;
        Transform.SetParent(team.runnerGrp.Transform, worldPositionStays: true);
        if (Rival)
        {
            Anim.SetLayerWeight(4, 1f);
            team.chains[i].SetActive(false);
        }

        ModelChild.SetActive(true);
        if (Rival)
        {
            Puppet.mode = PuppetMode.Kinematic;
        }

        // The slot's quaternion components are read as Euler degrees: the member turns by about a degree at most.
        var slot = team.circles[i].Transform;
        var q = slot.LocalRotation;
        var turn = Rival ? i * 0.07f : i * 0.1f;
        Transform.TweenLocalRotation(new Vector3(q.X, q.Y, q.Z), turn, RotateMode.FastBeyond360);
        AirborneAnim();
        Transform.TweenLocalPosition(slot.LocalPosition, i * 0.02f).OnComplete(() => CircleArrival(i));
    }

    private void CircleArrival(int i)
    {
        var team = Team;
        SlowDown(team);
        var group = team.circlesGrp;
        group.GetComponent<Rigidbody>()!.IsKinematic = false;
        group.GetComponent<SphereCollider>()!.IsTrigger = false;
        Anim.SetBool("isJump", false);
        CamPoseToGroup(i);
        team.circles[i].SetActive(true);
        ModelChild.SetActive(false);
        Puppet.mode = PuppetMode.Kinematic;
        if (!Rival)
        {
            team.SetDestination();
        }

        isCircleShapes = true;
        if (i == 7)
        {
            team.canHingCircle = true;
            if (team.isFinish)
            {
                team.SetDestination();
            }
        }
    }
}
