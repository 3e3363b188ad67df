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
        Assert.Equal(AnimatorParameters.Known.Count, _animator.ParameterCount);
    }

    [Fact]
    public void Parameters_KeepTheLastValue_ByNameAndById()
    {
        _animator.SetFloat("Speed", 1.25f);
        _animator.SetBool("isRun", true);
        _animator.SetBool("isJump", true);
        _animator.SetBool("isJump", false);
        _animator.SetFloat("Custom", 3f);

        Assert.Equal(1.25f, _animator.GetFloat(AnimatorParameters.SpeedId));
        Assert.True(_animator.GetBool(AnimatorParameters.IsRunId));
        Assert.False(_animator.GetBool("isJump"));
        Assert.Equal(3f, _animator.GetFloat("Custom"));
        var custom = _animator.GetParameterId("Custom");
        Assert.Equal(AnimatorParameters.Known.Count, custom);
        Assert.Equal(("Custom", AnimatorParameterKind.Float), (_animator.GetParameterName(custom), _animator.GetParameterKind(custom)));
    }

    [Fact]
    public void KnownParameters_HaveTheirFixedIdsAndKinds()
    {
        for (var id = 0; id < AnimatorParameters.Known.Count; id++)
        {
            Assert.Equal(id, _animator.GetParameterId(AnimatorParameters.Known[id]));
            var kind = id == AnimatorParameters.SpeedId ? AnimatorParameterKind.Float : AnimatorParameterKind.Bool;
            Assert.Equal(kind, _animator.GetParameterKind(id));
        }

        Assert.Equal(AnimatorParameters.TopBlanceId, _animator.GetParameterId("TopBlance"));
        Assert.Equal(AnimatorParameters.IdleId, _animator.GetParameterId("IDL"));
    }

    [Fact]
    public void SettingAndReadingSeenNames_AllocatesNothing()
    {
        _animator.SetBool("Extra", true);
        var name = string.Concat("is", "Run");
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            _animator.SetFloat(AnimatorParameters.Speed, i);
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
}
