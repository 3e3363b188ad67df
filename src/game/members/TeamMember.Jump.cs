/*
 * Breaks a member out of its current formation and tweens it in an arc to a random landing spot.
 * AddJumpShapes first resets the joint, flags and running tweens, then starts the flight. On
 * completion JumpLanded gives the body back to physics and sets isCheck for StepJoints; one chosen
 * member per team also tells the controller that the jump is over. Once the team has finished,
 * JumpLanded is left out.
 */
using System.Numerics;
using FormationRun.Engine.Animation;
using FormationRun.Engine.Physics;
using FormationRun.Engine.Tweening;

namespace FormationRun.Game.members;

// Jump formation: every member leaps to a random spot around the group body and falls back into
// the running line. At the finish it only scatters the team.
public abstract partial class TeamMember
{
    private static readonly Vector3 JumpSpin = new(0f, 90f, 0f);

    public void AddJumpShapes(int i)
    {
        var team = Team;
        if (!Rival && i == 7)
        {
            Solver.Enabled = false;
        }

        rb.IsKinematic = true;
        Transform.SetParent(team.Transform, worldPositionStays: true);
        Puppet.mode = PuppetMode.Kinematic;
        Capsule.Enabled = false;
        RemoveJoint();
        // Cleared together with the joint: with isHangeShapes still set, StepJoints would build a
        // new hinge in Hang mode.
        isRunShapes = isChainShapes = isHangeShapes = isCircleShapes = false;
        // Has to come before the rotation and jump tweens below, or it would cancel them.
        Transform.KillTweens();
        team.canHingCircle = false;
        Capsule.Enabled = true;
        var power = Random.Range(7f, 10f);
        Transform.TweenLocalRotation(Vector3.Zero, 0.7f);
        AirborneAnim();
        var duration = Rival ? Random.Range(0.7f, 1f) : Random.Range(0.6f, 0.8f);
        var p = team.AllGrp.Transform.LocalPosition;
        var a = Random.Range(-3f, 3f);
        // Offsets count from the group body: with the group at Z 40, a finishing rival lands
        // between 50 and 55, other members between 37.8 and 42.
        var b = Rival && team.isFinish ? Random.Range(10f, 15f) : Random.Range(-2.2f, 2f);
        var landing = new Vector3(p.X + a, p.Y, p.Z + b);
        var body = rb;
        if (team.isFinish)
        {
            Transform.JumpLocal(landing, power, 1, duration).SetEase(Ease.InOutSine).OnComplete(() =>
            {
                body.IsKinematic = false;
                body.useGravity = true;
            });
            return;
        }

        if (!Rival)
        {
            // The rival stays kinematic in the air.
            rb.IsKinematic = false;
            rb.useGravity = true;
            rb.AddTorque(JumpSpin, ForceMode.Force);
        }

        Transform.JumpLocal(landing, power, 1, duration).SetEase(Ease.InOutSine).OnComplete(() => JumpLanded(i));
    }

    private void JumpLanded(int i)
    {
        var team = Team;
        if (Rival)
        {
            rb.IsKinematic = false;
            rb.useGravity = true;
        }

        CamPoseToGroup(i);
        Puppet.mode = PuppetMode.Active;
        if (Rival)
        {
            // Member 6 ends the rival's jump, whatever member 7 does.
            if (i == 6)
            {
                // isHang must be false before SetDestination runs, because that picks the circle
                // only when isCircle is set and isHang is not.
                team.isJump = false;
                team.isHang = false;
                team.canChange = true;
                team.SetDestination();
            }

            SetPuppetWeights(1f, 0.4f, 0.4f);
        }
        else
        {
            if (i == 7)
            {
                team.SetDestination();
                team.isJump = false;
                ShowTutorial("Release To Team Work");
            }

            SetPuppetWeights(1f, 0.1f, 0.04f);
            Scene.Physics.Gravity = new Vector3(0f, -30f, 0f);
        }

        // For the player, the next StepJoints runs ReturnPush, which replaces the gravity of -30
        // with -20, unless the team has failed or finished. The rival's request waits for Circle
        // mode.
        isCheck = true;
    }

    // The circle and the jump both show the member running in the air, without its grips.
    private void AirborneAnim()
    {
        if (Rival)
        {
            Anim.SetLayerWeight(1, 1f);
        }

        Anim.SetFloat("Speed", animSpeed);
        Anim.SetBool("isClimb", false);
        ClearGrips();
        Anim.SetBool("isRun", true);
        Anim.SetBool("isJump", true);
    }
}
