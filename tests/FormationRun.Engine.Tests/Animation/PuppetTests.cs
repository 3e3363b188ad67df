/*
 * Runs one puppet in a full rig and compares the pose it shows with the animator's, across its
 * modes, states and weights. A test sets the puppet up, steps the rig, then reads Shown and
 * Animated, often through Rig.Gap. Several first leave the figure dead for two seconds, because a
 * collapsed ragdoll is far enough from the animation to tell which of the two is being shown. The
 * last tests feed in random, partly invalid settings and count allocated bytes.
 */
using System.Numerics;
using FormationRun.Engine.Animation;
using FormationRun.Engine.Tweening;

namespace FormationRun.Engine.Tests.Animation;

/// <summary>
/// Shares its collection with PuppetBatchTests, and xUnit does not run classes of one collection
/// side by side. Those tests switch static flags on Puppet that would reach the figures here.
/// </summary>
[Collection(SteadyMemory.Name)]
public sealed class PuppetTests
{
    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 0.3f)]
    public void KinematicMode_ShowsTheAnimatedPoseExactly_WhileTheMemberMoves(bool running, float mapping)
    {
        var rig = new Rig();
        rig.Puppet.mode = PuppetMode.Kinematic;
        // A mapping of 0.3 must make no difference in kinematic mode. With pins and muscles at
        // zero as well, any share of the ragdoll in the shown pose would break the exact
        // comparison below.
        rig.Puppet.mappingWeight = mapping;
        rig.Puppet.pinWeight = 0f;
        rig.Puppet.muscleWeight = 0f;
        rig.Animator.SetBool("isRun", running);
        rig.Animator.SetFloat("Speed", 1.2f);
        rig.Member.Transform.TweenLocalPosition(new Vector3(6, 3, 9), 1f);

        for (var frame = 0; frame < 60; frame++)
        {
            rig.Steps(1);
            Assert.Equal(rig.Animated(), rig.Shown());
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void PinWeightOne_PullsACollapsedFigureBackOntoTheAnimatedPose(float muscle)
    {
        var rig = new Rig();
        rig.Puppet.state = PuppetState.Dead;
        rig.Seconds(2f);
        // Without this check the last assertion could pass for a figure that never fell and so had
        // nothing to be pulled back from.
        Assert.True(Rig.Gap(rig.Shown(), rig.Animated()) > 0.4f, "the dead figure did not collapse");

        rig.Puppet.state = PuppetState.Alive;
        rig.Puppet.pinWeight = 1f;
        // With muscles at zero the pins must bring the figure back by themselves.
        rig.Puppet.muscleWeight = muscle;
        rig.Seconds(1f);

        Assert.True(Rig.Gap(rig.Shown(), rig.Animated()) < 0.03f, $"gap {Rig.Gap(rig.Shown(), rig.Animated())}");
    }

    [Fact]
    public void WithoutPins_ACollapsedFigureStaysDown()
    {
        var rig = new Rig();
        rig.Puppet.state = PuppetState.Dead;
        rig.Seconds(2f);
        rig.Puppet.state = PuppetState.Alive;
        rig.Puppet.pinWeight = 0f;
        rig.Puppet.muscleWeight = 1f;
        rig.Seconds(1f);

        // Even full muscles do not lift the figure: its head must stay at least 0.4 below the
        // animated one.
        Assert.True(rig.Puppet.GetJointWorld(SkeletonJoint.Head).Y < rig.Animator.GetJointWorld(SkeletonJoint.Head).Y - 0.4f);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(2.5f, false)]
    [InlineData(0f, true)]
    public void DeadState_FallsOntoTheFloorAndRests(float floorTop, bool running)
    {
        var rig = new Rig(floorTop);
        rig.Animator.SetBool("isRun", running);
        rig.Animator.SetFloat("Speed", 1f);
        // These weights are left on when the figure dies, so the fall also shows that the dead
        // state does not let them hold it up.
        rig.Puppet.pinWeight = 0.63f;
        rig.Puppet.muscleWeight = 0.63f;
        rig.Seconds(0.5f);
        rig.Puppet.state = PuppetState.Dead;
        rig.Seconds(3f);
        var settled = rig.Shown();
        rig.Seconds(0.5f);
        var later = rig.Shown();

        var radii = Skeleton.JointRadii;
        for (var j = 0; j < Skeleton.JointCount; j++)
        {
            // A joint's centre may sink at most 0.01 below its own radius above the floor, and 0.6
            // is the highest a joint of a fallen figure may lie. Both are measured from floorTop,
            // so the raised floor is held to the same limits.
            Assert.InRange(later[j].Y - floorTop, radii[j] - 0.01f, 0.6f);
        }

        Assert.True(later[(int)SkeletonJoint.Head].Y - floorTop < 0.35f, "the figure is still upright");
        Assert.True(Rig.Gap(settled, later) < 0.005f, $"still moving by {Rig.Gap(settled, later)}");
    }

    [Fact]
    public void BlendTime_SmoothsTheChangeFromRagdollToKinematic()
    {
        var rig = new Rig();
        rig.Puppet.state = PuppetState.Dead;
        rig.Seconds(2f);
        var collapsed = rig.Shown();

        // Without pins or muscles the ragdoll stays down, so what is shown midway comes from the mode blend alone.
        rig.Puppet.blendTime = 0.2f;
        rig.Puppet.state = PuppetState.Alive;
        rig.Puppet.pinWeight = 0f;
        rig.Puppet.muscleWeight = 0f;
        rig.Puppet.mode = PuppetMode.Kinematic;
        // 0.1 of the 0.2 seconds is the middle of the blend, so the head should be near the mean
        // of its collapsed and animated places.
        rig.Seconds(0.1f);
        var animated = rig.Animated();
        var halfway = rig.Shown();
        var head = (int)SkeletonJoint.Head;
        Assert.True(Vector3.Distance(halfway[head], (collapsed[head] + animated[head]) / 2) < 0.05f, "the change was not blended");

        // 0.22 seconds in all is past the blend time, and from there the pose must be the
        // animation exactly, not just close to it.
        rig.Seconds(0.12f);
        Assert.Equal(rig.Animated(), rig.Shown());
    }

    [Fact]
    public void MappingWeight_BlendsWhatIsShownBetweenAnimationAndRagdoll()
    {
        var rig = new Rig();
        rig.Puppet.state = PuppetState.Dead;
        rig.Seconds(2f);
        var head = (int)SkeletonJoint.Head;
        // Taken while the ragdoll is what is shown. The figure stays dead and has come to rest, so
        // this place still holds for the comparison at half weight two steps later.
        var ragdoll = rig.Puppet.GetJointWorld(head);
        var animated = rig.Animator.GetJointWorld(head);

        rig.Puppet.mappingWeight = 0f;
        rig.Steps(1);
        Assert.Equal(rig.Animated(), rig.Shown());

        rig.Puppet.mappingWeight = 0.5f;
        rig.Steps(1);
        Assert.True(Vector3.Distance(rig.Puppet.GetJointWorld(head), (ragdoll + animated) / 2) < 0.01f);
    }

    [Fact]
    public void AliveFigure_TravelsAndTurnsWithItsMember()
    {
        var rig = new Rig();
        rig.Animator.SetBool("isRun", true);
        rig.Animator.SetFloat("Speed", 1.4f);
        // Pins and muscles this weak could let the figure trail behind a member that covers about
        // 20 units in two seconds while turning half round; the hips must still keep within 0.35.
        rig.Puppet.pinWeight = 0.1f;
        rig.Puppet.muscleWeight = 0.04f;
        rig.Member.Transform.TweenLocalPosition(new Vector3(0, 0.7f, 20), 2f);
        rig.Member.Transform.TweenLocalRotation(new Vector3(0, 180, 0), 2f);

        for (var frame = 0; frame < 100; frame++)
        {
            rig.Steps(1);
            var hips = (int)SkeletonJoint.Hips;
            Assert.True(Vector3.Distance(rig.Puppet.GetJointWorld(hips), rig.Animator.GetJointWorld(hips)) < 0.35f, $"frame {frame}");
        }
    }

    [Fact]
    public void TenThousandStepsAtRandomWeights_StayFiniteAndNearTheMember()
    {
        var rig = new Rig();
        var random = new Random(4);
        var drift = Vector3.Zero;
        for (var step = 0; step < 10_000; step++)
        {
            // 10,000 steps make 250 rounds of 40. In a round the drift can carry the member up to
            // 6 units along an axis before Shake puts it back near the middle.
            if (step % 40 == 0)
            {
                Shake(rig, random);
                drift = new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f) * 0.3f;
            }

            rig.Member.Transform.Position += drift;
            rig.Steps(1);
            var centre = rig.Member.Transform.Position;
            foreach (var p in rig.Puppet.JointPositions)
            {
                Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"step {step}");
                // Also checked on the very step after Shake has moved the member, so the figure
                // must follow a jump at once and not travel there over several steps.
                Assert.True(Vector3.Distance(p, centre) < 4f, $"step {step}: {p} vs {centre}");
            }
        }
    }

    [Fact]
    public void PuppetSteps_AllocateNothing()
    {
        var rig = new Rig();
        rig.Animator.SetBool("isRun", true);
        rig.Animator.SetFloat("Speed", 1f);
        rig.Puppet.pinWeight = 0.2f;
        // A second of running first, so that what is allocated only once is not counted.
        rig.Seconds(1f);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            // The state changes every 150 steps, so dying and getting up must not allocate either.
            rig.Puppet.state = i % 300 < 150 ? PuppetState.Alive : PuppetState.Dead;
            rig.Steps(1);
            // Read each step because a pose may be worked out only when it is asked for, and that
            // work belongs in the count.
            _ = rig.Puppet.JointPositions;
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Gives every weight, the mode, the state, the animator's parameters and the member's place
    /// new random values, with no blending or moving in between.
    /// </summary>
    private static void Shake(Rig rig, Random random)
    {
        // Half of the draws are no proper weight: -1, 3 and NaN come up once in six each. The
        // puppet has to cope with them, as nothing here limits them first.
        float Odd() => random.Next(6) switch
        {
            0 => -1f,
            1 => 3f,
            2 => float.NaN,
            _ => (float)random.NextDouble(),
        };

        var puppet = rig.Puppet;
        puppet.pinWeight = Odd();
        puppet.muscleWeight = Odd();
        puppet.mappingWeight = Odd();
        puppet.blendTime = random.Next(4) == 0 ? 0f : (float)random.NextDouble() * 0.5f;
        puppet.mode = random.Next(3) == 0 ? PuppetMode.Kinematic : PuppetMode.Active;
        puppet.state = random.Next(3) == 0 ? PuppetState.Dead : PuppetState.Alive;
        var animator = rig.Animator;
        foreach (var (name, kind) in animator.Controller!.Parameters)
        {
            if (kind == AnimatorParameterKind.Float)
            {
                animator.SetFloat(name, (float)random.NextDouble() * 3f);
            }
            else
            {
                animator.SetBool(name, random.Next(3) == 0);
            }
        }

        animator.SetLayerWeight(1, (float)random.NextDouble());
        var t = rig.Member.Transform;
        // Lands within 2 units of the middle and 0.3 to 2.3 above the floor, so the member itself
        // never starts a round below it.
        t.Position = new Vector3((float)random.NextDouble() * 4f - 2f, rig.FloorTop + 0.3f + (float)random.NextDouble() * 2f, (float)random.NextDouble() * 4f - 2f);
        t.Rotation = Engine.Scenes.MathUtil.FromEuler((float)random.NextDouble() * 360f, (float)random.NextDouble() * 360f, 0f);
    }
}
