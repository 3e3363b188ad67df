/*
 * Plays the same level twice, once with the worker pool inline and once on its helper threads, and
 * compares the two runs frame by frame. Each run is reduced to one digest per frame, so a mismatch
 * names the first frame where the poses part.
 */
using System.Numerics;
using FormationRun.Engine.Animation;
using FormationRun.Engine.Loop;

namespace FormationRun.Playthrough.Tests;

/// <summary>A level played with the figures' work on the helper threads, and all of it on one thread.</summary>
public sealed class HelperThreadTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    public void ALevel_PlaysOnTheHelpers_AsOnOneThread_JointForJoint(int level)
    {
        // Without helpers both runs would take the same path and the comparison would prove
        // nothing.
        Assert.True(WorkerPool.HelperCount > 0, "no helper threads on this machine: nothing to compare");
        var oneThread = Play(level, inline: true);
        var helpers = Play(level, inline: false);
        Assert.Equal(oneThread.Count, helpers.Count);
        for (var f = 0; f < oneThread.Count; f++)
        {
            Assert.True(oneThread[f] == helpers[f], $"level {level}, frame {f}: the poses differ");
        }
    }

    /// <summary>Every frame of the level's solution: a digest of every animated and shown joint of every figure, to the bit.</summary>
    private static List<ulong> Play(int level, bool inline)
    {
        // This switch is static and outlives the run, so the finally block sets it back even when
        // a frame fails.
        WorkerPool.Inline = inline;
        try
        {
            using var play = new Playthrough(level);
            var animators = new List<Animator>();
            var puppets = new List<Puppet>();
            var world = new Vector3[Skeleton.JointCount];
            var digests = new List<ulong>();
            // At 60 frames per second this covers at most 30 s of play, less if another scene
            // opens.
            for (var f = 0; f < 1800 && play.BuildIndex == level; f++)
            {
                play.Frame();
                animators.Clear();
                puppets.Clear();
                play.Scene.FindComponents(animators, includeInactive: true);
                play.Scene.FindComponents(puppets, includeInactive: true);
                // Starting afresh each frame keeps an earlier difference from spreading into later
                // digests.
                var digest = 14695981039346656037ul;
                foreach (var animator in animators)
                {
                    animator.GetWorldPose(world);
                    digest = Mix(Mix(digest, animator.LocalJointPositions), world);
                }

                foreach (var puppet in puppets)
                {
                    digest = Mix(digest, puppet.JointPositions);
                }

                digests.Add(digest);
            }

            return digests;
        }
        finally
        {
            WorkerPool.Inline = false;
        }
    }

    /// <summary>
    /// The result depends on the order of the joints. Raw bits are mixed, so even 0 and -0 count as
    /// different, and the cast to uint keeps a negative value's sign from filling the upper half.
    /// </summary>
    private static ulong Mix(ulong digest, ReadOnlySpan<Vector3> joints)
    {
        foreach (var j in joints)
        {
            digest = (digest ^ (uint)BitConverter.SingleToInt32Bits(j.X)) * 1099511628211ul;
            digest = (digest ^ (uint)BitConverter.SingleToInt32Bits(j.Y)) * 1099511628211ul;
            digest = (digest ^ (uint)BitConverter.SingleToInt32Bits(j.Z)) * 1099511628211ul;
        }

        return digest;
    }
}
