using System.Numerics;
using FormationRun.Engine.Animation;

namespace FormationRun.Engine.Tests.Animation;

[Collection(SteadyMemory.Name)]
public sealed class AnimatorTests
{
    private readonly Animator _animator = new TestLoop().Scene.CreateObject("model").AddComponent<Animator>();

    [Fact]
    public void UnknownNames_ReadZeroAndFalse_WithoutBecomingParameters()
    {
        Assert.Equal(0f, _animator.GetFloat("Nothing"));
        Assert.False(_animator.GetBool("Nothing"));
        Assert.Equal(0, _animator.ParameterCount);
    }

    [Fact]
    public void Parameters_KeepTheLastValue_ByNameAndById()
    {
        _animator.SetFloat("Speed", 1.25f);
        _animator.SetBool("isRun", true);
        _animator.SetBool("isJump", true);
        _animator.SetBool("isJump", false);
        _animator.SetFloat("Custom", 3f);

        Assert.Equal(1.25f, _animator.GetFloat(_animator.GetParameterId("Speed")));
        Assert.True(_animator.GetBool(_animator.GetParameterId("isRun")));
        Assert.False(_animator.GetBool("isJump"));
        Assert.Equal(3f, _animator.GetFloat("Custom"));
        var custom = _animator.GetParameterId("Custom");
        Assert.Equal(3, custom);
        Assert.Equal(("Custom", AnimatorParameterKind.Float), (_animator.GetParameterName(custom), _animator.GetParameterKind(custom)));
        Assert.Equal(AnimatorParameterKind.Bool, _animator.GetParameterKind(_animator.GetParameterId("isJump")));
    }

    [Fact]
    public void TakingAController_MakesItsParametersKnown_KeepsTheKindsSetBefore_AndPosesItsFirstState()
    {
        _animator.SetFloat("lean", 2f);
        var controller = new Lean();
        _animator.Controller = controller;

        Assert.Same(_animator, controller.AttachedTo);
        Assert.Equal(("lean", AnimatorParameterKind.Float), (_animator.GetParameterName(0), _animator.GetParameterKind(0)));
        Assert.Equal(("up", AnimatorParameterKind.Bool), (_animator.GetParameterName(1), _animator.GetParameterKind(1)));
        Assert.Equal(2, _animator.ParameterCount);
        Assert.NotEqual(Skeleton.RestPose[(int)SkeletonJoint.Head], _animator.GetJointLocal(SkeletonJoint.Head));
        Assert.Throws<InvalidOperationException>(() => _animator.Controller = new Lean());
    }

    [Fact]
    public void WithoutAController_TheRestPoseHolds()
    {
        _animator.SetBool("up", true);
        _animator.Advance(0.5f);

        Assert.Equal(0, _animator.State);
        Assert.Equal(Skeleton.RestPose.ToArray(), _animator.LocalJointPositions.ToArray());
    }

    [Fact]
    public void APickedState_BlendsInOverTheBlendTime_AndTheHipsOffsetsAverage()
    {
        _animator.Controller = new Lean();
        _animator.SetBool("up", true);
        _animator.Advance(Animator.BlendSeconds / 2);
        var hips = _animator.GetJointLocal(SkeletonJoint.Hips) - Skeleton.RestPose[(int)SkeletonJoint.Hips];
        Assert.Equal(1, _animator.State);
        Assert.Equal(0.05f, hips.Y, 5);

        _animator.Advance(Animator.BlendSeconds);
        hips = _animator.GetJointLocal(SkeletonJoint.Hips) - Skeleton.RestPose[(int)SkeletonJoint.Hips];
        Assert.Equal(0.1f, hips.Y, 5);
    }

    [Fact]
    public void SettingAndReadingSeenNames_AllocatesNothing()
    {
        _animator.SetBool("Extra", true);
        _animator.SetBool("isRun", false);
        _animator.SetFloat("Speed", 0f);
        var name = string.Concat("is", "Run");
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            _animator.SetFloat("Speed", i);
            _animator.SetBool(name, (i & 1) == 0);
            _animator.SetBool("Extra", _animator.GetBool(name));
            _animator.SetLayerWeight(1, _animator.GetFloat("Speed") / 1000f);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void LayerWeights_StartAtOneForTheBaseLayer_AreClamped_AndGrowOnDemand()
    {
        Assert.Equal(1f, _animator.GetLayerWeight(0));
        Assert.Equal(0f, _animator.GetLayerWeight(1));
        Assert.Equal(0f, _animator.GetLayerWeight(40));

        _animator.SetLayerWeight(1, 1f);
        _animator.SetLayerWeight(4, 2f);
        _animator.SetLayerWeight(12, -1f);

        Assert.Equal(1f, _animator.GetLayerWeight(1));
        Assert.Equal(1f, _animator.GetLayerWeight(4));
        Assert.Equal(0f, _animator.GetLayerWeight(12));
        Assert.Equal(13, _animator.LayerCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => _animator.SetLayerWeight(-1, 1f));
    }

    /// <summary>Two states: 0 leans the spine by "lean" degrees, 1 ("up") lifts the hips 0.1.</summary>
    private sealed class Lean : AnimatorController
    {
        private int _lean;
        private int _up;

        public Animator? AttachedTo { get; private set; }

        public override IReadOnlyList<(string Name, AnimatorParameterKind Kind)> Parameters { get; } =
            [("lean", AnimatorParameterKind.Bool), ("up", AnimatorParameterKind.Bool)];

        public override int StateCount => 2;

        public override void Attach(Animator animator)
        {
            AttachedTo = animator;
            _lean = animator.GetParameterId("lean");
            _up = animator.GetParameterId("up");
        }

        public override void Advance(Animator animator, float dt)
        {
        }

        public override int PickState(Animator animator) => animator.GetBool(_up) ? 1 : 0;

        public override void WritePose(Animator animator, int state, EulerPose pose, out Vector3 hipsOffset)
        {
            pose.Set(SkeletonJoint.Spine, 10f + animator.GetFloat(_lean), 0f, 0f);
            hipsOffset = state == 1 ? new Vector3(0f, 0.1f, 0f) : Vector3.Zero;
        }
    }
}
