using System.Numerics;
using FormationRun.Engine.Loop;
using FormationRun.Engine.Scenes;

namespace FormationRun.Game.teamcontrol;

/// <summary>
/// The rival team's controller: the references, flags and commands of <see cref="TeamController"/>,
/// but no input and no camera. It decides by itself: <see cref="SetDestination"/> schedules the next formation command as
/// a delayed call by name, chosen by the stretch flags that its group body sets.
/// </summary>
public class AIController : TeamController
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

    public override PlayerControler.ControlMode Mode
    {
        get => (PlayerControler.ControlMode)(int)m_controlMode;
        set => m_controlMode = (ControlMode)(int)value;
    }

    public override bool Rival => true;

    /// <summary>The running loop's rival controller, published by the first one created in it.</summary>
    public static AIController? aIController
    {
        get => GameLoop.Current?.Singles.Get<AIController>();
        set => (value?.Loop ?? GameLoop.Current)?.Singles.Set(value);
    }

    /// <summary>The finish formation has been started; the win zone acts once.</summary>
    public bool AiGameOver;

    /// <summary>Index of the child that <see cref="AiRandomPlayer"/> shows.</summary>
    public int activePlayerNumber;

    private const float HangSeconds = 3f;

    protected override void OnCreate()
    {
        Loop.Singles.Claim(this);
        base.OnCreate();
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
    public override void SetDestination()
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

    // The rival's commands record their mode and drop their pending call, then act as the player's.
    public override void callRunner()
    {
        CancelInvoke(nameof(callRunner));
        m_controlMode = ControlMode.Runner;
        base.callRunner();
    }

    public override void callChainShapes()
    {
        m_controlMode = ControlMode.Chain;
        CancelInvoke(nameof(callChainShapes));
        base.callChainShapes();
    }

    public override void callCircleShapes()
    {
        CancelInvoke(nameof(callRunner));
        CancelInvoke(nameof(callCircleShapes));
        m_controlMode = ControlMode.Circle;
        base.callCircleShapes();
    }

    /// <summary>As the player's, then the rival hangs ready and jumps by itself 3 s later.</summary>
    public override void CallHingShapes()
    {
        base.CallHingShapes();
        isJump = true;
        canChange = true;
        Invoke(nameof(callRunner), HangSeconds);
    }

    /// <summary>The rival has no frame step that gives its commands: a bar's catch hangs it at once.</summary>
    public override void CaughtByBar() => HangNow();

    /// <summary>The rival has no finger on the screen: after a net's throw it goes back to running by itself.</summary>
    public override void LandFromThrow()
    {
        canChange = true;
        isRun = true;
        isHang = false;
        isChain = false;
        isCircle = false;
        callRunner();
    }

    /// <summary>Acts once: the rival has no win panel to guard it.</summary>
    public override void CallLevelFinish()
    {
        if (AiGameOver)
        {
            return;
        }

        AiGameOver = true;
        FinishTeam();
    }

    protected override void OnRemoved()
    {
        Loop.Singles.Release(this);
    }
}
