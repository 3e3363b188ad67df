using System.Numerics;
using FormationRun.Engine.Physics;
using FormationRun.Engine.Scenes;
using FormationRun.Engine.Tweening;
using FormationRun.Game.levelobjects;

namespace FormationRun.Game.teamcontrol;

/// <summary>
/// The rival team's controller: the same references and flags as the player's, but no input and no
/// camera. It decides by itself: <see cref="SetDestination"/> schedules the next formation command as
/// a delayed call by name, chosen by the stretch flags that its group body sets.
/// </summary>
public class AIController : Behaviour
{
    /// <summary>The formation the rival is in; same values as the player's.</summary>
    public enum ControlMode
    {
        Runner = 0,
        Chain = 1,
        Circle = 2,
        Hang = 3,
        None = 4,
    }

    public ControlMode m_controlMode = ControlMode.None;

    /// <summary>The scene's rival controller, published by the first one created.</summary>
    public static AIController? aIController;

    public SceneObject circlesGrp = null!;
    public SceneObject ChainGrp = null!;
    public SceneObject runnerGrp = null!;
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

    /// <summary>The finish formation has been started; the win zone acts once.</summary>
    public bool AiGameOver;

    public float pSpeed = 1f;
    public float totalTime = 1f;
    public float smoothFactor = 1f;
    public float force = 1f;
    public float runnerSped;
    public float maxSpeed;
    public float minSpeed;
    public int countNumber;
    public int stateNumber;

    /// <summary>Index of the child that <see cref="AiRandomPlayer"/> shows.</summary>
    public int activePlayerNumber;

    public bool canChange;
    public Rigidbody rbGroup = null!;

    private const float FinishDashSeconds = 0.07f;
    private const float HangSeconds = 3f;

    private Action _finishDashDone = null!;

    protected override void OnCreate()
    {
        aIController ??= this;
        _finishDashDone = FinishDashDone;
        TeamOrders.ShowGroups(circlesGrp, ChainGrp, runnerGrp);
        TeamOrders.PlaceTeam(Runner, startPose, chains, circles, camPose);
        canChange = false;
        isFail = false;
        isFinish = false;
        AiGameOver = false;
    }

    // Unlike the player's: no fail-panel stop and no lower clamp of the speed.
    protected override void OnPhysicsStep()
    {
        if (!isMove)
        {
            return;
        }

        AllGrp.Transform.Translate(Vector3.UnitZ * (runnerSped * Time.DeltaTime), Space.Self);
    }

    /// <summary>Called by the player's first press: the rival runs and decides 0.7 to 2 s later.</summary>
    public void StartRunAnim()
    {
        isMove = true;
        m_controlMode = ControlMode.Runner;
        for (var i = 0; i < startPose.Length; i++)
        {
            TeamOrders.StartRun(Runner[i]);
            if (i == 7)
            {
                Invoke(nameof(SetDestination), Random.Range(0.7f, 2f));
            }
        }

        canChange = true;
    }

    /// <summary>The rival's decision point: moves again and schedules the command its stretch calls for.</summary>
    public void SetDestination()
    {
        CancelInvoke(nameof(SetDestination));
        if (isFinish || isFail)
        {
            return;
        }

        isMove = true;
        rbGroup.IsKinematic = false;
        if (isCircle && !isHang)
        {
            canChange = true;
            runnerSped = minSpeed;
            Invoke(nameof(callCircleShapes), Random.Range(0.3f, 0.6f));
            return;
        }

        runnerSped = minSpeed;
        if (isChain)
        {
            Invoke(nameof(callChainShapes), Random.Range(0.2f, 0.3f));
        }
        else
        {
            Invoke(nameof(callRunner), Random.Range(0.4f, 0.7f));
        }
    }

    public void callRunner()
    {
        CancelInvoke(nameof(callRunner));
        m_controlMode = ControlMode.Runner;

        // From here as the player's.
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

    public void callChainShapes()
    {
        m_controlMode = ControlMode.Chain;
        CancelInvoke(nameof(callChainShapes));

        // From here as the player's.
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

    public void callCircleShapes()
    {
        CancelInvoke(nameof(callRunner));
        CancelInvoke(nameof(callCircleShapes));
        m_controlMode = ControlMode.Circle;

        // From here as the player's.
        if (!canChange)
        {
            return;
        }

        canChange = false;
        runnerSped = minSpeed;
        TeamOrders.Circle(Runner, HangScripts);
    }

    /// <summary>As the player's, then the rival hangs ready and jumps by itself 3 s later.</summary>
    public void CallHingShapes()
    {
        if (StopForHang())
        {
            TeamOrders.HangTopFirst(Runner, HangScripts);
        }

        isJump = true;
        canChange = true;
        Invoke(nameof(callRunner), HangSeconds);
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

    public void callLevelFail() => TeamOrders.Fail(Runner, chains, circles, startPose.Length);

    /// <summary>Acts once: the rival has no win panel to guard it.</summary>
    public void CallLevelFinish()
    {
        if (AiGameOver)
        {
            return;
        }

        AiGameOver = true;
        TeamOrders.Finish(Runner, chains, circles, startPose.Length);
    }

    protected override void OnRemoved()
    {
        if (aIController == this)
        {
            aIController = null;
        }
    }
}
