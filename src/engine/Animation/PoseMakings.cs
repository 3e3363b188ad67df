using System.Numerics;

namespace FormationRun.Engine.Animation;

/// <summary>
/// What a puppet keeps of an animator's pose that is not worked out yet: the numbers the pose is made of (the state
/// weights, then what the controller saved of itself), whose they are, and a maker of its own to work the pose out where
/// it is needed, on whichever thread the puppet's work runs.
/// </summary>
internal sealed class PoseMakings
{
    private float[] _numbers = [];
    private AnimatorController? _controller;
    private int _states;
    private PoseMaker? _maker;
    private int _makerStates;

    /// <summary>True from <see cref="Keep"/> (where the pose was not worked out yet) until <see cref="Make"/> or <see cref="Drop"/>.</summary>
    public bool Kept { get; private set; }

    /// <summary>Makes room for the makings of <paramref name="animator"/>'s poses, so that keeping them later allocates nothing.</summary>
    public void Fit(Animator animator)
    {
        var (length, states) = animator.Makings;
        if (_numbers.Length != length)
        {
            _numbers = new float[length];
        }

        if (_maker is null || _makerStates != states)
        {
            _maker = new PoseMaker(Math.Max(1, states));
            _makerStates = states;
        }
    }

    /// <summary>Keeps the makings of <paramref name="animator"/>'s pose where it is not worked out yet; false where it is (read it then).</summary>
    public bool Keep(Animator animator)
    {
        Fit(animator);
        Kept = animator.KeepPose(_numbers, out _controller, out _states);
        return Kept;
    }

    public void Drop() => Kept = false;

    /// <summary>The kept pose, worked out into <paramref name="pose"/> as the animator would have worked it out when it was kept.</summary>
    public void Make(Span<Vector3> pose)
    {
        Kept = false;
        _maker!.Make(_controller!, live: null, _numbers.AsSpan(0, _states), _numbers.AsSpan(_states), pose);
    }
}
