/*
 * Holds Animator to the results of FirstAnimator, a second implementation of the pose maths, down
 * to the last bit of each float. Each FirstAnimator is built on the animator it checks and
 * advanced by the same time steps, while Script keeps changing parameters, layer weights, the limb
 * solver and positions. Both sides must advance between the same two changes, or they would work
 * from different inputs. One test advances them by hand, another lets the game loop step the
 * animators, and the rest cover long time steps and a transform moved between frames.
 */
using System.Numerics;
using FormationRun.Engine.Animation;
using FormationRun.Engine.Scenes;
using FormationRun.Game.members;

namespace FormationRun.Game.Tests.members;

public sealed class AnimatorExactTests
{
    /// <summary>
    /// Script picks from this list by index, so the order decides which parameter changes on which
    /// frame.
    /// </summary>
    private static readonly string[] States = ["isRun", "isJump", "isClimb", "GrapRun", "GrapBlance", "TopBlance", "IDL"];

    [Fact]
    public void ThePose_IsTheFirstWrittenMaths_BitForBit_ThroughABusyPlay()
    {
        var loop = new AnimatorLoop();
        var target = loop.Scene.CreateObject("bar").Transform;
        target.Position = new Vector3(0f, 2f, 0.3f);
        var members = new List<(Animator Animator, LimbSolver? Solver, FirstAnimator First)>();
        for (var i = 0; i < 6; i++)
        {
            var member = loop.Scene.CreateObject($"member {i}");
            // Place, turn and scale differ by member, so the world pose is tested with each of
            // them. Member 0 stays unturned at scale 1, while member 5 has a yaw of 3.5 radians
            // and scale 1.5.
            member.Transform.Position = new Vector3(i, 0f, 0f);
            member.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.7f, 0.1f * i, 0f);
            member.Transform.LocalScale = new Vector3(1f + (0.1f * i));
            var model = loop.Scene.CreateObject("model", member.Transform);
            var animator = model.AddComponent<Animator>();
            animator.Controller = new MemberAnimation();
            // Members 2 and 5 get no solver, which keeps the plain pose under test beside the
            // solved one.
            var solver = i % 3 == 2 ? null : model.AddComponent<LimbSolver>();
            members.Add((animator, solver, new FirstAnimator(animator)));
        }

        loop.Open();
        var pose = new Vector3[Skeleton.JointCount];
        for (var f = 0; f < 3000; f++)
        {
            for (var i = 0; i < members.Count; i++)
            {
                var (animator, solver, first) = members[i];
                // Runs before both advances, so the two implementations see the same change in the
                // same frame.
                Script(f, i, animator, solver, target);
                // Frames divisible by 97, frame 0 among them, take a long step of 0.05 s; other
                // frames divisible by 211 take a step of zero; the rest take a sixtieth of a
                // second.
                var dt = f % 97 == 0 ? 0.05f : f % 211 == 0 ? 0f : AnimatorLoop.Dt;
                animator.Advance(dt);
                first.Advance(dt);
                Assert.True(SameBits(first.Pose, animator.LocalJointPositions), $"frame {f}, member {i}: the local pose");
                animator.GetWorldPose(pose);
                // The local pose is compared first, so a failure here alone points at the step
                // from model to world space.
                Assert.True(SameBits(first.WorldPose(), pose), $"frame {f}, member {i}: the world pose");
            }
        }
    }

    [Fact]
    public void ThePose_IsTheFirstWrittenMaths_BitForBit_WhenTheLoopStepsIt()
    {
        // The loop steps the animators; what the script changes after their frame steps, in the same frame, is for
        // the next frame.
        var loop = new AnimatorLoop();
        var target = loop.Scene.CreateObject("bar").Transform;
        target.Position = new Vector3(0f, 2f, 0.3f);
        var before = loop.Scene.CreateObject("before").AddComponent<Step>();
        var members = new List<(Animator Animator, LimbSolver? Solver, FirstAnimator First)>();
        for (var i = 0; i < 16; i++)
        {
            var member = loop.Scene.CreateObject($"member {i}");
            member.Transform.Position = new Vector3(i, 0f, 0f);
            member.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.7f, 0.1f * i, 0f);
            var animator = loop.Model("model", member.Transform);
            var solver = i % 3 == 2 ? null : animator.SceneObject.AddComponent<LimbSolver>();
            members.Add((animator, solver, new FirstAnimator(animator)));
        }

        var after = loop.Scene.CreateObject("after").AddComponent<Step>();
        // Shared by the loop below, which therefore has no initialiser of its own, and by the
        // after callback, which needs the current frame number for Script.
        var frame = 0;
        before.Run = () =>
        {
            foreach (var (_, _, first) in members)
            {
                // Must use the same step that Frames passes to the loop, and must run before
                // Script changes the inputs.
                first.Advance(AnimatorLoop.Dt);
            }
        };
        after.Run = () =>
        {
            for (var i = 0; i < members.Count; i++)
            {
                // Changes made here are seen by both implementations only in the next frame, so
                // neither gets them early.
                Script(frame, i, members[i].Animator, members[i].Solver, target);
            }
        };

        loop.Open();
        var pose = new Vector3[Skeleton.JointCount];
        for (; frame < 1500; frame++)
        {
            loop.Frames(1);
            for (var i = 0; i < members.Count; i++)
            {
                var (animator, _, first) = members[i];
                Assert.True(SameBits(first.Pose, animator.LocalJointPositions), $"frame {frame}, member {i}: the local pose");
                animator.GetWorldPose(pose);
                Assert.True(SameBits(first.WorldPose(), pose), $"frame {frame}, member {i}: the world pose");
            }
        }
    }

    [Theory]
    [InlineData(7.3f)]
    [InlineData(3599.99f)]
    [InlineData(5000f)]
    [InlineData(1e9f)]
    public void ThePose_IsTheFirstWrittenMaths_BitForBit_AsTheClockGoesRoundTheHour(float dt)
    {
        // Idle breathes by the clock, which wraps each hour: with long frames it wraps often, and may pass an hour at once.
        var loop = new AnimatorLoop();
        var animator = loop.Model("model");
        var first = new FirstAnimator(animator);
        loop.Open();
        for (var f = 0; f < 1200; f++)
        {
            // Every third frame takes the long step. With 3599.99 s, one long and one ordinary
            // step add up to just over 3600 s, so the wrap can also fall on an ordinary frame;
            // 5000 s passes a whole hour in one step.
            var step = f % 3 == 0 ? dt : AnimatorLoop.Dt;
            animator.Advance(step);
            first.Advance(step);
            Assert.True(SameBits(first.Pose, animator.LocalJointPositions), $"frame {f}: the local pose");
        }
    }

    [Fact]
    public void TheWorldPose_FollowsTheTransform_BetweenFrames()
    {
        var loop = new AnimatorLoop();
        var member = loop.Scene.CreateObject("member");
        var animator = loop.Model("model", member.Transform);
        loop.Open();
        animator.SetBool("isRun", true);
        animator.Advance(AnimatorLoop.Dt);
        var before = new Vector3[Skeleton.JointCount];
        animator.GetWorldPose(before);

        // Nothing advances after this move, so the second world pose has to come from the
        // transform as it is now, not from one remembered at the last advance.
        member.Transform.Position += new Vector3(0f, 0f, 2f);
        var after = new Vector3[Skeleton.JointCount];
        animator.GetWorldPose(after);

        var t = animator.Transform;
        var turn = new Rotation3(t.Rotation);
        var expected = new Vector3[Skeleton.JointCount];
        for (var j = 0; j < expected.Length; j++)
        {
            // Scale, then turn, then position: the operations must keep this order, because a
            // different grouping could round differently and the comparison is by bits.
            expected[j] = t.Position + turn.Apply(animator.LocalJointPositions[j] * t.LossyScale);
        }

        // Guards against a move that changed nothing, which would make the comparison below prove
        // little.
        Assert.NotEqual(before[0], after[0]);
        Assert.True(SameBits(expected, after));
    }

    // A busy script: states, layers, speeds, the limb solver and the member's place change all the time.
    private static void Script(int f, int i, Animator animator, LimbSolver? solver, Transform target)
    {
        // The different divisors and the member's offset spread the changes over many frames and
        // combinations. For member 1 the first hit is frame 6, since 6 + 7 is 13; 6 / 13 is 0, so
        // index 1, "isJump", is set to true.
        if ((f + (i * 7)) % 13 == 0)
        {
            animator.SetBool(States[((f / 13) + i) % States.Length], ((f / 13) & 1) == 0);
        }

        if ((f + i) % 29 == 0)
        {
            // Steps through the weights 0, 0.5 and 1, so none, partial and full are all used.
            animator.SetLayerWeight(1, (((f / 29) + i) % 3) * 0.5f);
        }

        if ((f + i) % 31 == 0)
        {
            // Gives 0, 0.33, 0.66 or 0.99, which stops just short of full weight.
            animator.SetLayerWeight(4, (((f / 31) + i) % 4) * 0.33f);
        }

        if ((f + i) % 17 == 0)
        {
            // Runs from -0.5 to 4.4, so negative and zero speeds are compared as well as fast
            // ones.
            animator.SetFloat("Speed", ((f % 50) * 0.1f) - 0.5f);
        }

        if (solver is not null && (f + i) % 37 == 0)
        {
            // One change in five takes the target away, the solver is switched on and off in turn,
            // and the weight goes from 0 to 1.2, past full.
            solver.target = (f / 37) % 5 == 4 ? null : target;
            solver.Enabled = ((f / 37) & 1) == 0;
            solver.weight = (f % 5) * 0.3f;
        }

        // The target is shared, so this has no member offset: each call within a frame writes the
        // same position.
        if (f % 41 == 0)
        {
            target.Position = new Vector3(MathF.Sin(f), 2f + MathF.Cos(f), 0.5f);
        }

        if ((f + i) % 53 == 0)
        {
            // Moves the parent, so the model must have one, and the world pose has to follow a
            // change made above it.
            animator.Transform.Parent!.Position += new Vector3(0.1f, 0f, 0.05f);
        }
    }

    /// <summary>
    /// Lets a test run its own code as part of the loop's frame; with no action set it does
    /// nothing.
    /// </summary>
    private sealed class Step : Behaviour
    {
        public Action? Run;

        protected internal override void OnFrame() => Run?.Invoke();
    }

    /// <summary>
    /// Compares the first JointCount entries, so both spans must hold at least that many.
    /// </summary>
    private static bool SameBits(ReadOnlySpan<Vector3> a, ReadOnlySpan<Vector3> b)
    {
        for (var j = 0; j < Skeleton.JointCount; j++)
        {
            if (!Bits(a[j]).Equals(Bits(b[j])))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Raw bits are stricter than float equality, which takes 0 and -0 as equal, and they also let
    /// identical NaN values match.
    /// </summary>
    private static (int, int, int) Bits(Vector3 v) =>
        (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));
}
