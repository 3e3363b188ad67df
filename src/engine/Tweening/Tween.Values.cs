/*
 * Holds the part of a tween that differs by kind: CaptureStart reads the start value once, at the
 * first Advance or Finish, and Apply then writes the value for each eased fraction that Write
 * passes in. Both switch on _kind without a default case, so a kind missing from either is
 * silently skipped there. Vector kinds blend _startVector to _endVector, single-axis and float
 * kinds _startScalar to EndScalar, and quaternion rotation _startRotation to EndRotation.
 * CaptureStart has to run before Apply, since it also rewrites the end of the Euler kinds.
 */
using System.Numerics;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Tweening;

/// <summary>What each kind of tween reads at its first update and writes on every update.</summary>
public sealed partial class Tween
{
    private Vector3 _startVector;
    /// <summary>
    /// A field of its own because CaptureStart reassigns it for Euler kinds, which an init-only
    /// property would not allow; from then on EndVector returns the unwrapped end, not the angles
    /// passed in.
    /// </summary>
    private Vector3 _endVector;
    private float _startScalar;
    private Quaternion _startRotation;

    internal Vector3 EndVector
    {
        get => _endVector;
        init => _endVector = value;
    }

    internal float EndScalar { get; init; }

    internal Quaternion EndRotation { get; init; }

    internal RotateMode RotateMode { get; init; }

    /// <summary>Apex height of each hop above the straight line of a jump.</summary>
    internal float JumpPower { get; init; }

    internal int JumpCount { get; init; } = 1;

    internal Func<float>? Getter { get; init; }

    internal Action<float>? Setter { get; init; }

    /// <summary>
    /// Null only for float tweens, whose cases go through Getter and Setter instead.
    /// </summary>
    private Transform T => Target!;

    private void CaptureStart()
    {
        switch (_kind)
        {
            case TweenKind.Position:
            case TweenKind.Jump:
                _startVector = T.Position;
                break;
            case TweenKind.LocalPosition:
            case TweenKind.JumpLocal:
                _startVector = T.LocalPosition;
                break;
            case TweenKind.LocalX:
                _startScalar = T.LocalPosition.X;
                break;
            case TweenKind.LocalY:
                _startScalar = T.LocalPosition.Y;
                break;
            case TweenKind.LocalZ:
                _startScalar = T.LocalPosition.Z;
                break;
            case TweenKind.EulerRotation:
                _startVector = T.EulerAngles;
                // The end becomes start plus change, so a plain lerp turns the right way. In Fast
                // mode, from 350 to 10 the change is 20 and the end 370; FastBeyond360 keeps 10
                // and turns back by 340.
                _endVector = _startVector + EulerChange(_startVector, _endVector, RotateMode);
                break;
            case TweenKind.LocalEulerRotation:
                _startVector = T.LocalEulerAngles;
                _endVector = _startVector + EulerChange(_startVector, _endVector, RotateMode);
                break;
            case TweenKind.Rotation:
                _startRotation = T.Rotation;
                break;
            case TweenKind.Scale:
                _startVector = T.LocalScale;
                break;
            case TweenKind.Float:
                // Read at the first update, not in Float, so a change made to the value in between
                // counts as the start.
                _startScalar = Getter!();
                break;
        }
    }

    private void Apply(float p)
    {
        switch (_kind)
        {
            case TweenKind.Position:
                T.Position = Lerp(_startVector, _endVector, p);
                break;
            case TweenKind.LocalPosition:
                T.LocalPosition = Lerp(_startVector, _endVector, p);
                break;
            case TweenKind.LocalX:
                // The position is read afresh on each update, so tweens of the other axes can run
                // at the same time without undoing each other.
                var x = T.LocalPosition;
                x.X = Lerp(_startScalar, EndScalar, p);
                T.LocalPosition = x;
                break;
            case TweenKind.LocalY:
                var y = T.LocalPosition;
                y.Y = Lerp(_startScalar, EndScalar, p);
                T.LocalPosition = y;
                break;
            case TweenKind.LocalZ:
                var z = T.LocalPosition;
                z.Z = Lerp(_startScalar, EndScalar, p);
                T.LocalPosition = z;
                break;
            case TweenKind.EulerRotation:
                T.EulerAngles = Lerp(_startVector, _endVector, p);
                break;
            case TweenKind.LocalEulerRotation:
                T.LocalEulerAngles = Lerp(_startVector, _endVector, p);
                break;
            case TweenKind.Rotation:
                T.Rotation = p >= 1f ? EndRotation : Quaternion.Slerp(_startRotation, EndRotation, p);
                break;
            case TweenKind.Scale:
                T.LocalScale = Lerp(_startVector, _endVector, p);
                break;
            case TweenKind.Jump:
                T.Position = JumpPoint(p);
                break;
            case TweenKind.JumpLocal:
                T.LocalPosition = JumpPoint(p);
                break;
            case TweenKind.Float:
                Setter!(Lerp(_startScalar, EndScalar, p));
                break;
        }
    }

    /// <summary>
    /// The straight line to the end, plus hops of 4 P s (1 - s) where s runs 0 to 1 over each hop's
    /// share of the eased timeline, so the ease shapes the whole jump rather than each hop.
    /// </summary>
    private Vector3 JumpPoint(float p)
    {
        var line = Lerp(_startVector, _endVector, p);
        var hops = Math.Max(JumpCount, 1);
        // With 2 hops, p = 0.25 gives s = 0.5 and adds exactly JumpPower; p = 0.5 and p = 1 give s
        // = 0, so each hop lands back on the line.
        var u = p * hops;
        var s = u - MathF.Floor(u);
        line.Y += 4f * JumpPower * s * (1f - s);
        return line;
    }

    /// <summary>Change per axis from the start Euler read-back to the given end angles.</summary>
    private static Vector3 EulerChange(Vector3 start, Vector3 end, RotateMode mode)
    {
        var d = end - start;
        return mode == RotateMode.FastBeyond360 ? d : new Vector3(Shortest(d.X), Shortest(d.Y), Shortest(d.Z));
    }

    /// <summary>The same turn as <paramref name="degrees"/>, in (-180, 180].</summary>
    private static float Shortest(float degrees)
    {
        // A difference of -340 wraps to 20 and stays; 270 becomes -90.
        var d = MathUtil.Wrap360(degrees);
        return d > 180f ? d - 360f : d;
    }

    /// <summary>
    /// Returns b itself at the end, because a + (b - a) can miss it by rounding.
    /// </summary>
    private static float Lerp(float a, float b, float p) => p >= 1f ? b : a + ((b - a) * p);

    private static Vector3 Lerp(Vector3 a, Vector3 b, float p) => p >= 1f ? b : a + ((b - a) * p);
}
