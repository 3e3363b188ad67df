namespace FormationRun.Game.members;

/// <summary>The parameters the members' animation (<see cref="MemberAnimation"/>) reacts to: "Speed" a float, the others bools.</summary>
public static class AnimatorParameters
{
    public const string Speed = "Speed";
    public const string IsRun = "isRun";
    public const string IsJump = "isJump";
    public const string IsClimb = "isClimb";
    public const string GrapRun = "GrapRun";
    public const string GrapBlance = "GrapBlance";
    public const string TopBlance = "TopBlance";
    public const string Idle = "IDL";

    /// <summary>The names, "Speed" first.</summary>
    public static IReadOnlyList<string> Known { get; } = [Speed, IsRun, IsJump, IsClimb, GrapRun, GrapBlance, TopBlance, Idle];
}
