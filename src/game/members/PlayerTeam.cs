/*
 * Passes each read, write and call that a player member makes on its team to the controller held
 * in the static PlayerControler.playerControler. It stores nothing itself, so a value written
 * through one instance goes straight to the controller that the whole team shares. IsRival is the
 * one answer given here without a controller.
 */
using FormationRun.Engine.Scenes;
using FormationRun.Game.levelobjects;
using FormationRun.Game.teamcontrol;

namespace FormationRun.Game.members;

/// <summary>The player team controller as a player member sees it.</summary>
public sealed class PlayerTeam : MemberTeam
{
    /// <summary>
    /// The ! only silences the compiler's null warning: a member used before the controller has
    /// published itself throws a NullReferenceException. Nothing is cached, so a replaced
    /// controller is used from the next access on.
    /// </summary>
    private static PlayerControler C => PlayerControler.playerControler!;

    public override bool IsRival => false;

    public override PlayerControler.ControlMode Mode => C.m_controlMode;

    public override Transform Transform => C.Transform;

    public override SceneObject[] Runner => C.Runner;

    public override Transform[] startPose => C.startPose;

    public override SceneObject[] chains => C.chains;

    public override SceneObject[] circles => C.circles;

    public override Transform[] camPose => C.camPose;

    public override SceneObject AllGrp => C.AllGrp;

    public override SceneObject ChainGrp => C.ChainGrp;

    public override SceneObject runnerGrp => C.runnerGrp;

    public override SceneObject circlesGrp => C.circlesGrp;

    /// <summary>
    /// A null on the controller is passed on unchanged, so callers must allow for it.
    /// </summary>
    public override HangScripts? HangScripts => C.HangScripts;

    public override bool isFail => C.isFail;

    public override bool isFinish => C.isFinish;

    public override bool isJump
    {
        set => C.isJump = value;
    }

    public override bool isHang
    {
        set => C.isHang = value;
    }

    public override bool isMove
    {
        set => C.isMove = value;
    }

    public override bool canChange
    {
        set => C.canChange = value;
    }

    public override bool canHingCircle
    {
        get => C.canHingCircle;
        set => C.canHingCircle = value;
    }

    public override float runnerSped
    {
        get => C.runnerSped;
        set => C.runnerSped = value;
    }

    public override float minSpeed => C.minSpeed;

    public override float maxSpeed => C.maxSpeed;

    public override void SetDestination() => C.SetDestination();
}
