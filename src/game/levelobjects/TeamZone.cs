using FormationRun.Engine.Physics;
using FormationRun.Engine.Scenes;
using FormationRun.Game.teamcontrol;

namespace FormationRun.Game.levelobjects;

/// <summary>
/// A stretch of course that acts on the team of whatever touches it on one of the layers it senses:
/// <see cref="WinZone"/> and <see cref="DeadZone"/>.
/// </summary>
public abstract class TeamZone : Behaviour
{
    /// <summary>Whether a touch by an object on <paramref name="layer"/> counts.</summary>
    private protected abstract bool Senses(int layer);

    /// <summary>What the zone does to the team that touched it.</summary>
    private protected abstract void Touched(TeamController team);

    protected override void OnContactBegin(Collision collision)
    {
        var other = collision.SceneObject;
        if (Senses(other.Layer))
        {
            Touched(TeamController.Of(other));
        }
    }
}
