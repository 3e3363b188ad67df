/*
 * Runs as a chain of tween callbacks: AddChainSpahes starts the gathering move, its completion
 * calls ChainClimb, and that climb's completion calls ChainArrival. Killing the member's tweens in
 * between ends the sequence, and isChainShapes is set only on arrival. Rival branches differ in
 * puppet mode and animator layers.
 */
using System.Numerics;
using FormationRun.Engine.Animation;
using FormationRun.Engine.Tweening;
using FormationRun.Game.teamcontrol;

namespace FormationRun.Game.members;

// Chain formation: gather at chain slot 0, climb to the own slot's height, then the joint building
// hangs member x on member x - 1. Member i arrives 0.3 i s after the command; member 7 starts the rocking.
public abstract partial class TeamMember
{
    private static readonly Vector3 RockTilt = new(-6f, 0f, 0f);

    public void AddChainSpahes(int i)
    {
        var team = Team;
        // Stored before the guard, so a refused call still changes the slot that a later landing
        // slides to and rejoins with.
        x = i;
        team.canHingCircle = false;
        if (!isRunShapes)
        {
            return;
        }

        isCircleShapes = false;
        // Makes a repeated command a no-op until Rejoin sets the flag again.
        isRunShapes = false;
        Transform.KillTweens();
        team.isJump = false;
        if (Rival && team.chains[i].Transform.ChildCount > 1
            && team.chains[i].Transform.GetChild(1).SceneObject.GetComponent<Puppet>() is { } slotPuppet)
        {
            slotPuppet.mappingWeight = 0.7f;
            slotPuppet.pinWeight = 0.7f;
            slotPuppet.muscleWeight = 1f;
        }

        Puppet.mode = PuppetMode.Kinematic;
        // Member 7 gathers for 0.7 s and then climbs for 1.4 s, arriving after 2.1 s.
        Transform.TweenLocalPosition(team.chains[0].Transform.LocalPosition, 0.1f * i).OnComplete(() => ChainClimb(i));
    }

    private void ChainClimb(int i)
    {
        Transform.KillTweens();
        if (Rival)
        {
            Anim.SetLayerWeight(1, 1f);
        }

        Anim.SetFloat("Speed", animSpeed);
        // Grip poses outrank isClimb in MemberAnimation.PickState, so one still set would hide the
        // climb.
        ClearGrips();
        Anim.SetBool("isClimb", true);
        Transform.TweenLocalY(Team.chains[i].Transform.LocalPosition.Y, 0.2f * i).OnComplete(() => ChainArrival(i));
    }

    private void ChainArrival(int i)
    {
        var team = Team;
        if (Rival)
        {
            isChainShapes = true;
            SlowDown(team);
        }
        else
        {
            SlowDown(team);
            isChainShapes = true;
        }

        Anim.SetBool("isClimb", false);
        // The bottom member returns here with its puppet still kinematic from AddChainSpahes.
        if (i == 0)
        {
            Anim.SetBool("GrapRun", true);
            return;
        }

        // The rival's climbed members keep a kinematic puppet.
        if (!Rival && i <= 7)
        {
            Puppet.mode = PuppetMode.Active;
        }

        if (i is >= 1 and <= 6)
        {
            Anim.SetBool("GrapBlance", true);
        }
        else if (i == 7)
        {
            Anim.SetBool("TopBlance", true);
            if (Rival && team.chains[0].GetComponent<Animator>() is { } slotAnimator)
            {
                slotAnimator.Enabled = true;
            }

            team.SetDestination();
            // Loops without end, 0.3 s each way, until the tween is stopped.
            team.Runner[0].Transform.TweenLocalRotation(RockTilt, 0.3f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        }
    }

    private static void SlowDown(TeamController team)
    {
        // Tested before the step: with a minimum of 5, a speed of 5.5 drops to 4.5 and then stays.
        if (team.runnerSped > team.minSpeed)
        {
            team.runnerSped -= 1f;
        }
    }
}
