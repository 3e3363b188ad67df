namespace FormationRun.Game.members;

/// <summary>The full-body poses of a member's animation, in the order of <see cref="MemberAnimation"/>'s states; the parameters pick one.</summary>
public enum AnimatorState
{
    Idle,
    Run,
    Jump,
    Climb,

    /// <summary>Bottom of a column: hands up holding on, legs running.</summary>
    GrapRun,

    /// <summary>Middle of a column: arms gripping the one above, legs hugging the one below.</summary>
    GrapBlance,

    /// <summary>Top of a column: arms out, balancing.</summary>
    TopBlance,
}
