using FormationRun.Engine.Animation;

namespace FormationRun.Playthrough.Tests;

/// <summary>
/// A level played with the animators' quick ways (sines, sums and products several at a time) and with the plain ones, and with the
/// poses worked out only where read (the puppets keeping only their makings) and at once.
/// </summary>
public sealed class AnimatorWaysTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    public void ALevel_AnimatesTheQuickWay_AsThePlainWay_JointForJoint(int level)
    {
        var quick = Play(level, oneAtATime: false);
        var plain = Play(level, oneAtATime: true);
        Same(level, plain, quick);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    public void ALevel_PosedWhereRead_AsPosedAtOnce_JointForJoint(int level)
    {
        var atOnce = Play(level, oneAtATime: false, posesAtOnce: true);
        var later = Play(level, oneAtATime: false);
        Same(level, atOnce, later);
    }

    private static void Same(int level, List<ulong> expected, List<ulong> actual)
    {
        Assert.Equal(expected.Count, actual.Count);
        for (var f = 0; f < expected.Count; f++)
        {
            Assert.True(expected[f] == actual[f], $"level {level}, frame {f}: the animated or shown poses differ");
        }
    }

    /// <summary>Every seventh frame of the level's solution: a digest of every joint of every animated and every shown pose, to the bit.</summary>
    private static List<ulong> Play(int level, bool oneAtATime, bool posesAtOnce = false)
    {
        PoseChain.OneAtATime = oneAtATime;
        Animator.PoseAtOnce = posesAtOnce;
        Puppet.PoseAtOnce = posesAtOnce;
        try
        {
            using var play = new Playthrough(level);
            var animators = new List<Animator>();
            var puppets = new List<Puppet>();
            var digests = new List<ulong>();
            for (var f = 0; f < 1800 && play.BuildIndex == level; f++)
            {
                play.Frame();

                // Most frames go unread, so the poses left to be worked out where read stay so for a while.
                if (f % 7 != 3)
                {
                    continue;
                }

                animators.Clear();
                play.Scene.FindComponents(animators, includeInactive: true);
                var digest = 14695981039346656037ul;
                foreach (var animator in animators)
                {
                    foreach (var j in animator.LocalJointPositions)
                    {
                        digest = Mix(Mix(Mix(digest, j.X), j.Y), j.Z);
                    }
                }

                puppets.Clear();
                play.Scene.FindComponents(puppets, includeInactive: true);
                foreach (var puppet in puppets)
                {
                    foreach (var j in puppet.JointPositions)
                    {
                        digest = Mix(Mix(Mix(digest, j.X), j.Y), j.Z);
                    }
                }

                digests.Add(digest);
            }

            return digests;
        }
        finally
        {
            PoseChain.OneAtATime = false;
            Animator.PoseAtOnce = false;
            Puppet.PoseAtOnce = false;
        }
    }

    private static ulong Mix(ulong digest, float value) => (digest ^ (uint)BitConverter.SingleToInt32Bits(value)) * 1099511628211ul;
}
