using System.Numerics;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Tests.Scenes;

/// <summary>The quick Euler rotation against the runtime's: the same bits for every kind of angle.</summary>
public sealed class FromEulerTests
{
    // Sizes (bits of the half angle) where the runtime's vector sine changes its way through, and around them.
    private static readonly int[] s_edges = [0x38FFFFFF, 0x3BFFFFFF, 0x3F490FDC, 0x4A989680];

    public static TheoryData<float, float, float> Corners => new()
    {
        { 0f, 0f, 0f },
        { -0f, -0f, -0f },
        { -0f, 0f, -0f },
        { 0f, 1.3f, -0f },
        { -0f, -0f, -2.9f },
        { float.NaN, 0f, 0f },
        { 0f, 0.4f, float.NaN },
        { float.PositiveInfinity, 0.2f, 0f },
        { 0f, float.NegativeInfinity, -0f },
        { 1e7f, 0f, 0.3f },
        { -1e30f, -0.7f, 0f },
        { float.MaxValue, float.MinValue, float.Epsilon },
        { 1e-40f, -1e-38f, 0f },
        { 3f, 1e-5f, -0.01f },
        { 9.9e6f, 0f, 0f },
        { 628318.5f, -3.14159274f, 6.28318548f },
    };

    [Theory]
    [MemberData(nameof(Corners))]
    public void FromYawPitchRoll_IsTheRuntimesRotation_BitForBit_AtZerosNaNsInfinitiesAndHugeAngles(float yaw, float pitch, float roll) =>
        AssertSame(yaw, pitch, roll);

    [Fact]
    public void FromYawPitchRoll_IsTheRuntimesRotation_BitForBit_OnEitherSideOfEveryChangeOfWay()
    {
        // Each lane at and beside each edge, alone, beside a zero of either sign, and beside neighbours that send the
        // whole vector another way (a narrow, a mid-sized and a wide one).
        float[] neighbours = [0f, -0f, 0.003f, 0.5f, 2f, 1e7f];
        foreach (var edge in s_edges)
        {
            for (var step = -3; step <= 3; step++)
            {
                var half = BitConverter.Int32BitsToSingle(edge + step);
                foreach (var angle in new[] { half * 2f, -half * 2f })
                {
                    foreach (var other in neighbours)
                    {
                        AssertSame(angle, other, 0f);
                        AssertSame(other, angle, -0f);
                        AssertSame(-0f, other, angle);
                    }
                }
            }
        }
    }

    [Fact]
    public void FromYawPitchRoll_IsTheRuntimesRotation_BitForBit_OverManyRandomAngles()
    {
        var rng = new Random(20261226);
        for (var i = 0; i < 400_000; i++)
        {
            AssertSame(Angle(rng), Angle(rng), Angle(rng));
        }

        static float Angle(Random rng) => rng.Next(7) switch
        {
            0 => 0f,
            1 => -0f,
            2 => BitConverter.Int32BitsToSingle(rng.Next() | (rng.Next(2) << 31)),
            3 => (float)((rng.NextDouble() * 0.02) - 0.01),
            4 => (float)((rng.NextDouble() * 4) - 2),
            5 => (float)((rng.NextDouble() * 2e5) - 1e5),
            _ => (float)((rng.NextDouble() * 720) - 360) * MathUtil.Deg2Rad,
        };
    }

    [Fact]
    public void FromEuler_IsTheRuntimesRotation_BitForBit_ForTheAnglesPosesAreMadeOf()
    {
        // Poses turn a joint about one or two axes by a few hundred degrees at most, the rest held at zero.
        for (var a = -200f; a <= 200f; a += 0.0137f)
        {
            foreach (var (x, y, z) in new[] { (a, 0f, 0f), (0f, a, 0f), (-0f, -0f, a), (a, 0f, 12f), (-150f, 0f, a), (a, -0f, -a * 0.3f) })
            {
                var expected = Quaternion.CreateFromYawPitchRoll(y * MathUtil.Deg2Rad, x * MathUtil.Deg2Rad, z * MathUtil.Deg2Rad);
                Assert.True(Bits(expected) == Bits(MathUtil.FromEuler(x, y, z)), $"({x:R}, {y:R}, {z:R}): {MathUtil.FromEuler(x, y, z)}, not {expected}");
                Assert.True(Bits(expected) == Bits(MathUtil.FromEuler(new Vector3(x, y, z))));
            }
        }
    }

    // Both ways: the three sines at once (where this processor allows) and one at a time (the way elsewhere).
    private static void AssertSame(float yaw, float pitch, float roll)
    {
        var expected = Quaternion.CreateFromYawPitchRoll(yaw, pitch, roll);
        var actual = MathUtil.FromYawPitchRoll(yaw, pitch, roll);
        Assert.True(Bits(expected) == Bits(actual), $"({yaw:R}, {pitch:R}, {roll:R}): {actual}, not {expected}");
        var laneByLane = MathUtil.FromYawPitchRoll(yaw, pitch, roll, atOnce: false);
        Assert.True(Bits(expected) == Bits(laneByLane), $"({yaw:R}, {pitch:R}, {roll:R}) lane by lane: {laneByLane}, not {expected}");
    }

    private static (int, int, int, int) Bits(Quaternion q) =>
        (BitConverter.SingleToInt32Bits(q.X), BitConverter.SingleToInt32Bits(q.Y), BitConverter.SingleToInt32Bits(q.Z), BitConverter.SingleToInt32Bits(q.W));
}
