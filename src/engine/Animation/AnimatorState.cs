namespace FormationRun.Engine.Animation;

/// <summary>The full-body poses an <see cref="Animator"/> blends between; the parameters pick one (see <see cref="Animator"/>).</summary>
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
