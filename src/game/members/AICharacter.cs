namespace FormationRun.Game.members;

/// <summary>A member of the rival team; it builds its joints in the frame step.</summary>
public class AICharacter : TeamMember
{
    public AICharacter()
        : base(new RivalTeam())
    {
    }

    protected override void OnFrame() => StepJoints();
}
