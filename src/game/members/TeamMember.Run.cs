/*
 * Takes a member out of any formation and back under the team's transform, with the model shown
 * and loose puppet weights. AddRunShapes picks the path by team; both paths stop old tweens, clear
 * the shape flags and set isCheck, which StepJoints later reads to call ReturnPush. The player's
 * path ends there, while the rival's goes on in RivalRunArrival when its tween completes.
 * ShowTutorial also serves the landing of the jump.
 */
using System.Numerics;
using FormationRun.Engine.Animation;
using FormationRun.Engine.Tweening;
using FormationRun.Engine.UI;
using FormationRun.Game.levelflow;

namespace FormationRun.Game.members;

// Run formation: back to the running line. The player member becomes a loose ragdoll that the
// return push throws home; the rival member is carried there by a tween.
public abstract partial class TeamMember
{
    public void AddRunShapes(int i)
    {
        if (Rival)
        {
            RivalRun(i);
        }
        else
        {
            PlayerRun(i);
        }
    }

    private void PlayerRun(int i)
    {
        var team = Team;
        // StepJoints drops a leftover hinge only for the rival, so the player member has to lose
        // its own here.
        if (_hingeJoint is not null)
        {
            rb.IsKinematic = true;
            Capsule.Enabled = true;
            RemoveJoint();
            rb.useGravity = true;
        }

        x = i;
        isGround = false;
        team.canHingCircle = false;
        if (isCircleShapes)
        {
            rb.useGravity = true;
            rb.IsKinematic = false;
        }

        isCircleShapes = isRunShapes = isChainShapes = false;
        team.isJump = false;
        if (i == 7)
        {
            Solver.Enabled = false;
            ShowTutorial("Release To Team Work");
        }

        Transform.KillTweens();
        Anim.SetBool("isClimb", false);
        Anim.SetFloat("Speed", animSpeed);
        ClearGrips();
        Anim.SetBool("isRun", true);
        Transform.SetParent(team.Transform, worldPositionStays: true);
        team.circles[x].SetActive(false);
        ModelChild.SetActive(true);
        CamPoseToGroup(x);
        Puppet.mode = PuppetMode.Active;
        // Written after SetParent, which keeps the world pose and so changes the local rotation.
        // The position is left to ReturnPush.
        Transform.LocalRotation = team.startPose[x].LocalRotation;
        SetPuppetWeights(Random.Range(0.9f, 1f), Random.Range(0.07f, 0.1f), Random.Range(0.01f, 0.2f));
        rb.IsKinematic = false;
        // ReturnPush applies start pose minus present position once as a force: from (1, 3, -2)
        // towards (1, 0, 0) it is (0, -3, 2).
        isCheck = true;
    }

    private void RivalRun(int i)
    {
        var team = Team;
        x = i;
        team.canHingCircle = false;
        if (isCircleShapes)
        {
            rb.useGravity = true;
            rb.IsKinematic = false;
        }

        // Clearing isChainShapes also lets StepJoints remove the rival's hinge in Runner or Chain
        // mode.
        isCircleShapes = isRunShapes = isChainShapes = false;
        Transform.KillTweens();
        Anim.SetBool("isClimb", false);
        Anim.SetFloat("Speed", animSpeed);
        Anim.SetLayerWeight(1, 1f);
        ClearGrips();
        Anim.SetBool("isRun", true);
        team.isJump = false;
        Transform.SetParent(team.Transform, worldPositionStays: true);
        team.chains[x].SetActive(false);
        team.circles[x].SetActive(false);
        ModelChild.SetActive(true);
        CamPoseToGroup(x);
        Puppet.mode = PuppetMode.Active;
        SetPuppetWeights(0.9f, Random.Range(0.1f, 0.2f), 0.04f);
        Transform.LocalRotation = team.startPose[x].LocalRotation;
        var r = Random.Range(-1.2f, 0f);
        // Only X comes from the start pose. Z stays near the present one, at most 1.2 behind:
        // local Z 12 with r at -0.5 gives 11.5.
        var home = new Vector3(team.startPose[x].LocalPosition.X, team.AllGrp.Transform.LocalPosition.Y, Transform.LocalPosition.Z + r);
        var index = x;
        // Member 3 takes 0.3 s and member 7 takes 0.7 s, so the line fills one by one. The
        // callback gets a copy of x, which a later command may change.
        Transform.TweenLocalPosition(home, 0.1f * index).SetEase(Ease.Linear).OnComplete(() => RivalRunArrival(index));
        isCheck = true;
    }

    private void RivalRunArrival(int index)
    {
        var team = Team;
        // Tested before adding, so the speed can pass the maximum by less than 1: with a maximum
        // of 10, 9.5 becomes 10.5 and then stops growing.
        if (team.maxSpeed > team.runnerSped)
        {
            team.runnerSped += 1f;
        }

        Puppet.state = PuppetState.Alive;
        team.chains[index].SetActive(false);
        if (team.chains[0].GetComponent<Animator>() is { } slotAnimator)
        {
            slotAnimator.Enabled = false;
        }

        if (team.HangScripts is { } bar)
        {
            bar.hangPose[index].SceneObject.SetActive(false);
        }

        team.circles[index].SetActive(false);
        // A member that left the circle got its gravity back in RivalRun and stops here; the delay
        // below is for one whose gravity is still off.
        if (rb.useGravity)
        {
            return;
        }

        var body = rb;
        // Moves no value: the empty setter makes this tween a plain 0.03 s timer before the body
        // is released.
        Tween.Float(Scene, static () => 0f, static _ => { }, 1f, 0.03f).OnComplete(() =>
        {
            body.useGravity = true;
            body.IsKinematic = false;
        });
    }

    /// <summary>Shows a tutorial hint, on the tutorial level only.</summary>
    private protected static void ShowTutorial(string text)
    {
        var gm = GameManager.gameManager!;
        if (gm.currentLevelNumber == 1)
        {
            gm.TutotialsTxt.GetComponent<Label>()!.text = text;
        }
    }
}
