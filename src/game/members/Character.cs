namespace FormationRun.Game.members;

/// <summary>A member of the player's team; it builds its joints in the physics step.</summary>
public class Character : TeamMember
{
    private protected override bool Rival => false;

    protected override void OnPhysicsStep() => StepJoints();
}
