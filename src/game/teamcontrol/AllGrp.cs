using FormationRun.Engine.Physics;
using FormationRun.Engine.Scenes;
using FormationRun.Game.levelflow;
using FormationRun.Game.levelobjects;
using static FormationRun.Game.teamcontrol.GroupBodyParts;

namespace FormationRun.Game.teamcontrol;

/// <summary>
/// The player team's group body: carries the whole team and senses the course. Its trigger volumes
/// tell the controller which stretch the team is on, record score boxes and change gravity and speed
/// on speed stretches. The rival's twin is <see cref="AIGrp"/>.
/// </summary>
public sealed class AllGrp : Behaviour
{
    private const float CircleBoostSpeed = 20f;
    private const float CircleBoostSpin = 8f;
    private const float CircleBoostFactor = 7f;
    private const float Speed2ExitSpin = 4f;
    private const float JumpSpin = 5f;
    private const float JumpHeight = 15f;

#pragma warning disable IDE0052 // kept like its twin's; nothing reads it
    private Rigidbody? rb;
#pragma warning restore IDE0052

    /// <summary>The body overlaps a "Ground" volume; nothing reads it.</summary>
#pragma warning disable CS0414
    [SceneField]
    private bool isGround;
#pragma warning restore CS0414

    private static PlayerControler C => PlayerControler.playerControler!;

    protected override void OnStart() => rb = SceneObject.GetComponent<Rigidbody>();

    protected override void OnTriggerEnter(Collider other)
    {
        var o = other.SceneObject;
        if (o.CompareTag(ScoreBoxTag))
        {
            GameManager.gameManager!.currentScore = o.GetComponent<ScoreBox>()!.score;
        }

        if (o.CompareTag(GroundTag))
        {
            C.isChain = true;
            C.isCircle = false;
            C.isHang = false;
            isGround = true;
        }

        if (o.CompareTag(HangTag))
        {
            C.HangScripts = o.GetComponent<HangScripts>();
        }

        if (o.CompareTag(FinishTag))
        {
            C.isFinish = true;
        }

        if (o.CompareTag(SpeedTag))
        {
            Scene.Physics.Gravity = SpeedGravity;
        }

        if (o.CompareTag(Speed2Tag))
        {
            Scene.Physics.Gravity = Speed2Gravity;
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        var o = other.SceneObject;
        if (o.CompareTag(GroundTag))
        {
            C.isChain = !C.isHang;
        }

        if (o.CompareTag(CircleTag))
        {
            C.isCircle = !C.isHang;
        }

        if ((o.CompareTag(SpeedTag) || o.CompareTag(Speed2Tag)) && C.m_controlMode == PlayerControler.ControlMode.Circle)
        {
            CircleBoost();
        }
    }

    // Speed and spin jump to their boost values: the interpolation factor is clamped to 1.
    private void CircleBoost()
    {
        Scene.Physics.Gravity = CircleBoostGravity;
        C.runnerSped = Towards(C.runnerSped, CircleBoostSpeed, CircleBoostFactor);
        var spin = Spin(C.circlesGrp);
        spin.rotationSpeed = Towards(spin.rotationSpeed, CircleBoostSpin, CircleBoostFactor);
    }

    protected override void OnTriggerExit(Collider other)
    {
        var o = other.SceneObject;
        if (o.CompareTag(SpeedTag))
        {
            SwitchOff(other);
            Jump();
        }

        if (o.CompareTag(Speed2Tag))
        {
            SwitchOff(other);
            Spin(C.circlesGrp).rotationSpeed = Speed2ExitSpin;
            Scene.Physics.Gravity = NormalGravity;
            C.runnerSped = C.minSpeed;
        }

        if (o.CompareTag(GroundTag))
        {
            isGround = false;
        }
    }

    /// <summary>Throws the team up off a speed stretch (or a jump net) and slows it to its lowest speed.</summary>
    public void Jump()
    {
        Spin(C.circlesGrp).rotationSpeed = JumpSpin;
        Scene.Physics.Gravity = NormalGravity;
        C.runnerSped = C.minSpeed;
        ThrowUp(Transform, JumpHeight);
    }

    // While the team hangs ready to jump, the body rides on the bar's target point.
    protected override void OnPhysicsStep()
    {
        if (C.isJump)
        {
            Transform.Position = C.HangScripts!.targetPOse.Position;
        }
    }
}
