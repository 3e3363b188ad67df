using FormationRun.Engine.Physics;
using FormationRun.Engine.Scenes;
using FormationRun.Game.levelobjects;
using FormationRun.Game.teamcontrol;

namespace FormationRun.Game.members;

/// <summary>
/// What a member reads and writes on its team controller. The player and the rival controllers
/// have fields of the same names but no common type, so each member class brings one of these.
/// The controller is looked up on every access: it publishes itself in its creation step, which
/// may run after the member's.
/// </summary>
public abstract class MemberTeam
{
    /// <summary>True for the rival team: every difference between the two member classes tests this.</summary>
    public abstract bool IsRival { get; }

    /// <summary>The control mode, in the player's names (the rival's enumeration has the same values).</summary>
    public abstract PlayerControler.ControlMode Mode { get; }

    public abstract Transform Transform { get; }

    public abstract SceneObject[] Runner { get; }

    public abstract Transform[] startPose { get; }

    public abstract SceneObject[] chains { get; }

    public abstract SceneObject[] circles { get; }

    public abstract Transform[] camPose { get; }

    public abstract SceneObject AllGrp { get; }

    public abstract SceneObject ChainGrp { get; }

    public abstract SceneObject runnerGrp { get; }

    public abstract SceneObject circlesGrp { get; }

    public abstract HangScripts? HangScripts { get; }

    public abstract bool isFail { get; }

    public abstract bool isFinish { get; }

    public abstract bool isJump { set; }

    public abstract bool isHang { set; }

    public abstract bool isMove { set; }

    public abstract bool canChange { set; }

    public abstract bool canHingCircle { get; set; }

    public abstract float runnerSped { get; set; }

    public abstract float minSpeed { get; }

    public abstract float maxSpeed { get; }

    public abstract void SetDestination();
}
