using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace FormationRun.Engine.Scenes;

/// <summary>
/// The sines and cosines <see cref="System.Numerics.Quaternion.CreateFromYawPitchRoll"/> takes of its three half
/// angles, worked out one angle at a time with the very operations the runtime's vector sine does on each lane.
/// </summary>
/// <remarks>
/// <para>
/// The runtime puts the three half angles (and a zero) into one vector and picks one way through for the whole
/// vector by its widest lane: every lane below 2^-7 in size takes a short series in single precision; every lane
/// below pi/4, a polynomial in double precision; every lane below 5e6, a reduction by multiples of pi/2 first;
/// anything wider (or NaN, or infinite) goes lane by lane through the scalar sine. Lanes below about 1.2e-4 then
/// keep (x, 1). Lanes are otherwise worked out apart, so each angle here follows the way its widest neighbour
/// picks, and an angle of zero (most of a pose's) costs nothing at all. The scalar way is left to the runtime.
/// </para>
/// <para>
/// The multiply-adds are the same estimates the vector code uses (fused wherever the processor fuses them), so
/// the results agree to the bit on any machine; the tests hold them against the runtime's over every kind of angle.
/// </para>
/// </remarks>
internal static class EulerSines
{
    /// <summary>Size (the bits of the absolute value) from which the runtime takes the scalar sine: 5e6 and up, infinities, NaN.</summary>
    public const int ReducedLimit = 0x4A989680;

    // Below pi/4 no reduction; above 2^-7 the double polynomial; up to about 1.2e-4 the angle itself.
    private const int QuarterPiLimit = 0x3F490FDC;
    private const int SeriesLimit = 0x3BFFFFFF;
    private const int TinyLimit = 0x38FFFFFF;

    private const double Shifter = 6755399441055744.0;

    /// <summary>Whether the runtime's vector sine runs on vectors here (else it works lane by lane and the runtime is asked).</summary>
    public static readonly bool Supported = Vector128.IsHardwareAccelerated;

    /// <summary>
    /// Whether <see cref="Rotation"/> works the three angles at once here: with the same fused multiply-adds the
    /// lane-by-lane way gets from the processor, so each lane gives the bits <see cref="SinCos"/> gives.
    /// </summary>
    public static readonly bool AtOnce = Supported && Fma.IsSupported && Avx.IsSupported;

    public enum Path
    {
        Series,
        Polynomial,
        Reduced,
    }

    public static int Magnitude(float x) => BitConverter.SingleToInt32Bits(x) & int.MaxValue;

    /// <summary>The way the runtime takes for a vector whose widest lane has size <paramref name="widest"/> (below <see cref="ReducedLimit"/>).</summary>
    public static Path PathFor(int widest) =>
        widest >= QuarterPiLimit ? Path.Reduced : widest > SeriesLimit ? Path.Polynomial : Path.Series;

    /// <summary>The sine and cosine of <paramref name="x"/> the way <paramref name="path"/> works them out (a tiny angle is its own sine, here, without a call).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static (float Sin, float Cos) SinCos(float x, Path path) => Magnitude(x) <= TinyLimit ? (x, 1f) : Wide(x, path);

    /// <summary>
    /// <see cref="Quaternion.CreateFromYawPitchRoll"/> from its half angles (roll, pitch, yaw, and a zero) whose widest
    /// has size <paramref name="widest"/> (below <see cref="ReducedLimit"/>): the three sines and cosines at once, each
    /// lane the bits of <see cref="SinCos"/> (only where <see cref="AtOnce"/>).
    /// </summary>
    public static Quaternion Rotation(Vector128<float> half, int widest)
    {
        Vector128<float> sin, cos;
        switch (PathFor(widest))
        {
            case Path.Series:
            {
                var square = half * half;
                var cube = square * half;
                sin = Fma.MultiplyAdd(Vector128.Create(-1f / 6f), cube, half);
                cos = Fma.MultiplyAdd(Vector128.Create(-0.5f), square, Vector128<float>.One);
                break;
            }

            case Path.Polynomial:
            {
                var x = Avx.ConvertToVector256Double(half);
                sin = Avx.ConvertToVector128Single(SinPolynomial(x));
                cos = Avx.ConvertToVector128Single(CosSmall(x));
                break;
            }

            default:
            {
                var (s, c) = Reduced(Avx.ConvertToVector256Double(half));
                sin = Avx.ConvertToVector128Single(s);
                cos = Avx.ConvertToVector128Single(c);
                break;
            }
        }

        var tiny = Vector128.LessThanOrEqual(half.AsInt32() & Vector128.Create(int.MaxValue), Vector128.Create(TinyLimit)).AsSingle();
        sin = Vector128.ConditionalSelect(tiny, half, sin);
        cos = Vector128.ConditionalSelect(tiny, Vector128<float>.One, cos);
        return Combine(sin.GetElement(0), cos.GetElement(0), sin.GetElement(1), cos.GetElement(1), sin.GetElement(2), cos.GetElement(2));
    }

    /// <summary>The rotation from the sines and cosines of the half roll, pitch and yaw.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion Combine(float sr, float cr, float sp, float cp, float sy, float cy)
    {
        // The same products in the same order as the runtime's, so the bits agree.
        Quaternion q;
        q.X = (cy * sp * cr) + (sy * cp * sr);
        q.Y = (sy * cp * cr) - (cy * sp * sr);
        q.Z = (cy * cp * sr) - (sy * sp * cr);
        q.W = (cy * cp * cr) + (sy * sp * sr);
        return q;
    }

    private static (float Sin, float Cos) Wide(float x, Path path)
    {
        switch (path)
        {
            case Path.Series:
            {
                var square = x * x;
                var cube = square * x;
                return (float.MultiplyAddEstimate(-1f / 6f, cube, x), float.MultiplyAddEstimate(-0.5f, square, 1f));
            }

            case Path.Polynomial:
            {
                double d = x;
                return ((float)SinPolynomial(d), (float)CosSmall(d));
            }

            default:
            {
                var (sin, cos) = Reduced(x);
                return ((float)sin, (float)cos);
            }
        }
    }

    // Lane by lane the very operations of the scalar ways below (a negation is a flip of the sign bit in both).
    private static (Vector256<double> Sin, Vector256<double> Cos) Reduced(Vector256<double> x)
    {
        var signBit = Vector256.Create(long.MinValue);
        var one = Vector256<long>.One;
        var ax = Vector256.AndNot(x, signBit.AsDouble());
        var shifted = Fma.MultiplyAdd(Vector256.Create(2.0 / Math.PI), ax, Vector256.Create(Shifter));
        var region = shifted.AsInt64();
        shifted -= Vector256.Create(Shifter);

        var head = Fma.MultiplyAdd(Vector256.Create(-1.5707963267341256), shifted, ax);
        var tail = shifted * Vector256.Create(6.077100506303966E-11);
        var r = head - tail;
        tail = Fma.MultiplyAdd(Vector256.Create(2.0222662487959506E-21), shifted, Vector256.Xor(head - r - tail, signBit.AsDouble()));
        r -= tail;

        var sin = SinPolynomial(r);
        var cos = CosLarge(r);
        var swap = Vector256.Equals(region & one, one).AsDouble();
        (sin, cos) = (Vector256.ConditionalSelect(swap, cos, sin), Vector256.ConditionalSelect(swap, sin, cos));

        var negative = Vector256.ShiftRightLogical(x.AsInt64(), 63);
        var half = Vector256.ShiftRightLogical(region, 1);
        sin = Vector256.Xor(sin, Vector256.ShiftLeft((negative ^ half) & one, 63).AsDouble());
        cos = Vector256.Xor(cos, Vector256.ShiftLeft((region + one) & Vector256.Create(2L), 62).AsDouble());
        return (sin, cos);
    }

    private static Vector256<double> SinPolynomial(Vector256<double> r)
    {
        var r2 = r * r;
        var r3 = r2 * r;
        var r4 = r2 * r2;
        return Fma.MultiplyAdd(
            Fma.MultiplyAdd(Fma.MultiplyAdd(Vector256.Create(2.7557316103728802E-06), r2, Vector256.Create(-0.00019841269836761127)), r4, Fma.MultiplyAdd(Vector256.Create(0.00833333333333095), r2, Vector256.Create(-1.0 / 6.0))),
            r3,
            r);
    }

    private static Vector256<double> CosPolynomial(Vector256<double> r)
    {
        var r2 = r * r;
        var r4 = r2 * r2;
        return Fma.MultiplyAdd(
            Fma.MultiplyAdd(Vector256.Create(-2.755731727234489E-07), r2, Vector256.Create(2.4801587298767044E-05)),
            r4,
            Fma.MultiplyAdd(Vector256.Create(-0.0013888888888887398), r2, Vector256.Create(1.0 / 24.0)));
    }

    private static Vector256<double> CosLarge(Vector256<double> r)
    {
        var r2 = r * r;
        var r4 = r2 * r2;
        return Fma.MultiplyAdd(CosPolynomial(r), r4, Fma.MultiplyAdd(Vector256.Create(-0.5), r2, Vector256<double>.One));
    }

    private static Vector256<double> CosSmall(Vector256<double> x)
    {
        var x2 = x * x;
        var x4 = x2 * x2;
        var half = x2 * Vector256.Create(0.5);
        var rest = Vector256<double>.One - half;
        return Fma.MultiplyAdd(CosPolynomial(x), x4, rest + (Vector256<double>.One - rest - half));
    }

    private static (double Sin, double Cos) Reduced(double x)
    {
        var ax = Math.Abs(x);
        var shifted = double.MultiplyAddEstimate(2.0 / Math.PI, ax, Shifter);
        var region = BitConverter.DoubleToInt64Bits(shifted);
        shifted -= Shifter;

        // pi/2 in three parts, the last two carried with the rounding of the first.
        var head = double.MultiplyAddEstimate(-1.5707963267341256, shifted, ax);
        var tail = shifted * 6.077100506303966E-11;
        var r = head - tail;
        tail = double.MultiplyAddEstimate(2.0222662487959506E-21, shifted, -(head - r - tail));
        r -= tail;

        var sin = SinPolynomial(r);
        var cos = CosLarge(r);
        if ((region & 1) != 0)
        {
            (sin, cos) = (cos, sin);
        }

        var negative = (long)((ulong)BitConverter.DoubleToInt64Bits(x) >> 63);
        var half = (long)((ulong)region >> 1);
        if ((((negative & half) | (~negative & ~half)) & 1) == 0)
        {
            sin = -sin;
        }

        if (((region + 1) & 2) != 0)
        {
            cos = -cos;
        }

        return (sin, cos);
    }

    private static double SinPolynomial(double r)
    {
        var r2 = r * r;
        var r3 = r2 * r;
        var r4 = r2 * r2;
        return double.MultiplyAddEstimate(
            double.MultiplyAddEstimate(double.MultiplyAddEstimate(2.7557316103728802E-06, r2, -0.00019841269836761127), r4, double.MultiplyAddEstimate(0.00833333333333095, r2, -1.0 / 6.0)),
            r3,
            r);
    }

    private static double CosPolynomial(double r)
    {
        var r2 = r * r;
        var r4 = r2 * r2;
        return double.MultiplyAddEstimate(
            double.MultiplyAddEstimate(-2.755731727234489E-07, r2, 2.4801587298767044E-05),
            r4,
            double.MultiplyAddEstimate(-0.0013888888888887398, r2, 1.0 / 24.0));
    }

    private static double CosLarge(double r)
    {
        var r2 = r * r;
        var r4 = r2 * r2;
        return double.MultiplyAddEstimate(CosPolynomial(r), r4, double.MultiplyAddEstimate(-0.5, r2, 1.0));
    }

    private static double CosSmall(double x)
    {
        var x2 = x * x;
        var x4 = x2 * x2;
        var half = x2 * 0.5;
        var rest = 1.0 - half;
        return double.MultiplyAddEstimate(CosPolynomial(x), x4, rest + (1.0 - rest - half));
    }
}
