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
