using System.Numerics;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Tweening;

/// <summary>
/// Tweens of a transform, run by its scene's <see cref="TweenRunner"/>. Each takes its start value
/// at its first update. Single-axis tweens write only their axis and leave the others as they are.
/// </summary>
public static class TransformTweens
{
    /// <summary>World position.</summary>
    public static Tween TweenPosition(this Transform t, Vector3 end, float duration) =>
        Make(t, TweenKind.Position, duration, end);

    public static Tween TweenLocalPosition(this Transform t, Vector3 end, float duration) =>
        Make(t, TweenKind.LocalPosition, duration, end);

    public static Tween TweenLocalX(this Transform t, float end, float duration) => MakeAxis(t, TweenKind.LocalX, end, duration);

    public static Tween TweenLocalY(this Transform t, float end, float duration) => MakeAxis(t, TweenKind.LocalY, end, duration);

    public static Tween TweenLocalZ(this Transform t, float end, float duration) => MakeAxis(t, TweenKind.LocalZ, end, duration);

    /// <summary>World rotation through Euler angles (degrees), from the current world Euler read-back.</summary>
    public static Tween TweenRotation(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        Make(t, TweenKind.EulerRotation, duration, euler, mode);

    /// <summary>World rotation to <paramref name="end"/> along the shortest arc.</summary>
    public static Tween TweenRotation(this Transform t, Quaternion end, float duration) =>
        TweenRunner.Of(t).Add(new Tween(TweenKind.Rotation, t, duration) { EndRotation = Quaternion.Normalize(end) });

    /// <summary>
    /// Local rotation through Euler angles (degrees), from the current local Euler read-back; with
    /// <see cref="RotateMode.FastBeyond360"/> turns of more than 360° are kept.
    /// </summary>
    public static Tween TweenLocalRotation(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        Make(t, TweenKind.LocalEulerRotation, duration, euler, mode);

    /// <summary>Local scale.</summary>
    public static Tween TweenScale(this Transform t, Vector3 end, float duration) =>
        Make(t, TweenKind.Scale, duration, end);

    /// <summary>
    /// A jump in world space: x and z move to the end point along the eased timeline, height follows
    /// the straight line plus <paramref name="count"/> hops (at least one) of apex <paramref name="power"/>.
    /// </summary>
    public static Tween Jump(this Transform t, Vector3 end, float power, int count, float duration) =>
        MakeJump(t, TweenKind.Jump, end, power, count, duration);

    /// <summary>The same jump as <see cref="Jump"/>, in the parent's space.</summary>
    public static Tween JumpLocal(this Transform t, Vector3 end, float power, int count, float duration) =>
        MakeJump(t, TweenKind.JumpLocal, end, power, count, duration);

    /// <summary>Kills the tweens of this transform; see <see cref="TweenRunner.Kill"/>. Returns how many were killed.</summary>
    public static int KillTweens(this Transform t, bool complete = false) => TweenRunner.Of(t).Kill(t, complete);

    /// <summary>Stops the tweens that write this transform's local position; see <see cref="TweenRunner.StopLocalMoves"/>.</summary>
    public static int StopLocalMoves(this Transform t, bool runCompletion = false) => TweenRunner.Of(t).StopLocalMoves(t, runCompletion);

    private static Tween Make(Transform t, TweenKind kind, float duration, Vector3 end, RotateMode mode = RotateMode.Fast) =>
        TweenRunner.Of(t).Add(new Tween(kind, t, duration) { EndVector = end, RotateMode = mode });

    private static Tween MakeAxis(Transform t, TweenKind kind, float end, float duration) =>
        TweenRunner.Of(t).Add(new Tween(kind, t, duration) { EndScalar = end });

    private static Tween MakeJump(Transform t, TweenKind kind, Vector3 end, float power, int count, float duration) =>
        TweenRunner.Of(t).Add(new Tween(kind, t, duration) { EndVector = end, JumpPower = power, JumpCount = count });
}
