namespace FormationRun.Game.members;

/// <summary>A member of the rival team; it builds its joints in the frame step.</summary>
public class AICharacter : TeamMember
{
    private protected override bool Rival => true;

    protected override void OnFrame() => StepJoints();
}
