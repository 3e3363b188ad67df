using FormationRun.Engine.Physics;
using FormationRun.Engine.Scenes;
using FormationRun.Engine.Tweening;
using FormationRun.Game.members;
using FormationRun.Game.teamcontrol;

namespace FormationRun.Game.levelobjects;

/// <summary>
/// A springy jump net. A plain net makes the touching team's group body jump; a throwing net
/// (<see cref="NetMode.jump"/>) throws a team in its circle or chain formation onto
/// <see cref="jumpPose"/>. Either way the mat flicks up and back. Serves both teams by tag.
/// </summary>
public class netJumpScripts : Behaviour
{
    /// <summary>What the net does with a team that touches it.</summary>
    public enum NetMode
    {
        jump = 0,
        None = 1,
    }

    private const string RivalTag = "AIPlayer";
    private const int NetLayer = 12;
    private const float SpringHeight = 3f;
    private const float SpringTime = 0.1f;

    public NetMode m_netMode = NetMode.None;
    public Transform jumpPoint = null!;
    public Transform jumpPose = null!;

    protected override void OnContactBegin(Collision collision)
    {
        var other = collision.SceneObject;
        if (other.Layer != NetLayer)
        {
            return;
        }

        var rival = other.CompareTag(RivalTag);
        if (m_netMode == NetMode.None)
        {
            if (rival)
            {
                AIController.aIController!.AllGrp.GetComponent<AIGrp>()!.Jump();
            }
            else
            {
                PlayerControler.playerControler!.AllGrp.GetComponent<AllGrp>()!.Jump();
            }

            jumpPoint.TweenLocalY(SpringHeight, SpringTime).OnComplete(SpringBack);
            return;
        }

        if (!InThrowFormation(rival))
        {
            return;
        }

        if (rival)
        {
            jumpPoint.TweenLocalY(SpringHeight, SpringTime).OnComplete(ThrowRival);
        }
        else
        {
            jumpPoint.TweenLocalY(SpringHeight, SpringTime).OnComplete(ThrowPlayer);
        }
    }

    // Only a rolling wheel (element 6) or a chain column (element 5) is thrown; a running team is not.
    private static bool InThrowFormation(bool rival)
    {
        if (rival)
        {
            var runner = AIController.aIController!.Runner;
            return runner[6].GetComponent<AICharacter>()!.isCircleShapes || runner[5].GetComponent<AICharacter>()!.isChainShapes;
        }

        var own = PlayerControler.playerControler!.Runner;
        return own[6].GetComponent<Character>()!.isCircleShapes || own[5].GetComponent<Character>()!.isChainShapes;
    }

    private void SpringBack() => jumpPoint.TweenLocalY(0f, SpringTime);

    private void ThrowRival()
    {
        var a = AIController.aIController!;
        var power = Random.Range(7f, 15f);
        SpringBack();
        a.AllGrp.Transform.Jump(jumpPose.Position, power, 1, 1f).OnComplete(LandRival);
    }

    private void ThrowPlayer()
    {
        var p = PlayerControler.playerControler!;
        var power = Random.Range(7f, 15f);
        p.AllGrp.Transform.Jump(jumpPose.Position, power, 1, 1f).OnComplete(LandPlayer);
        SpringBack();
    }

    // The rival has no finger on the screen: it goes back to running by itself.
    private static void LandRival()
    {
        var a = AIController.aIController!;
        a.canChange = true;
        a.isRun = true;
        a.isHang = false;
        a.isChain = false;
        a.isCircle = false;
        a.callRunner();
    }

    // The player's next press or release decides what the team does after the landing.
    private static void LandPlayer() => PlayerControler.playerControler!.canChange = true;
}
