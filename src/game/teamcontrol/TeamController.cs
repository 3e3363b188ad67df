using FormationRun.Engine.Physics;
using FormationRun.Engine.Scenes;
using FormationRun.Engine.Tweening;
using FormationRun.Game.levelobjects;
using FormationRun.Game.members;

namespace FormationRun.Game.teamcontrol;

/// <summary>
/// What the player's and the rival's controllers share: the references to the team's objects, the
/// flags the team code reads and writes, and the formation commands that act the same on both teams.
/// Each controller keeps its own control mode, its decisions and its movement; the rival's commands
/// override these to record the mode and cancel their delayed calls first.
/// </summary>
public abstract class TeamController : Behaviour
{
    public SceneObject circlesGrp = null!;
    public SceneObject ChainGrp = null!;
    public SceneObject runnerGrp = null!;

    /// <summary>The group body that carries the whole team; the level manager measures progress from it.</summary>
    public SceneObject AllGrp = null!;

    public SceneObject[] chains = [];
    public SceneObject[] circles = [];
    public SceneObject[] Runner = [];
    public SceneObject[] HangPose = [];
    public Transform[] startPose = [];
    public Transform[] camPose = [];
    public Transform targetPose = null!;
    public Transform endPoint = null!;

    /// <summary>The hang bar that last touched the team.</summary>
    public HangScripts? HangScripts;

    public bool isMouseUp;
    public bool isRun;
    public bool isChain;
    public bool isCircle;
    public bool isHang;
    public bool isMove;
    public bool canHingCircle;
    public bool isJump;
    public bool isFail;
    public bool isFinish;
    public float pSpeed = 1f;
    public float totalTime = 1f;
    public float smoothFactor = 1f;
    public float force = 1f;
    public float runnerSped;
    public float maxSpeed;
    public float minSpeed;
    public int countNumber;
    public int stateNumber;
    public bool canChange;
    public Rigidbody rbGroup = null!;

    private const float FinishDashSeconds = 0.07f;

    // Made once at creation so that the finish dash allocates no new callback.
    private Action _finishDashDone = null!;

    /// <summary>The control mode in the player's names (the rival's enumeration has the same values).</summary>
    public abstract PlayerControler.ControlMode Mode { get; set; }

    /// <summary>True for the rival's controller.</summary>
    public abstract bool Rival { get; }

    /// <summary>Whether a win zone finishes the team now: never after a failure.</summary>
    public virtual bool CanFinish => !isFail;

    /// <summary>Whether a dead zone fails the team now: not while it hangs, nor once it has finished.</summary>
    public bool CanFail => !isHang && !isFinish;

    /// <summary>Starts the team running: the player's moves at once, the rival's also schedules its first decision.</summary>
    public abstract void SetDestination();

    /// <summary>The team's finish formation, each controller with its own guard.</summary>
    public abstract void CallLevelFinish();

    /// <summary>
    /// The team that a touching object belongs to: a member's own team, else the team whose group
    /// body carries the object (its circle group, its chain hook). An object of no team is told
    /// apart by its tag.
    /// </summary>
    public static TeamController Of(SceneObject toucher)
    {
        if (toucher.GetComponent<TeamMember>() is { } member)
        {
            return member.Team;
        }

        if (toucher.GetComponentInParent<GroupBody>(includeInactive: true) is { } body)
        {
            return body.Team;
        }

        return Side(TeamTags.IsRival(toucher));
    }

    /// <summary>
    /// The scene's controller of one side, looked up on every call: a controller publishes itself in
    /// its creation step, which may run after that of the member or group body that asks.
    /// </summary>
    internal static TeamController Side(bool rival) => rival ? AIController.aIController! : PlayerControler.playerControler!;

    private readonly Action _landFromThrow;

    protected TeamController() => _landFromThrow = LandFromThrow;

    protected override void OnCreate()
    {
        _finishDashDone = FinishDashDone;
        TeamOrders.ShowGroups(circlesGrp, ChainGrp, runnerGrp);
        TeamOrders.PlaceTeam(Runner, startPose, chains, circles, camPose);
        canChange = false;
        isFail = false;
        isFinish = false;
    }

    public virtual void callRunner()
    {
        runnerGrp.SetActive(true);
        if (!canChange)
        {
            return;
        }

        canChange = false;
        runnerSped = minSpeed;
        if (isJump && isFinish)
        {
            var all = AllGrp.Transform;
            all.TweenLocalZ(all.LocalPosition.Z + Random.Range(15f, 30f), FinishDashSeconds).OnComplete(_finishDashDone);
        }

        TeamOrders.RunOrJump(Runner, startPose.Length, isJump, isFinish);
        isJump = false;
    }

    private void FinishDashDone() => TeamOrders.AfterFinishDash(Runner, startPose.Length, isFinish, isJump);

    public virtual void callChainShapes()
    {
        if (!canChange)
        {
            return;
        }

        canChange = false;
        runnerSped = minSpeed;
        if (stateNumber > 8)
        {
            return;
        }

        TeamOrders.Chain(Runner, chains.Length);
    }

    public virtual void callCircleShapes()
    {
        if (!canChange)
        {
            return;
        }

        canChange = false;
        runnerSped = minSpeed;
        TeamOrders.Circle(Runner, HangScripts);
    }

    public virtual void CallHingShapes()
    {
        if (StopForHang())
        {
            TeamOrders.HangTopFirst(Runner, HangScripts);
        }
    }

    public void CallCircleToHangeShapes()
    {
        if (StopForHang())
        {
            TeamOrders.HangRising(Runner, HangScripts);
        }
    }

    /// <summary>Both hang commands stop the group body whether or not they act; true when they act.</summary>
    private bool StopForHang()
    {
        isMove = false;
        if (!canChange)
        {
            return false;
        }

        rbGroup.IsKinematic = true;
        canChange = false;
        runnerSped = minSpeed;
        return true;
    }

    /// <summary>Sends member i back into the hang from the controller's own bar; the argument is not used.</summary>
    public void HangReturnCall(int i, HangScripts hangScripts) => TeamOrders.Member(Runner, i).AddHangShapes(i, HangScripts!);

    /// <summary>
    /// A bar or a chain hook caught the team: it switches to the hang mode with <see cref="canChange"/>
    /// set, which the player's frame step turns into the hang command.
    /// </summary>
    public virtual void CaughtByBar()
    {
        Mode = PlayerControler.ControlMode.Hang;
        canChange = true;
    }

    /// <summary>Hangs the team at once from the bar in <see cref="HangScripts"/>.</summary>
    public void HangNow()
    {
        Mode = PlayerControler.ControlMode.Hang;
        canChange = true;
        isHang = true;
        CallHingShapes();
    }

    /// <summary>A net's throw has landed: the next press or release decides what the player's team does.</summary>
    public virtual void LandFromThrow() => canChange = true;

    /// <summary><see cref="LandFromThrow"/> as a call to hand to a tween, made once.</summary>
    internal Action LandFromThrowCall => _landFromThrow;

    /// <summary>Marks the team finished and plays its finish.</summary>
    public void Finish()
    {
        isFinish = true;
        CallLevelFinish();
    }

    /// <summary>Marks the team failed and plays its defeat.</summary>
    public void Fail()
    {
        isFail = true;
        callLevelFail();
    }

    public void callLevelFail() => TeamOrders.Fail(Runner, chains, circles, startPose.Length);

    /// <summary>The finish formation for every member; the callers guard it.</summary>
    private protected void FinishTeam() => TeamOrders.Finish(Runner, chains, circles, startPose.Length);
}
