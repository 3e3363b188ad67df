using System.Numerics;

namespace FormationRun.Engine.Animation;

/// <summary>
/// What an <see cref="Animator"/> plays: the parameters it reacts to, its states (state 0 is where it starts),
/// which state the parameters pick, and the pose of each state. The game gives its animators their controller;
/// an animator without one holds the rest pose. One instance serves one animator, so it may keep that
/// animator's cycles and the ids of its parameters.
/// </summary>
public abstract class AnimatorController
{
    /// <summary>The parameters the controller reads, with their kinds: an animator knows them as soon as it has the controller.</summary>
    public abstract IReadOnlyList<(string Name, AnimatorParameterKind Kind)> Parameters { get; }

    /// <summary>
    /// How many numbers <see cref="SavePose"/> saves: what <see cref="WritePose(ReadOnlySpan{float}, int, EulerPose, out Vector3)"/>
    /// needs to write any state's pose later, as it would have been written now. 0: the animator works each pose out at once.
    /// </summary>
    public virtual int PoseInputs => 0;

    /// <summary>Saves what a pose of this frame is made of (the controller's cycles, the layer weights it reads) into <paramref name="into"/>.</summary>
    public virtual void SavePose(Animator animator, Span<float> into)
    {
    }

    /// <summary>
    /// <see cref="WritePose(Animator, int, EulerPose, out Vector3)"/> from what <see cref="SavePose"/> saved, to the bit: it may run
    /// on any thread, so it reads nothing else.
    /// </summary>
    public virtual void WritePose(ReadOnlySpan<float> saved, int state, EulerPose pose, out Vector3 hipsOffset) =>
        throw new NotSupportedException($"{GetType().Name} saves nothing to pose from.");

    /// <summary>How many states the animator blends between.</summary>
    public abstract int StateCount { get; }

    /// <summary>Called once, when <paramref name="animator"/> takes the controller and knows its <see cref="Parameters"/>.</summary>
    public virtual void Attach(Animator animator)
    {
    }

    /// <summary>Moves the controller's own cycles on by <paramref name="dt"/> seconds (positive and finite), before the state is picked.</summary>
    public abstract void Advance(Animator animator, float dt);

    /// <summary>The state, in [0, <see cref="StateCount"/>), that the animator's parameters pick now.</summary>
    public abstract int PickState(Animator animator);

    /// <summary>
    /// Writes the joint rotations of <paramref name="state"/> into <paramref name="pose"/> (already begun for the
    /// state, every joint at the identity) and gives the offset of the hips from their rest place.
    /// </summary>
    public abstract void WritePose(Animator animator, int state, EulerPose pose, out Vector3 hipsOffset);
}
