namespace FormationRun.Game.teamcontrol;

/// <summary>
/// The tags that tell the two teams apart. The scenes tag the rival's objects "AIPlayer" and the
/// player's members "Player"; an object with any tag but the rival's counts as the player's.
/// </summary>
public static class TeamTags
{
    public const string Rival = "AIPlayer";

    public const string Player = "Player";

    /// <summary>True for an object of the rival team.</summary>
    public static bool IsRival(Engine.Scenes.SceneObject o) => o.CompareTag(Rival);
}
