/*
 * Checks that a LimbSolver brings an animator's hands to a target without changing arm length, and
 * that its effect blends away once it is switched off. The constructor puts two animators on the
 * same gait, only one of them with a solver, and opens the loop after all is wired up. Each test
 * then places the target, runs the loop and reads the joints back.
 */
using System.Numerics;
using FormationRun.Engine.Animation;

namespace FormationRun.Engine.Tests.Animation;

public sealed class LimbSolverTests
{
    private readonly TestLoop _loop = new();
    private readonly Animator _animator;
    private readonly LimbSolver _solver;
    private readonly Animator _plain;

    public LimbSolverTests()
    {
        var model = _loop.Scene.CreateObject("model");
        // Moved and turned a quarter circle, so that mixing up world and model space would make
        // the hands miss.
        model.Transform.Position = new Vector3(3, 1, 2);
        model.Transform.Rotation = Engine.Scenes.MathUtil.FromEuler(0, 90, 0);
        _animator = model.AddComponent<Animator>();
        _animator.Controller = new TestGait();
        _solver = model.AddComponent<LimbSolver>();
        _solver.target = _loop.Scene.CreateObject("bar").Transform;

        // The same animation without a solver, to compare against.
        _plain = _loop.Scene.CreateObject("plain").AddComponent<Animator>();
        _plain.Controller = new TestGait();
        _loop.Open();
    }

    [Theory]
    [InlineData(0f, 0.5f, 0.1f)]
    [InlineData(0.1f, 0.3f, 0.25f)]
    public void Hands_GripTheTargetWithinReach(float x, float y, float z)
    {
        var local = new Vector3(x, y, z);
        _solver.target!.Position = _animator.Transform.TransformPoint(local);
        _loop.Seconds(0.5f);

        // The left hand belongs at minus gripWidth on the model's x axis and the right at plus, so
        // gripWidth is half the distance between them.
        var side = new Vector3(_solver.gripWidth, 0, 0);
        Assert.True(Vector3.Distance(_animator.GetJointLocal(SkeletonJoint.HandL), local - side) < 0.01f);
        Assert.True(Vector3.Distance(_animator.GetJointLocal(SkeletonJoint.HandR), local + side) < 0.01f);
        AssertArmsKeepTheirLength();
    }

    [Fact]
    public void ATargetOutOfReach_StretchesTheArmsTowardsIt()
    {
        var target = _animator.Transform.TransformPoint(new Vector3(0, 3, 0));
        _solver.target!.Position = target;
        _loop.Seconds(0.5f);

        var hand = _animator.GetJointWorld(SkeletonJoint.HandL);
        var shoulder = _animator.GetJointWorld(SkeletonJoint.UpperArmL);
        // A dot of unit vectors above 0.99 means the arm points within about 8 degrees of the
        // target.
        Assert.True(Vector3.Dot(Vector3.Normalize(hand - shoulder), Vector3.Normalize(target - shoulder)) > 0.99f);
        AssertArmsKeepTheirLength();
    }

    [Fact]
    public void SwitchingOff_BlendsBackToTheAnimation()
    {
        _solver.Enabled = true;
        _solver.target!.Position = _animator.Transform.TransformPoint(new Vector3(0, 0.55f, 0));
        _loop.Seconds(0.5f);

        _solver.Enabled = false;
        // One frame later the pose must still differ, which rules out a snap; once BlendSeconds
        // more have passed it must equal the plain animator's exactly, as both have run the same
        // frames.
        _loop.Frames(1);
        Assert.NotEqual(_plain.LocalJointPositions.ToArray(), _animator.LocalJointPositions.ToArray());
        _loop.Seconds(Animator.BlendSeconds);
        Assert.Equal(_plain.LocalJointPositions.ToArray(), _animator.LocalJointPositions.ToArray());
    }

    private void AssertArmsKeepTheirLength()
    {
        var pose = _animator.LocalJointPositions;
        foreach (var j in new[] { SkeletonJoint.LowerArmL, SkeletonJoint.HandL, SkeletonJoint.LowerArmR, SkeletonJoint.HandR })
        {
            Assert.Equal(Skeleton.BoneLength((int)j), Vector3.Distance(pose[(int)j], pose[Skeleton.Parents[(int)j]]), 3);
        }
    }
}
