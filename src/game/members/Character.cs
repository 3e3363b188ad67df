namespace FormationRun.Game.members;

/// <summary>A member of the player's team; it builds its joints in the physics step.</summary>
public class Character : TeamMember
{
    public Character()
        : base(new PlayerTeam())
    {
    }

    protected override void OnPhysicsStep() => StepJoints();
}
