using System.Numerics;
using FormationRun.Engine.Physics;
using FormationRun.Engine.Scenes;
using FormationRun.Engine.Tweening;
using FormationRun.Engine.UI;
using FormationRun.Game.levelflow;
using FormationRun.Game.levelobjects;

namespace FormationRun.Game.teamcontrol;

/// <summary>
/// The player's team controller: the references to the team's objects, the control mode and the
/// flags that the team code shares. The level manager and the cameras read it through
/// <see cref="playerControler"/>.
/// </summary>
public class PlayerControler : Behaviour
{
    /// <summary>The formation command that the frame step repeats.</summary>
    public enum ControlMode
    {
        Runner = 0,
        Chain = 1,
        Circle = 2,
        Hang = 3,
        None = 4,
    }

    public ControlMode m_controlMode = ControlMode.None;

    /// <summary>The scene's controller, published by the first one created.</summary>
    public static PlayerControler? playerControler;

    public SceneObject circlesGrp = null!;
    public SceneObject ChainGrp = null!;
    public SceneObject runnerGrp = null!;

    /// <summary>The group body that carries the whole team; the level manager measures progress from it.</summary>
    public SceneObject AllGrp = null!;

    public SceneObject camStartPose = null!;
    public SceneObject camTargetPose = null!;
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
    public bool isGameStart;
    public float pSpeed = 1f;
    public float totalTime = 1f;
    public float smoothFactor = 1f;
    public float force = 1f;
    public float runnerSped;
    public float currentSpeed;
    public float maxSpeed;
    public float minSpeed;
    public int countNumber;
    public int stateNumber;
    public bool canChange;
    public Rigidbody rbGroup = null!;

    private const float IntroSeconds = 2f;
    private const float OrbitDegreesPerSecond = 10f;
    private const float FinishDashSeconds = 0.07f;

    // Made once at creation so that starting the intro or the finish dash allocates no new callback.
    private Action _introDone = null!;
    private Action _finishDashDone = null!;

    protected override void OnCreate()
    {
        playerControler ??= this;
        _introDone = IntroDone;
        _finishDashDone = FinishDashDone;
        TeamOrders.ShowGroups(circlesGrp, ChainGrp, runnerGrp);
        TeamOrders.PlaceTeam(Runner, startPose, chains, circles, camPose);
        canChange = false;
        isFail = false;
        isFinish = false;
        isGameStart = false;
    }

    // No height following before play: the camera orbits the team.
    protected override void OnStart() => SetCameraClamp(false);

    // A level without a camera rig (a bare controller) still runs its flow.
    private void SetCameraClamp(bool on)
    {
        var clamp = camStartPose?.GetComponent<CamerYClamp>();
        if (clamp is not null)
        {
            clamp.Enabled = on;
        }
    }

    protected override void OnFrame()
    {
        var gm = GameManager.gameManager!;
        var input = Loop.Input;
        if (!isFail && isGameStart)
        {
            if (input.PointerPressed)
            {
                Press(gm);
            }

            if (input.PointerReleased)
            {
                if (gm.currentLevelNumber == 1)
                {
                    SetText(gm.TutotialsTxt, string.Empty);
                }

                if (!isFinish)
                {
                    canChange = true;
                    isMouseUp = true;
                    isRun = false;
                    if (isChain)
                    {
                        m_controlMode = ControlMode.Chain;
                    }

                    if (isCircle)
                    {
                        m_controlMode = ControlMode.Circle;
                    }

                    Dispatch();
                }
            }
            else if (!isFinish)
            {
                Dispatch();
            }
        }

        if (input.PointerReleased && gm.startPanel.ActiveSelf)
        {
            StartIntro(gm);
        }

        if (!isGameStart && camStartPose is not null)
        {
            camStartPose.Transform.RotateAround(AllGrp.Transform.Position, Vector3.UnitY, OrbitDegreesPerSecond * Time.DeltaTime);
        }
    }

    private void Press(GameManager gm)
    {
        if (gm.startPanel.ActiveSelf)
        {
            gm.startPanel.SetActive(false);
            isHang = false;
            isMouseUp = false;
            isRun = true;
            isChain = false;
            isCircle = false;
            canChange = true;
            AIController.aIController?.StartRunAnim();
            StartRunAnim();
            SetDestination();
        }
        else if (isFinish)
        {
            canChange = true;
            isHang = false;
            callRunner();
        }
        else
        {
            isHang = false;
            isMouseUp = false;
            isRun = true;
            isChain = false;
            isCircle = false;
            canChange = true;
            m_controlMode = ControlMode.Runner;
        }

        SetCameraClamp(true);
    }

    private void Dispatch()
    {
        switch (m_controlMode)
        {
            case ControlMode.Runner:
                callRunner();
                break;
            case ControlMode.Chain:
                callChainShapes();
                break;
            case ControlMode.Circle:
                callCircleShapes();
                break;
            case ControlMode.Hang:
                CallHingShapes();
                break;
        }
    }

    private void StartIntro(GameManager gm)
    {
        SetText(gm.startPanel.Transform.GetChild(0).SceneObject, string.Empty);
        if (camStartPose is null)
        {
            return;
        }

        // A release during the flight starts it again from where the camera is.
        var cam = camStartPose.Transform;
        var target = camTargetPose.Transform;
        cam.KillTweens();
        cam.TweenPosition(target.Position, IntroSeconds).OnComplete(_introDone);
        cam.TweenRotation(target.Rotation, IntroSeconds);
    }

    private void IntroDone()
    {
        SetText(GameManager.gameManager!.startPanel.Transform.GetChild(0).SceneObject, "Hold to Run");
        camStartPose.Transform.Position = camTargetPose.Transform.Position;
        camStartPose.Transform.Rotation = camTargetPose.Transform.Rotation;
        isGameStart = true;
    }

    private static void SetText(SceneObject holder, string text)
    {
        var label = holder.GetComponent<Label>();
        if (label is not null)
        {
            label.text = text;
        }
    }

    protected override void OnPhysicsStep()
    {
        if (GameManager.gameManager!.levelFailPanel.ActiveSelf || !isMove)
        {
            return;
        }

        currentSpeed = MathF.Max(runnerSped, minSpeed);
        AllGrp.Transform.Translate(Vector3.UnitZ * (currentSpeed * Time.DeltaTime), Space.Self);
    }

    public void StartRunAnim()
    {
        for (var i = 0; i < startPose.Length; i++)
        {
            TeamOrders.StartRun(Runner[i]);
            SetDestination();
            if (GameManager.gameManager!.currentLevelNumber == 1)
            {
                SetText(GameManager.gameManager.TutotialsTxt, "Release To Team Work");
            }
        }
    }

    public void SetDestination()
    {
        isMove = true;
        runnerSped = isRun ? maxSpeed : minSpeed;
        rbGroup.IsKinematic = false;
    }

    public void callRunner()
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

    public void callChainShapes()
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

    public void callCircleShapes()
    {
        if (!canChange)
        {
            return;
        }

        canChange = false;
        runnerSped = minSpeed;
        TeamOrders.Circle(Runner, HangScripts);
    }

    public void CallHingShapes()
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

    public void callLevelFail() => TeamOrders.Fail(Runner, chains, circles, startPose.Length);

    public void CallLevelFinish()
    {
        if (GameManager.gameManager!.levelWinlPanel.ActiveSelf)
        {
            return;
        }

        TeamOrders.Finish(Runner, chains, circles, startPose.Length);
    }

    protected override void OnRemoved()
    {
        if (playerControler == this)
        {
            playerControler = null;
        }
    }
}
