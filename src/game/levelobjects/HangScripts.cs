using System.Numerics;
using FormationRun.Engine.Physics;
using FormationRun.Engine.Scenes;
using FormationRun.Engine.Serialization;
using FormationRun.Engine.Tweening;
using FormationRun.Engine.UI;
using FormationRun.Game.levelflow;
using FormationRun.Game.teamcontrol;

namespace FormationRun.Game.levelobjects;

/// <summary>
/// A hang bar: catches a team that runs into it in its chain or circle formation, switches that
/// team to hanging and swings (or slides) the bar with the team's target point. Serves both teams:
/// it acts on the team of the object that touched it.
/// </summary>
public class HangScripts : Behaviour, ICheckedWhenBuilt
{
    /// <summary>How the bar moves once it has caught a team.</summary>
    public enum HingMode
    {
        slider = 0,
        Hing = 1,
        None = 2,
    }

    public HingMode m_hingMode = HingMode.None;
    public Transform[] hangPose = [];
    public Transform targetPOse = null!;
    public Transform slideEndPose = null!;
    public SceneObject hingPoint = null!;

    protected override void OnCreate() => HidePoses(hangPose);

    string? ICheckedWhenBuilt.ShapeProblem()
    {
        foreach (var pose in hangPose)
        {
            if (pose is null || pose.ChildCount < 3)
            {
                return pose is null ? "has an empty hangPose entry" : $"needs 3 children under its hang pose '{pose.Name}' (the third is hidden at the start), which has {pose.ChildCount}";
            }
        }

        return null;
    }

    /// <summary>Starts the bar's motion once more for the team named by its tag; touches no team state.</summary>
    public void StartYoyo(string Name)
    {
        if (Name == TeamTags.Player)
        {
            Move(rival: false, fromCatch: false);
        }

        if (Name == TeamTags.Rival)
        {
            Move(rival: true, fromCatch: false);
        }
    }

    protected override void OnContactBegin(Collision collision)
    {
        var other = collision.SceneObject;
        if (other.Layer == SceneLayers.Member)
        {
            var team = TeamController.Of(other);
            if (CatchChain(SceneObject, team))
            {
                Move(team.Rival, fromCatch: true);
            }
        }

        if (other.Layer == SceneLayers.Wheel)
        {
            CatchWheel(SceneObject, TeamController.Of(other));
        }
    }

    /// <summary>
    /// A member's touch: the team keeps the bar on its object as its last bar, and a team in its chain
    /// or circle is caught. True when it was caught; the caller starts the bar's motion.
    /// </summary>
    internal static bool CatchChain(SceneObject barObject, TeamController team)
    {
        team.HangScripts = barObject.GetComponent<HangScripts>();
        if (team.Mode is not (PlayerControler.ControlMode.Circle or PlayerControler.ControlMode.Chain))
        {
            return false;
        }

        DisableCatch(barObject);
        team.CaughtByBar();
        return true;
    }

    /// <summary>
    /// A wheel's touch: the team keeps the bar as its last bar, and a finished wheel hangs from it at
    /// once. The bar does not move until the top member's climb ends.
    /// </summary>
    internal static void CatchWheel(SceneObject barObject, TeamController team)
    {
        team.HangScripts = barObject.GetComponent<HangScripts>();
        if (team.Mode == PlayerControler.ControlMode.Circle && team.canHingCircle)
        {
            DisableCatch(barObject);
            team.HangNow();
        }
    }

    internal static void DisableCatch(SceneObject barObject)
    {
        if (barObject.GetComponent<BoxCollider>() is { } box)
        {
            box.Enabled = false;
        }
    }

    internal static void HidePoses(Transform[] poses)
    {
        foreach (var pose in poses)
        {
            pose.GetChild(2).SceneObject.SetActive(false);
        }
    }

    /// <summary>The swing of the bar and the team's target point; it loops for ever.</summary>
    internal static void Swing(Transform bar, SceneObject hingPoint, Transform targetPOse)
    {
        hingPoint.Transform.TweenLocalRotation(new Vector3(-45f, 0f, 0f), 0.7f);
        bar.TweenLocalRotation(new Vector3(90f, 0f, 0f), 3f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        targetPOse.TweenLocalZ(-25f, 3f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    private void Move(bool rival, bool fromCatch)
    {
        if (m_hingMode == HingMode.None)
        {
            Swing(Transform, hingPoint, targetPOse);
            if (!rival)
            {
                ShowJumpHint();
            }

            return;
        }

        Slide(rival, fromCatch);
    }

    private void Slide(bool rival, bool fromCatch)
    {
        var duration = rival ? 2f : 3f;
        var pushMin = fromCatch ? 7 : 10;
        var pushMax = fromCatch ? 10 : 20;
        hingPoint.Transform.TweenLocalRotation(Vector3.Zero, 0.7f);
        targetPOse.TweenLocalZ(slideEndPose.LocalPosition.Z, duration).SetEase(Ease.OutBounce).OnComplete(() =>
        {
            var p = targetPOse.LocalPosition;
            p.Z -= Random.Range(pushMin, pushMax);
            targetPOse.LocalPosition = p;
            if (!rival && fromCatch)
            {
                ShowJumpHint();
            }
        });
        var barMove = Transform.TweenLocalPosition(slideEndPose.LocalPosition, duration).SetEase(Ease.OutBounce);
        if (!rival && !fromCatch)
        {
            barMove.OnComplete(ShowJumpHint);
        }
    }

    private static void ShowJumpHint()
    {
        var gm = GameManager.gameManager!;
        if (gm.currentLevelNumber == 1)
        {
            gm.TutotialsTxt.GetComponent<Label>()!.text = "Hold To Jump";
        }
    }
}
