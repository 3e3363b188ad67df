using FormationRun.Engine.Physics;
using FormationRun.Engine.Scenes;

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

    protected override void OnCreate() => playerControler ??= this;

    protected override void OnRemoved()
    {
        if (playerControler == this)
        {
            playerControler = null;
        }
    }
}
