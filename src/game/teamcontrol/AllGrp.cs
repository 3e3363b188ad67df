using FormationRun.Engine.Physics;
using FormationRun.Engine.Scenes;
using FormationRun.Game.levelflow;
using FormationRun.Game.levelobjects;

namespace FormationRun.Game.teamcontrol;

/// <summary>
/// The player team's group body: carries the whole team and senses the course. Its trigger volumes
/// tell the controller which stretch the team is on, record score boxes and change gravity and speed
/// on speed stretches. The rival's twin is <see cref="AIGrp"/>; what they share is on <see cref="GroupBody"/>.
/// </summary>
public sealed class AllGrp : GroupBody
{
    private const float CircleBoostSpeed = 20f;
    private const float CircleBoostSpin = 8f;
    private const float CircleBoostFactor = 7f;

    /// <summary>The body overlaps a "Ground" volume; nothing reads it.</summary>
#pragma warning disable CS0414
    [SceneField]
    private bool isGround;
#pragma warning restore CS0414

    private protected override bool Rival => false;

    private protected override float Speed2ExitSpin => 4f;

    private protected override float JumpHeight => 15f;

    // The player's team slows to its lowest speed.
    private protected override float JumpSpeed => Team.minSpeed;

    protected override void OnTriggerEnter(Collider other)
    {
        var o = other.SceneObject;
        if (o.CompareTag(ScoreBoxTag))
        {
            GameManager.gameManager!.currentScore = o.GetComponent<ScoreBox>()!.score;
        }

        if (o.CompareTag(GroundTag))
        {
            Team.isChain = true;
            Team.isCircle = false;
            Team.isHang = false;
            isGround = true;
        }

        if (o.CompareTag(HangTag))
        {
            Team.HangScripts = o.GetComponent<HangScripts>();
        }

        if (o.CompareTag(FinishTag))
        {
            Team.isFinish = true;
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
            Team.isChain = !Team.isHang;
        }

        if (o.CompareTag(CircleTag))
        {
            Team.isCircle = !Team.isHang;
        }

        if ((o.CompareTag(SpeedTag) || o.CompareTag(Speed2Tag)) && Team.Mode == PlayerControler.ControlMode.Circle)
        {
            CircleBoost();
        }
    }

    // Speed and spin jump to their boost values: the interpolation factor is clamped to 1.
    private void CircleBoost()
    {
        Scene.Physics.Gravity = CircleBoostGravity;
        Team.runnerSped = Towards(Team.runnerSped, CircleBoostSpeed, CircleBoostFactor);
        var spin = Spin(Team.circlesGrp);
        spin.rotationSpeed = Towards(spin.rotationSpeed, CircleBoostSpin, CircleBoostFactor);
    }

    protected override void OnTriggerExit(Collider other)
    {
        base.OnTriggerExit(other);
        if (other.SceneObject.CompareTag(GroundTag))
        {
            isGround = false;
        }
    }
}
