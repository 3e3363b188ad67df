using FormationRun.Engine.Physics;
using FormationRun.Engine.Scenes;
using FormationRun.Engine.Tweening;
using FormationRun.Game.teamcontrol;

namespace FormationRun.Game.levelobjects;

/// <summary>
/// A springy jump net. A plain net makes the touching team's group body jump; a throwing net
/// (<see cref="NetMode.jump"/>) throws a team in its circle or chain formation onto
/// <see cref="jumpPose"/>. Either way the mat flicks up and back. Serves both teams: it acts on the
/// team of the object that touched it.
/// </summary>
public class netJumpScripts : Behaviour
{
    /// <summary>What the net does with a team that touches it.</summary>
    public enum NetMode
    {
        jump = 0,
        None = 1,
    }

    private const float SpringHeight = 3f;
    private const float SpringTime = 0.1f;

    public NetMode m_netMode = NetMode.None;
    public Transform jumpPoint = null!;
    public Transform jumpPose = null!;

    // Made once: a throw or a bounce in play allocates nothing.
    private readonly Action _springBack;
    private readonly Action _throwPlayer;
    private readonly Action _throwRival;

    public netJumpScripts()
    {
        _springBack = SpringBack;
        _throwPlayer = () => Throw(TeamController.Side(rival: false));
        _throwRival = () => Throw(TeamController.Side(rival: true));
    }

    protected override void OnContactBegin(Collision collision)
    {
        var other = collision.SceneObject;
        if (other.Layer != SceneLayers.Wheel)
        {
            return;
        }

        var team = TeamController.Of(other);
        if (m_netMode == NetMode.None)
        {
            team.AllGrp.GetComponent<GroupBody>()!.Jump();
            jumpPoint.TweenLocalY(SpringHeight, SpringTime).OnComplete(_springBack);
            return;
        }

        // Only a rolling wheel (element 6) or a chain column (element 5) is thrown; a running team is not.
        var runner = team.Runner;
        if (TeamOrders.Member(runner, 6).isCircleShapes || TeamOrders.Member(runner, 5).isChainShapes)
        {
            jumpPoint.TweenLocalY(SpringHeight, SpringTime).OnComplete(team.Rival ? _throwRival : _throwPlayer);
        }
    }

    private void SpringBack() => jumpPoint.TweenLocalY(0f, SpringTime);

    // The landing point is read now, when the net is up.
    private void Throw(TeamController team)
    {
        var power = Random.Range(7f, 15f);
        if (team.Rival)
        {
            SpringBack();
        }

        team.AllGrp.Transform.Jump(jumpPose.Position, power, 1, 1f).OnComplete(team.LandFromThrowCall);
        if (!team.Rival)
        {
            SpringBack();
        }
    }
}
