using System.Globalization;
using FormationRun.Engine.Scenes;
using FormationRun.Game.teamcontrol;

namespace FormationRun.Game.levelobjects;

/// <summary>
/// A dead zone in time for the player's team: a team that keeps running (or rolling) but gets no further down the
/// course for <see cref="stuckSeconds"/> is failed as if it had fallen into the water, so the fail panel's tap gives
/// the player the level back. It guards against the traps that no input gets out of: a team pushed off its lane into
/// the scenery, or one whose wheel was left behind so that the glass ahead never bursts for it. A hanging team waits
/// for the player's release and is never failed by it, nor is a team before its first run or after its finish.
/// </summary>
public class StuckWatch : Behaviour
{
    /// <summary>How long a running team may stay within <see cref="progressMetres"/> of its furthest point.</summary>
    public float stuckSeconds = 5f;

    /// <summary>What counts as getting further: this far beyond the furthest point reached so far.</summary>
    public float progressMetres = 0.5f;

    private PlayerControler? _team;
    private float _furthest = float.NegativeInfinity;
    private float _since;

    protected override void OnStart() => _team = SceneObject.GetComponent<PlayerControler>();

    protected override void OnPhysicsStep()
    {
        var team = _team;
        if (team is null || team.AllGrp is null)
        {
            return;
        }

        var z = team.AllGrp.Transform.Position.Z;
        if (!team.isMove || team.isFail || team.isFinish || team.isHang || team.isJump || team.Mode == PlayerControler.ControlMode.Hang)
        {
            _furthest = z;
            _since = 0f;
            return;
        }

        if (z > _furthest + progressMetres)
        {
            _furthest = z;
            _since = 0f;
            return;
        }

        _since += Time.DeltaTime;
        if (_since < stuckSeconds)
        {
            return;
        }

        Log.Info(string.Create(CultureInfo.InvariantCulture, $"The team got no further than z {_furthest:0.0} for {stuckSeconds:0.#} s: it fails."));
        team.isFail = true;
        team.callLevelFail();
    }
}
