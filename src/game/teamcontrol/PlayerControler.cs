using System.Globalization;
using System.Numerics;
using FormationRun.Engine.Loop;
using FormationRun.Engine.Scenes;
using FormationRun.Engine.Tweening;
using FormationRun.Engine.UI;
using FormationRun.Game.levelflow;

namespace FormationRun.Game.teamcontrol;

/// <summary>
/// The player's team controller: the finger's presses and releases, the camera intro and the
/// forward motion; the shared fields and commands are on <see cref="TeamController"/>. The level
/// manager and the cameras read it through <see cref="playerControler"/>.
/// </summary>
public class PlayerControler : TeamController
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

    public override ControlMode Mode
    {
        get => m_controlMode;
        set => m_controlMode = value;
    }

    public override bool Rival => false;

    // A hanging player's team does not finish either.
    public override bool CanFinish => !isHang && !isFail;

    /// <summary>The running loop's controller, published by the first one created in it.</summary>
    public static PlayerControler? playerControler
    {
        get => GameLoop.Current?.Singles.Get<PlayerControler>();
        set => (value?.Loop ?? GameLoop.Current)?.Singles.Set(value);
    }

    public SceneObject camStartPose = null!;
    public SceneObject camTargetPose = null!;
    public bool isGameStart;
    public float currentSpeed;

    private const float IntroSeconds = 2f;
    private const float OrbitDegreesPerSecond = 10f;

    // Made once at creation so that starting the intro allocates no new callback.
    private Action _introDone = null!;

    // A running team that gets no further fails, so that no input can leave the level running for good.
    private readonly StuckWatch _stuck = new();

    protected override void OnCreate()
    {
        Loop.Singles.Claim(this);
        _introDone = IntroDone;
        base.OnCreate();
        isGameStart = false;
    }

    // No height following before play: the camera orbits the team. The view layer rides on the camera.
    protected override void OnStart()
    {
        SetCameraClamp(false);
        CameraRig.Attach(camStartPose);
    }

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
            PressToRun();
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
            PressToRun();
            m_controlMode = ControlMode.Runner;
        }

        SetCameraClamp(true);
    }

    // The finger is down: the team runs, and the next release chooses its formation afresh.
    private void PressToRun()
    {
        isHang = false;
        isMouseUp = false;
        isRun = true;
        isChain = false;
        isCircle = false;
        canChange = true;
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
        var gm = GameManager.gameManager!;
        if (gm.levelFailPanel.ActiveSelf)
        {
            _stuck.Reset();
            return;
        }

        // Waiting at the start, hanging from a bar (until the release), won or failed: nothing to watch. The finish
        // stretch is watched too (isFinish is set on entering it): a team can miss the win zone beside it.
        if (!isGameStart || gm.startPanel.ActiveSelf || gm.levelWinlPanel.ActiveSelf || isFail || isHang || isJump || m_controlMode == ControlMode.Hang)
        {
            _stuck.Reset();
        }
        else if (_stuck.Step(AllGrp.Transform.Position, Time.DeltaTime))
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"The team got no further than z {_stuck.Furthest:0.0} for {StuckWatch.Seconds:0} s, or fell off the course: it fails."));
            Fail();
            return;
        }

        if (!isMove)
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

    public override void SetDestination()
    {
        isMove = true;
        runnerSped = isRun ? maxSpeed : minSpeed;
        rbGroup.IsKinematic = false;
    }

    public override void CallLevelFinish()
    {
        if (GameManager.gameManager!.levelWinlPanel.ActiveSelf)
        {
            return;
        }

        FinishTeam();
    }

    protected override void OnRemoved()
    {
        Loop.Singles.Release(this);
    }
}
