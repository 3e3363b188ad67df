/*
 * Holds PoseChain's product, pose and blend, which work on four quaternions at once, to plain
 * scalar sums written out here. Inputs come from seeded generators, so each run tries the same
 * cases, special values among them. Results are compared by their bits through the Bits overloads.
 * Where PoseChain is not supported the tests return early and check nothing.
 */
using System.Numerics;
using System.Runtime.Intrinsics;
using FormationRun.Engine.Animation;

namespace FormationRun.Engine.Tests.Animation;

/// <summary>The pose run down four products at a time against the runtime's quaternions, joint by joint.</summary>
public sealed class PoseChainTests
{
    [Fact]
    public void FourProductsAtOnce_AreTheRuntimesProducts_BitForBit()
    {
        if (!PoseChain.Supported)
        {
            return; // Joint by joint there, which the animator's own tests hold to the maths.
        }

        var rng = new Random(3);
        for (var i = 0; i < 200_000; i++)
        {
            var a = new Quaternion[4];
            var b = new Quaternion[4];
            for (var k = 0; k < 4; k++)
            {
                a[k] = Any(rng);
                b[k] = Any(rng);
            }

            var product = PoseChain.Product(Four(a), Four(b));
            for (var k = 0; k < 4; k++)
            {
                // Product k fills elements k * 4 to k * 4 + 3, so the third one (k = 2) is read
                // from 8 to 11.
                Assert.Equal(Bits(a[k] * b[k]), Bits(product.GetElement(k * 4), product.GetElement((k * 4) + 1), product.GetElement((k * 4) + 2), product.GetElement((k * 4) + 3)));
            }
        }
    }

    [Fact]
    public void ThePose_IsTheJointByJointPose_BitForBit_ForAnyBlend()
    {
        // Blends of any size, some about nothing (zero, shorter than the least length normalised, or just that long) or not numbers.
        if (!PoseChain.Supported)
        {
            return; // Joint by joint there, which the animator's own tests hold to the maths.
        }

        var rng = new Random(5);
        var chain = new PoseChain();
        var blend = new Quaternion[Skeleton.JointCount];
        var pose = new Vector3[Skeleton.JointCount];
        for (var i = 0; i < 50_000; i++)
        {
            for (var j = 0; j < blend.Length; j++)
            {
                // Five of the nine draws are special cases and the other four, 4 to 7, give a
                // random rotation. The second has a length of about 2.2e-7, below the 1e-6 limit
                // in JointByJoint, so it must count as no rotation.
                blend[j] = rng.Next(9) switch
                {
                    0 => default,
                    1 => new Quaternion(1e-7f, 0f, -0f, 2e-7f),
                    8 => new Quaternion(0f, -1e-6f, 0f, 0f),
                    2 => new Quaternion(float.NaN, 0f, 0f, 1f),
                    3 => new Quaternion(-0f, -0f, -0f, -1f),
                    _ => Any(rng),
                };
            }

            // Adding negative zero leaves any number as it was, even another negative zero, so a
            // wrong sign on z shows up in the bits.
            var hips = new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, -0f);
            chain.Run(blend, hips, pose);
            var expected = JointByJoint(blend, hips);
            for (var j = 0; j < pose.Length; j++)
            {
                Assert.True(Bits(expected[j]) == Bits(pose[j]), $"case {i}, joint {j}: {pose[j]}, not {expected[j]}");
            }
        }
    }

    [Fact]
    public void TheBlend_IsTheJointByJointSum_BitForBit_FirstAndLater()
    {
        // A later pose's rotation is flipped to the sum's side where their dot is below zero (signed zeros and all).
        if (!PoseChain.Supported)
        {
            return;
        }

        var rng = new Random(9);
        var rotations = new Quaternion[Skeleton.JointCount];
        var blend = new Quaternion[Skeleton.JointCount];
        var expected = new Quaternion[Skeleton.JointCount];
        for (var i = 0; i < 50_000; i++)
        {
            // Every third round starts a new sum, which must ignore what blend still holds from
            // the round before.
            var first = i % 3 == 0;
            var w = i % 5 == 0 ? 1f : (float)rng.NextDouble();
            for (var j = 0; j < rotations.Length; j++)
            {
                // Now and then a sum and a rotation at right angles: a dot of zero keeps the weight.
                rotations[j] = rng.Next(6) switch { 0 => new Quaternion(-0f, 0f, -0f, 1f), 1 => new Quaternion(0f, 1f, 0f, 0f), _ => Any(rng) };
                if (rng.Next(4) == 0)
                {
                    blend[j] = new Quaternion(1f, 0f, -0f, 0f);
                }

                // Worked out before Accumulate overwrites blend. The first sum really adds to zero
                // instead of taking the product as it is, since 0 + -0 gives 0 and the bits would
                // otherwise differ.
                expected[j] = first ? default(Quaternion) + (rotations[j] * w) : blend[j] + (Quaternion.Dot(blend[j], rotations[j]) < 0f ? rotations[j] * -w : rotations[j] * w);
            }

            // Accumulate does only whole groups of four and returns how many joints it did; with
            // 18 joints, say, that would be 16, and the last two would be left to the caller.
            var done = PoseChain.Accumulate(rotations, blend, w, first);
            for (var j = 0; j < done; j++)
            {
                Assert.True(Bits(expected[j]) == Bits(blend[j]), $"case {i}, joint {j}: {blend[j]}, not {expected[j]}");
            }

            Assert.Equal(Skeleton.JointCount / 4 * 4, done);
            // Fills in the joints past the last whole group, so the next round adds to a complete
            // sum.
            expected.CopyTo(blend, 0);
        }
    }

    /// <summary>
    /// The reference pose, one joint after another. It needs each parent to come before its
    /// children in Skeleton.Parents, because the parent's position and world rotation are read as
    /// soon as the child's turn comes. A negative parent marks a root, which alone is moved by the
    /// hips.
    /// </summary>
    private static Vector3[] JointByJoint(Quaternion[] blend, Vector3 hips)
    {
        var rest = Skeleton.RestPose;
        var parents = Skeleton.Parents;
        var pose = new Vector3[Skeleton.JointCount];
        var world = new Quaternion[Skeleton.JointCount];
        for (var j = 0; j < pose.Length; j++)
        {
            var q = blend[j];
            var length = q.Length();
            // A NaN length fails this comparison too, so a blend that is not a number becomes the
            // identity and does not spread down the chain.
            var local = length > 1e-6f ? q * (1f / length) : Quaternion.Identity;
            var p = parents[j];
            if (p < 0)
            {
                pose[j] = rest[j] + hips;
                world[j] = local;
            }
            else
            {
                // The bone is turned by the parent's world rotation only; a joint's own rotation
                // moves its children, not itself.
                pose[j] = pose[p] + Vector3.Transform(rest[j] - rest[p], world[p]);
                world[j] = world[p] * local;
            }
        }

        return pose;
    }

    private static Quaternion Any(Random rng)
    {
        // One component in ten lies anywhere up to 500,000 either side of zero, the others between
        // -1 and 1. Half of the results are then normalised, so lengths far from one are tried as
        // well.
        float F() => rng.Next(10) == 0 ? (float)((rng.NextDouble() - 0.5) * 1e6) : (float)((rng.NextDouble() * 2) - 1);
        var q = new Quaternion(F(), F(), F(), F());
        return rng.Next(2) == 0 ? Quaternion.Normalize(q) : q;
    }

    private static Vector512<float> Four(Quaternion[] q) => Vector512.Create(
        Vector256.Create(q[0].AsVector128(), q[1].AsVector128()),
        Vector256.Create(q[2].AsVector128(), q[3].AsVector128()));

    private static (int, int, int, int) Bits(Quaternion q) => Bits(q.X, q.Y, q.Z, q.W);

    /// <summary>
    /// Whole numbers tell 0 from -0 and let a NaN equal the same NaN; comparing the floats with ==
    /// would do neither.
    /// </summary>
    private static (int, int, int, int) Bits(float x, float y, float z, float w) =>
        (BitConverter.SingleToInt32Bits(x), BitConverter.SingleToInt32Bits(y), BitConverter.SingleToInt32Bits(z), BitConverter.SingleToInt32Bits(w));

    private static (int, int, int) Bits(Vector3 v) =>
        (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));
}
