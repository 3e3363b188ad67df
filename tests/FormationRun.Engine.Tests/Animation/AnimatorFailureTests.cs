using System.Numerics;
using FormationRun.Engine.Animation;
using FormationRun.Engine.Loop;

namespace FormationRun.Engine.Tests.Animation;

public sealed class AnimatorFailureTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AControllerThatThrows_FailsTheAnimatorsFrameStep_WhereverTheStepRan(bool inline)
    {
        WorkerPool.Inline = inline;
        try
        {
            var quiet = new TestLoop(options: new GameLoopOptions { Seed = 1 });
            var model = quiet.Scene.CreateObject("model").AddComponent<Animator>();
            model.Controller = new Stumble();
            quiet.Open();
            quiet.Frames(100);
            _ = model.LocalJointPositions;

            var failures = quiet.Logs.Where(l => l.Contains("OnFrame of model (Animator) failed", StringComparison.Ordinal)).ToArray();
            Assert.Equal(3, failures.Length);
            Assert.Contains("stumbled", failures[0], StringComparison.Ordinal);
            Assert.Contains("(100 times so far", failures[2], StringComparison.Ordinal);

            var strict = new TestLoop();
            strict.Scene.CreateObject("model").AddComponent<Animator>().Controller = new Stumble();
            strict.Open();
            Assert.Throws<InvalidOperationException>(() => strict.Frames(2));
        }
        finally
        {
            WorkerPool.Inline = false;
        }
    }

    private sealed class Stumble : AnimatorController
    {
        public override IReadOnlyList<(string Name, AnimatorParameterKind Kind)> Parameters { get; } = [];

        public override int StateCount => 1;

        public override void Advance(Animator animator, float dt) => throw new InvalidOperationException("stumbled");

        public override int PickState(Animator animator) => 0;

        public override void WritePose(Animator animator, int state, EulerPose pose, out Vector3 hipsOffset) => hipsOffset = Vector3.Zero;
    }
}
