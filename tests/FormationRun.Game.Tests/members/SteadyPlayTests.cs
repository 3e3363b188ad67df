using System.Numerics;
using FormationRun.Engine.Animation;
using FormationRun.Game.members;
using FormationRun.Game.teamcontrol;

namespace FormationRun.Game.Tests.members;

[Collection(SteadyMemory.Name)]
public sealed class SteadyPlayTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARockingColumn_AllocatesNothingPerFrame(bool rival)
    {
        var rig = rival ? MemberRig.Opponent() : MemberRig.Player();
        rig.SetMode(PlayerControler.ControlMode.Chain);
        for (var i = 0; i < MemberRig.Count; i++)
        {
            rig.Members[i].AddChainSpahes(i);
        }

        // Past member 7's arrival and any call it scheduled.
        rig.Run.Seconds(4f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        rig.Run.Frames(120);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void AnimatorsStepping_AllocateNothing_OnAnyThread()
    {
        var loop = new AnimatorLoop();
        var target = loop.Scene.CreateObject("bar").Transform;
        var animators = new List<Animator>();
        for (var i = 0; i < 16; i++)
        {
            var member = loop.Scene.CreateObject($"member {i}");
            member.Transform.Position = new Vector3(i, 0f, 0f);
            var animator = loop.Model("model", member.Transform);
            animator.SceneObject.AddComponent<LimbSolver>().target = i % 2 == 0 ? target : null;
            animators.Add(animator);
        }

        loop.Open();
        var pose = new Vector3[Skeleton.JointCount];
        void Play(int frames)
        {
            for (var f = 0; f < frames; f++)
            {
                // States, layers and speeds change through the frames, so the poses keep blending.
                for (var i = 0; i < animators.Count; i++)
                {
                    var animator = animators[i];
                    animator.SetBool(AnimatorParameters.IsRun, ((f / 20) + i) % 3 != 0);
                    animator.SetBool(AnimatorParameters.IsJump, ((f / 30) + i) % 4 == 0);
                    animator.SetFloat(AnimatorParameters.Speed, 0.5f + (((f + i) % 40) * 0.05f));
                    animator.SetLayerWeight(1, ((f + i) % 60) / 60f);
                }

                target.Position = new Vector3(MathF.Sin(f * 0.1f), 2f, 0.3f);
                loop.Frames(1);
                foreach (var animator in animators)
                {
                    animator.GetWorldPose(pose);
                }
            }
        }

        // The count is the whole process's: the test host's own threads now and then allocate beside the frames, so
        // the quietest of a few windows is taken (work that allocates in steady frames does so in every window).
        Play(240);
        var fewest = long.MaxValue;
        for (var window = 0; window < 5 && fewest > 0; window++)
        {
            var before = GC.GetTotalAllocatedBytes(precise: true);
            Play(300);
            fewest = Math.Min(fewest, GC.GetTotalAllocatedBytes(precise: true) - before);
        }

        Assert.Equal(0, fewest);
    }
}
