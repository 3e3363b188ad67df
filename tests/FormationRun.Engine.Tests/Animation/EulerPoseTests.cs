using System.Numerics;
using FormationRun.Engine.Animation;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Tests.Animation;

public sealed class EulerPoseTests
{
    [Fact]
    public void EveryJoint_IsWhatFromEulerGives_BitForBit_ThroughRepeatsAndSignedZeros()
    {
        var rng = new Random(7);
        var pose = new EulerPose(3);
        float[] held = [0f, -0f, 12f, -168f];
        for (var frame = 0; frame < 3000; frame++)
        {
            var which = rng.Next(3);
            pose.Begin(which);
            var expected = Enumerable.Repeat(Quaternion.Identity, Skeleton.JointCount).ToArray();
            for (var j = 0; j < Skeleton.JointCount; j++)
            {
                if ((j + which) % 4 == 0)
                {
                    continue;
                }

                // Mostly the same few angles again (kept), now and then a new one.
                float x = held[rng.Next(held.Length)], y = held[rng.Next(held.Length)], z = rng.Next(5) == 0 ? (float)(rng.NextDouble() * 360) - 180f : held[rng.Next(held.Length)];
                pose.Set((SkeletonJoint)j, x, y, z);
                expected[j] = MathUtil.FromEuler(x, y, z);
            }

            for (var j = 0; j < Skeleton.JointCount; j++)
            {
                Assert.True(Bits(expected[j]) == Bits(pose.Rotations[j]), $"frame {frame}, joint {j}: {pose.Rotations[j]}, not {expected[j]}");
            }
        }
    }

    [Fact]
    public void EveryJoint_IsTheRuntimesRotation_BitForBit_ForAnglesOfEverySize_SetAgainAndReadMidway()
    {
        // Angles whose half in radians is tiny, on the series, the polynomial and the reduced way, or left to the
        // runtime; joints set twice in a pose (the second time with other angles, or the same); rotations read while a
        // pose is still being written.
        var rng = new Random(11);
        var pose = new EulerPose(4);
        for (var frame = 0; frame < 20_000; frame++)
        {
            var which = rng.Next(4);
            pose.Begin(which);
            var expected = Enumerable.Repeat(Quaternion.Identity, Skeleton.JointCount).ToArray();
            var sets = rng.Next(30);
            for (var i = 0; i < sets; i++)
            {
                var j = rng.Next(Skeleton.JointCount);
                float x = Angle(rng), y = Angle(rng), z = Angle(rng);
                pose.Set((SkeletonJoint)j, x, y, z);
                expected[j] = Quaternion.CreateFromYawPitchRoll(y * MathUtil.Deg2Rad, x * MathUtil.Deg2Rad, z * MathUtil.Deg2Rad);
                if (rng.Next(10) == 0)
                {
                    Assert.True(Bits(expected[j]) == Bits(pose.Rotations[j]), $"frame {frame}, joint {j} read midway");
                }
            }

            for (var j = 0; j < Skeleton.JointCount; j++)
            {
                Assert.True(Bits(expected[j]) == Bits(pose.Rotations[j]), $"frame {frame}, joint {j}: {pose.Rotations[j]}, not {expected[j]}");
            }
        }

        static float Angle(Random rng) => rng.Next(12) switch
        {
            0 or 1 => 0f,
            2 => -0f,
            3 => 30f,
            4 => (float)((rng.NextDouble() * 0.01) - 0.005),
            5 => (float)((rng.NextDouble() * 1.6) - 0.8),
            6 or 7 => (float)((rng.NextDouble() * 180) - 90),
            8 => (float)((rng.NextDouble() * 720) - 360),
            9 => (float)((rng.NextDouble() * 1e9) - 5e8),
            10 => rng.Next(3) switch { 0 => float.NaN, 1 => float.PositiveInfinity, _ => -1e30f },
            _ => BitConverter.Int32BitsToSingle(rng.Next() | (rng.Next(2) << 31)),
        };
    }

    [Fact]
    public void APoseNumberOutsideTheOnesMade_IsRefused()
    {
        var pose = new EulerPose(2);
        pose.Begin(1);
        Assert.Throws<ArgumentOutOfRangeException>(() => pose.Begin(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => pose.Begin(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => new EulerPose(0));
    }

    private static (int, int, int, int) Bits(Quaternion q) =>
        (BitConverter.SingleToInt32Bits(q.X), BitConverter.SingleToInt32Bits(q.Y), BitConverter.SingleToInt32Bits(q.Z), BitConverter.SingleToInt32Bits(q.W));
}
