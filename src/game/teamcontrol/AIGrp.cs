using FormationRun.Engine.Physics;
using FormationRun.Engine.Scenes;
using FormationRun.Game.levelobjects;

namespace FormationRun.Game.teamcontrol;

/// <summary>
/// The rival team's group body, twin of <see cref="AllGrp"/>. It differs where the rival decides by
/// itself: every trigger entered sets a stretch flag, a "Ground" stay starts the chain of a running
/// rival, and its speed stretches grow speed and spin for as long as it stays.
/// </summary>
public sealed class AIGrp : GroupBody
{
    private const float SpeedGrowth = 17f;
    private const float SpeedSpinGrowth = 3f;
    private const float Speed2Growth = 10f;
    private const float Speed2SpinGrowth = 1f;

    private protected override bool Rival => true;

    private protected override float Speed2ExitSpin => 5f;

    // Higher than the player's, and at a fixed speed after it.
    private protected override float JumpHeight => 20f;

    private protected override float JumpSpeed => 3f;

    protected override void OnTriggerEnter(Collider other)
    {
        var o = other.SceneObject;

        // Unlike the player's, a score box is only recognised: the rival scores nothing.
        _ = o.CompareTag(ScoreBoxTag);

        if (o.CompareTag(GroundTag))
        {
            Team.isChain = true;
            Team.isCircle = false;
            Team.isHang = false;
        }

        if (o.CompareTag(HangTag))
        {
            Team.HangScripts = o.GetComponent<HangScripts>();
        }

        // A rival rolling in its circle does not finish through the volume (the win zone still finishes it).
        if (o.CompareTag(FinishTag) && !Team.isCircle)
        {
            Team.isFinish = true;
        }

        if (o.CompareTag(SpeedTag))
        {
            Scene.Physics.Gravity = SpeedGravity;
        }

        // Whatever it entered, the rival now takes the stretch for a circle or a chain one.
        if (o.CompareTag(CircleTag))
        {
            Team.isCircle = true;
            Team.isChain = false;
        }
        else
        {
            Team.isChain = true;
            Team.isCircle = false;
        }

        Team.isHang = false;
    }

    protected override void OnTriggerStay(Collider other)
    {
        var o = other.SceneObject;
        var c = Team;
        if (o.CompareTag(GroundTag))
        {
            if (c.isHang)
            {
                c.isChain = false;
            }
            else
            {
                c.isChain = true;

                // A rival still running onto a chain stretch forms the chain by itself.
                if (!c.canChange && c.isRun && c.isChain && !c.isCircle)
                {
                    c.isRun = false;
                    c.canChange = true;
                    c.callChainShapes();
                }
            }
        }

        if (o.CompareTag(CircleTag))
        {
            if (!c.isHang)
            {
                c.isChain = false;
                c.isCircle = true;
            }
            else
            {
                c.isCircle = false;
            }
        }

        if (c.Mode != PlayerControler.ControlMode.Circle)
        {
            return;
        }

        var dt = Time.DeltaTime;
        if (o.CompareTag(SpeedTag))
        {
            Scene.Physics.Gravity = SpeedGravity;
            c.runnerSped += SpeedGrowth * dt;
            Spin(c.circlesGrp).rotationSpeed += SpeedSpinGrowth * dt;
        }

        if (o.CompareTag(Speed2Tag))
        {
            c.runnerSped += Speed2Growth * dt;
            Spin(c.circlesGrp).rotationSpeed += Speed2SpinGrowth * dt;
        }
    }

    // Nothing calls or schedules it; it only clears its own pending calls.
    private void ChangeShapes() => CancelInvoke(nameof(ChangeShapes));
}
