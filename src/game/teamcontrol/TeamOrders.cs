using FormationRun.Engine.Animation;
using FormationRun.Engine.Scenes;
using FormationRun.Game.levelobjects;
using FormationRun.Game.members;

namespace FormationRun.Game.teamcontrol;

/// <summary>
/// The member loops that both team controllers run in their commands. Each controller keeps its own
/// flags, guards and speeds next to the call, so the two sides read side by side; only the walk over
/// the members lives here.
/// </summary>
internal static class TeamOrders
{
    public static TeamMember Member(SceneObject[] Runner, int i) => Runner[i].GetComponent<TeamMember>()!;

    /// <summary>The model, the member's child 2, carries the animator.</summary>
    public static Animator? ModelAnimator(SceneObject member) =>
        member.Transform.ChildCount > 2 ? member.Transform.GetChild(2).SceneObject.GetComponent<Animator>() : null;

    /// <summary>Starts the run animation of member i: layer 1 on, "isRun" set.</summary>
    public static void StartRun(SceneObject member)
    {
        var animator = ModelAnimator(member);
        if (animator is null)
        {
            return;
        }

        animator.SetLayerWeight(1, 1f);
        animator.SetBool("isRun", true);
    }

    /// <summary>Sends every member into the jump formation (hanging ready) or the run formation, none at the finish.</summary>
    public static void RunOrJump(SceneObject[] Runner, int count, bool isJump, bool isFinish)
    {
        if (isFinish)
        {
            return;
        }

        for (var i = 0; i < count; i++)
        {
            if (isJump)
            {
                Member(Runner, i).AddJumpShapes(i);
            }
            else
            {
                Member(Runner, i).AddRunShapes(i);
            }
        }
    }

    /// <summary>After the finish dash: all jump at the finish, else by the hang-ready flag.</summary>
    public static void AfterFinishDash(SceneObject[] Runner, int count, bool isFinish, bool isJump)
    {
        for (var i = 0; i < count; i++)
        {
            if (isFinish || isJump)
            {
                Member(Runner, i).AddJumpShapes(i);
            }
            else
            {
                Member(Runner, i).AddRunShapes(i);
            }
        }
    }

    public static void Chain(SceneObject[] Runner, int count)
    {
        for (var i = 0; i < count; i++)
        {
            Member(Runner, i).AddChainSpahes(i);
        }
    }

    public static void Circle(SceneObject[] Runner, HangScripts? hangScripts)
    {
        for (var i = 0; i < Runner.Length; i++)
        {
            Member(Runner, i).AddCircleShapes(i, hangScripts!);
        }
    }

    /// <summary>The hang, top member first: 7, 6, ..., 0, each with its own index.</summary>
    public static void HangTopFirst(SceneObject[] Runner, HangScripts? hangScripts)
    {
        for (var k = 0; k < Runner.Length; k++)
        {
            var j = 7 - k;
            Member(Runner, j).AddHangShapes(j, hangScripts!);
        }
    }

    public static void HangRising(SceneObject[] Runner, HangScripts? hangScripts)
    {
        for (var i = 0; i < Runner.Length; i++)
        {
            Member(Runner, i).AddHangShapes(i, hangScripts!);
        }
    }

    public static void Fail(SceneObject[] Runner, SceneObject[] chains, SceneObject[] circles, int count)
    {
        for (var i = 0; i < count; i++)
        {
            chains[i].SetActive(false);
            circles[i].SetActive(false);
            Member(Runner, i).callDeadAnimation(i);
        }
    }

    public static void Finish(SceneObject[] Runner, SceneObject[] chains, SceneObject[] circles, int count)
    {
        for (var i = 0; i < count; i++)
        {
            chains[i].SetActive(false);
            circles[i].SetActive(false);
            Member(Runner, i).CallFinsihShapes(i);
        }
    }

    /// <summary>Shows the three group objects; a bare controller without a rig has none.</summary>
    public static void ShowGroups(SceneObject? circlesGrp, SceneObject? ChainGrp, SceneObject? runnerGrp)
    {
        circlesGrp?.SetActive(true);
        ChainGrp?.SetActive(true);
        runnerGrp?.SetActive(true);
    }

    /// <summary>The creation step's placing: members at their start poses, slots hidden, camera points on the members.</summary>
    public static void PlaceTeam(SceneObject[] Runner, Transform[] startPose, SceneObject[] chains, SceneObject[] circles, Transform[] camPose)
    {
        for (var i = 0; i < startPose.Length; i++)
        {
            var member = Runner[i];
            member.Transform.Position = startPose[i].Position;
            member.SetActive(true);
            chains[i].SetActive(false);
            circles[i].SetActive(false);
            camPose[i].SetParent(member.Transform, true);
            camPose[i].Position = member.Transform.Position;
        }
    }
}
