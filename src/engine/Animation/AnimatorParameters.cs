namespace FormationRun.Engine.Animation;

/// <summary>
/// The parameters the members' animation reacts to. Every <see cref="Animator"/> knows them from the
/// start, under these ids, so the pose code reads them by id without a lookup.
/// </summary>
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

    public const int SpeedId = 0;
    public const int IsRunId = 1;
    public const int IsJumpId = 2;
    public const int IsClimbId = 3;
    public const int GrapRunId = 4;
    public const int GrapBlanceId = 5;
    public const int TopBlanceId = 6;
    public const int IdleId = 7;

    /// <summary>The known names in id order; "Speed" is a float, the others are bools.</summary>
    public static IReadOnlyList<string> Known { get; } = [Speed, IsRun, IsJump, IsClimb, GrapRun, GrapBlance, TopBlance, Idle];
}
