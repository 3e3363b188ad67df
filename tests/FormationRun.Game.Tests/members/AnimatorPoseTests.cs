/*
 * Checks the members' animation by its visible effects: which state the parameters select, how
 * speed drives the run cycle, how one pose blends into the next, and where the hands end up. xUnit
 * makes a new instance for each test case, so each starts with its own opened scene and an
 * animator with no parameters set. A test sets parameters, lets the loop run long enough for the
 * change to settle, and reads joint positions in the model's local space.
 */
using System.Numerics;
using FormationRun.Engine.Animation;
using FormationRun.Game.members;

namespace FormationRun.Game.Tests.members;

public sealed class AnimatorPoseTests
{
    private readonly AnimatorLoop _loop = new();
    private readonly Animator _animator;

    public AnimatorPoseTests()
    {
        _animator = _loop.Model("model");
        _loop.Open();
    }

    [Theory]
    [InlineData(0.7f)]
    [InlineData(1f)]
    [InlineData(1.4f)]
    public void Speed_ScalesTheRunCycleRate(float speed)
    {
        _animator.SetBool("isRun", true);
        _animator.SetFloat("Speed", speed);
        // Lets the change from idle to running settle before any strides are counted.
        _loop.Seconds(0.5f);

        // Count the strides: the left foot passing the right one, forwards, twice per cycle in all.
        var passes = 0;
        var was = Stride();
        for (var frame = 0; frame < 240; frame++)
        {
            _loop.Frames(1);
            var now = Stride();
            // A change of sign in the stride means that one foot has passed the other.
            passes += Math.Sign(now) != Math.Sign(was) ? 1 : 0;
            was = now;
        }

        var cycles = passes / 2f;
        // 240 frames are 4 s, hence the factor 4; at speed 0.7 the expected count is 2.8 times
        // RunCyclesPerSecond. Half a cycle either way is one pass, which the start and end of the
        // count can gain or lose.
        Assert.InRange(cycles, (MemberAnimation.RunCyclesPerSecond * speed * 4f) - 0.5f, (MemberAnimation.RunCyclesPerSecond * speed * 4f) + 0.5f);
    }

    [Fact]
    public void ZeroSpeed_HoldsTheRunCycle()
    {
        // Speed is left unset here, so the test also relies on its starting value being zero.
        _animator.SetBool("isRun", true);
        _loop.Seconds(0.5f);
        // ToArray takes a copy, so the later frames cannot change the pose being compared with.
        var pose = _animator.LocalJointPositions.ToArray();
        _loop.Seconds(0.5f);

        Assert.Equal(pose, _animator.LocalJointPositions.ToArray());
    }

    [Fact]
    public void AChangeOfState_BlendsThroughThePosesBetween()
    {
        _loop.Seconds(0.5f);
        var idle = HandHeight();
        _animator.SetBool("isJump", true);
        // Stops halfway through the blend; the wait after it is a full blend long, so the jump
        // height is read well past the end.
        _loop.Seconds(Animator.BlendSeconds / 2);
        var midway = HandHeight();
        _loop.Seconds(Animator.BlendSeconds);
        var jump = HandHeight();

        Assert.True(jump > idle + 0.4f, $"idle {idle}, jump {jump}");
        // Accepts the middle half of the way from idle to jump, which leaves room for an uneven
        // blend and for waits rounded to whole frames.
        Assert.InRange(midway, idle + ((jump - idle) * 0.25f), idle + ((jump - idle) * 0.75f));
    }

    [Fact]
    public void Disabled_HoldsItsPose()
    {
        _animator.SetBool("isRun", true);
        _animator.SetFloat("Speed", 1f);
        _loop.Seconds(0.3f);
        _animator.Enabled = false;
        var pose = _animator.LocalJointPositions.ToArray();
        // Changed after disabling, so neither the passing time nor a newly chosen state may move
        // the joints.
        _animator.SetBool("isJump", true);
        _loop.Seconds(0.5f);

        Assert.Equal(pose, _animator.LocalJointPositions.ToArray());
    }

    /// <summary>
    /// Rows set several parameters at once to show which wins: climb beats jump, GrapRun and
    /// TopBlance beat climb, and IDL beats TopBlance and gives idle.
    /// </summary>
    public static TheoryData<string[], AnimatorState> Picks => new()
    {
        { [], AnimatorState.Idle },
        { ["isRun"], AnimatorState.Run },
        { ["isRun", "isJump"], AnimatorState.Jump },
        { ["isRun", "isJump", "isClimb"], AnimatorState.Climb },
        { ["isRun", "isClimb", "GrapRun"], AnimatorState.GrapRun },
        { ["isRun", "GrapBlance"], AnimatorState.GrapBlance },
        { ["isRun", "isClimb", "TopBlance"], AnimatorState.TopBlance },
        { ["isRun", "TopBlance", "IDL"], AnimatorState.Idle },
    };

    /// <summary>"isRun" is never cleared by the members, so the grips and the climb must win over it.</summary>
    [Theory]
    [MemberData(nameof(Picks))]
    public void Parameters_PickTheState(string[] set, AnimatorState expected)
    {
        foreach (var name in set)
        {
            _animator.SetBool(name, true);
        }

        // Read without stepping a frame, so the state has to follow from the parameters at once.
        Assert.Equal(expected, (AnimatorState)_animator.State);
    }

    /// <summary>
    /// The number selects the hand check in the switch below; the row with no name sets nothing and
    /// so tests idle.
    /// </summary>
    public static TheoryData<string, int> Poses => new()
    {
        { "", 0 },
        { "isRun", 0 },
        { "isJump", 1 },
        { "isClimb", 1 },
        { "GrapRun", 2 },
        { "GrapBlance", 2 },
        { "TopBlance", 3 },
    };

    /// <summary>0: hands low; 1: hands above the shoulders; 2: both hands above the head; 3: arms out to the sides.</summary>
    [Theory]
    [MemberData(nameof(Poses))]
    public void EveryPose_KeepsTheBonesAndHoldsTheHandsWhereItShould(string parameter, int hands)
    {
        if (parameter.Length > 0)
        {
            _animator.SetBool(parameter, true);
        }

        _animator.SetFloat("Speed", 1f);
        for (var frame = 0; frame < 90; frame++)
        {
            _loop.Frames(1);
            var pose = _animator.LocalJointPositions;
            // Starts at 1 because the root joint has no parent to measure a bone to.
            for (var j = 1; j < Skeleton.JointCount; j++)
            {
                // Checked on each of the 90 frames, so the bones must also keep their length while
                // one pose blends into another.
                Assert.Equal(Skeleton.BoneLength(j), Vector3.Distance(pose[j], pose[Skeleton.Parents[j]]), 4);
            }
        }

        // The hands are judged only on the last pose, 1.5 s in, when the blend is over.
        var p = _animator.LocalJointPositions;
        var left = p[(int)SkeletonJoint.HandL];
        var right = p[(int)SkeletonJoint.HandR];
        var shoulder = p[(int)SkeletonJoint.UpperArmL].Y;
        var head = p[(int)SkeletonJoint.Head].Y;
        switch (hands)
        {
            case 0:
                Assert.True(left.Y < shoulder && right.Y < shoulder);
                break;
            case 1:
                // One raised hand is enough, so the higher of the two is compared.
                Assert.True(MathF.Max(left.Y, right.Y) > shoulder + 0.2f);
                break;
            case 2:
                Assert.True(left.Y > head && right.Y > head);
                break;
            default:
                // Left is negative x and right is positive, so crossed arms would fail.
                Assert.True(left.X < -0.5f && right.X > 0.5f);
                break;
        }
    }

    [Fact]
    public void LayerFour_TucksTheJumpIntoABall()
    {
        _animator.SetBool("isJump", true);
        _loop.Seconds(0.5f);
        var open = Extent();
        // Raised only after the open jump has been measured, so the two extents differ by this
        // layer's weight.
        _animator.SetLayerWeight(4, 1f);
        _loop.Seconds(0.5f);

        Assert.True(Extent() < open * 0.75f, $"open {open}, tucked {Extent()}");
    }

    /// <summary>
    /// Positive while the left foot is ahead of the right one, negative while it is behind.
    /// </summary>
    private float Stride() => _animator.GetJointLocal(SkeletonJoint.FootL).Z - _animator.GetJointLocal(SkeletonJoint.FootR).Z;

    private float HandHeight() => _animator.GetJointLocal(SkeletonJoint.HandL).Y;

    /// <summary>
    /// Finds the joint farthest from the spine and returns that distance, so a tucked body gives a
    /// smaller value whichever way it is turned.
    /// </summary>
    private float Extent()
    {
        var pose = _animator.LocalJointPositions;
        var centre = pose[(int)SkeletonJoint.Spine];
        var far = 0f;
        foreach (var p in pose)
        {
            far = MathF.Max(far, Vector3.Distance(p, centre));
        }

        return far;
    }
}
