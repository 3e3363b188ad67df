using FormationRun.Engine.Animation;

namespace FormationRun.Playthrough.Tests;

/// <summary>A level played with the animators' quick ways (sines, sums and products several at a time) and with the plain ones.</summary>
public sealed class AnimatorWaysTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    public void ALevel_AnimatesTheQuickWay_AsThePlainWay_JointForJoint(int level)
    {
        var quick = Play(level, oneAtATime: false);
        var plain = Play(level, oneAtATime: true);
        Assert.Equal(plain.Count, quick.Count);
        for (var f = 0; f < plain.Count; f++)
        {
            Assert.True(plain[f] == quick[f], $"level {level}, frame {f}: the animated poses differ");
        }
    }

    /// <summary>Every frame of the level's solution: a digest of every joint of every animated pose, to the bit.</summary>
    private static List<ulong> Play(int level, bool oneAtATime)
    {
        PoseChain.OneAtATime = oneAtATime;
        try
        {
            using var play = new Playthrough(level);
            var animators = new List<Animator>();
            var digests = new List<ulong>();
            for (var f = 0; f < 1800 && play.BuildIndex == level; f++)
            {
                play.Frame();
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

                digests.Add(digest);
            }

            return digests;
        }
        finally
        {
            PoseChain.OneAtATime = false;
        }
    }

    private static ulong Mix(ulong digest, float value) => (digest ^ (uint)BitConverter.SingleToInt32Bits(value)) * 1099511628211ul;
}
