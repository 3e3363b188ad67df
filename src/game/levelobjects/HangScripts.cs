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
/// team to hanging and swings (or slides) the bar with the team's target point. Serves both teams,
/// told apart by the toucher's tag.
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

    private const string RivalTag = "AIPlayer";
    private const string PlayerTag = "Player";
    private const int ChainCatchLayer = 11;
    private const int CircleCatchLayer = 12;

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
        if (Name == PlayerTag)
        {
            Move(rival: false, fromCatch: false);
        }

        if (Name == RivalTag)
        {
            Move(rival: true, fromCatch: false);
        }
    }

    protected override void OnContactBegin(Collision collision)
    {
        var other = collision.SceneObject;
        if (other.Layer == ChainCatchLayer)
        {
            CatchChain(other.CompareTag(RivalTag));
        }

        if (other.Layer == CircleCatchLayer)
        {
            CatchCircle(other.CompareTag(RivalTag));
        }
    }

    private void CatchChain(bool rival)
    {
        var bar = SceneObject.GetComponent<HangScripts>();
        if (rival)
        {
            var a = AIController.aIController!;
            a.HangScripts = bar!;
            if (a.m_controlMode is not (AIController.ControlMode.Circle or AIController.ControlMode.Chain))
            {
                return;
            }

            DisableCatch(SceneObject);
            a.m_controlMode = AIController.ControlMode.Hang;
            a.canChange = true;
            a.isHang = true;
            a.CallHingShapes();
        }
        else
        {
            var p = PlayerControler.playerControler!;
            p.HangScripts = bar!;
            if (p.m_controlMode is not (PlayerControler.ControlMode.Circle or PlayerControler.ControlMode.Chain))
            {
                return;
            }

            DisableCatch(SceneObject);
            // The player's frame step sees Hang with canChange and gives the hang command itself.
            p.m_controlMode = PlayerControler.ControlMode.Hang;
            p.canChange = true;
        }

        Move(rival, fromCatch: true);
    }

    private void CatchCircle(bool rival)
    {
        var bar = SceneObject.GetComponent<HangScripts>();
        if (rival)
        {
            CatchRivalCircle(SceneObject, bar);
            return;
        }

        var p = PlayerControler.playerControler!;
        p.HangScripts = bar!;
        if (p.m_controlMode == PlayerControler.ControlMode.Circle && p.canHingCircle)
        {
            DisableCatch(SceneObject);
            p.m_controlMode = PlayerControler.ControlMode.Hang;
            p.isHang = true;
            p.canChange = true;
            p.CallHingShapes();
        }
    }

    /// <summary>The circle catch of the rival team, shared with the rival-only bar.</summary>
    internal static void CatchRivalCircle(SceneObject barObject, HangScripts? bar)
    {
        var a = AIController.aIController!;
        a.HangScripts = bar!;
        if (a.m_controlMode == AIController.ControlMode.Circle && a.canHingCircle)
        {
            DisableCatch(barObject);
            a.m_controlMode = AIController.ControlMode.Hang;
            a.isHang = true;
            a.canChange = true;
            a.CallHingShapes();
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
