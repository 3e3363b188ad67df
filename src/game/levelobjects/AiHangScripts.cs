using FormationRun.Engine.Physics;
using FormationRun.Engine.Scenes;
using FormationRun.Game.teamcontrol;

namespace FormationRun.Game.levelobjects;

/// <summary>
/// A swing-only hang bar that catches the rival team alone. It hands the rival controller the
/// <see cref="HangScripts"/> on the same object, so it is placed beside one.
/// </summary>
public class AiHangScripts : Behaviour
{
    private const int ChainCatchLayer = 11;
    private const int CircleCatchLayer = 12;

    public Transform[] hangPose = [];
    public Transform targetPOse = null!;
    public SceneObject hingPoint = null!;

    protected override void OnCreate() => HangScripts.HidePoses(hangPose);

    /// <summary>Starts the swing once more.</summary>
    public void StartYoyo() => HangScripts.Swing(Transform, hingPoint, targetPOse);

    protected override void OnContactBegin(Collision collision)
    {
        var other = collision.SceneObject;
        var bar = SceneObject.GetComponent<HangScripts>();
        if (other.Layer == ChainCatchLayer && other.CompareTag("AIPlayer"))
        {
            var a = AIController.aIController!;
            a.HangScripts = bar!;
            if (a.m_controlMode is AIController.ControlMode.Circle or AIController.ControlMode.Chain)
            {
                HangScripts.DisableCatch(SceneObject);
                a.m_controlMode = AIController.ControlMode.Hang;
                a.canChange = true;
                a.isHang = true;
                a.CallHingShapes();
                StartYoyo();
            }
        }

        // Any layer-12 toucher counts as the rival here: this bar has no tag test for the circle catch.
        if (other.Layer == CircleCatchLayer)
        {
            HangScripts.CatchRivalCircle(SceneObject, bar);
        }
    }
}
