/*
 * Checks how an AnimatorPreset on a member hands a controller and start values to the Animator on
 * a child object. Two tests build a tiny scene by hand, open it through the loop's SceneManager
 * and run one frame, since the results are read only after the scene has started. The third plays
 * a real level through GameRun and checks the animators of both teams.
 */
using FormationRun.Engine.Animation;
using FormationRun.Engine.Input;
using FormationRun.Engine.Loop;
using FormationRun.Game.members;

namespace FormationRun.Game.Tests.members;

public sealed class AnimatorPresetTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no scene or animator state
    /// carries over between them.
    /// </summary>
    private readonly GameLoop _loop = new(new GameLoopOptions { Seed = 1, RethrowExceptions = true });

    [Fact]
    public void AnAnimatorPreset_GivesTheMembersAnimation_AndSetsTheParametersOfTheAnimatorBelowIt_AtItsStart()
    {
        var scene = _loop.CreateScene("preset");
        var member = scene.CreateObject("Member");
        var preset = member.AddComponent<AnimatorPreset>();
        preset.speed = 1.4f;
        preset.isRun = true;
        preset.topBlance = true;
        preset.layer1Weight = 1f;
        var animator = scene.CreateObject("Model", member.Transform).AddComponent<Animator>();
        // Raised by hand before the start, so that finding it false later shows the preset also
        // writes the flags it leaves unset.
        animator.SetBool(AnimatorParameters.Idle, true);

        _loop.SceneManager.Open(scene);
        _loop.Frame(1f / 60f);

        Assert.IsType<MemberAnimation>(animator.Controller);
        Assert.Equal(1.4f, animator.GetFloat(AnimatorParameters.Speed));
        Assert.True(animator.GetBool(AnimatorParameters.IsRun));
        Assert.True(animator.GetBool(AnimatorParameters.TopBlance));
        Assert.False(animator.GetBool(AnimatorParameters.Idle));
        Assert.False(animator.GetBool(AnimatorParameters.IsJump));
        Assert.Equal(1f, animator.GetLayerWeight(1));
        // IsRun and TopBlance are both up, so this also fixes which of the two decides the state.
        Assert.Equal(AnimatorState.TopBlance, (AnimatorState)animator.State);
    }

    /// <summary>The teams' members carry the preset switched off: their animators must get the members' animation all the same.</summary>
    [Fact]
    public void ADisabledPreset_StillGivesTheMembersAnimation_ToInactiveModelsToo_AndSetsNothing()
    {
        var scene = _loop.CreateScene("team");
        var member = scene.CreateObject("Member");
        var preset = member.AddComponent<AnimatorPreset>();
        preset.isRun = true;
        preset.Enabled = false;
        var model = scene.CreateObject("Model", member.Transform);
        // Switched off before the animator is added, so the controller has to arrive without the
        // model ever being active.
        model.SetActive(false);
        var animator = model.AddComponent<Animator>();

        _loop.SceneManager.Open(scene);
        _loop.Frame(1f / 60f);

        Assert.IsType<MemberAnimation>(animator.Controller);
        // The preset's isRun is true, so a false here shows that a disabled preset passes on no
        // values, although the controller and its parameters are in place.
        Assert.False(animator.GetBool(AnimatorParameters.IsRun));
        Assert.Equal(AnimatorParameters.Known.Count, animator.ParameterCount);
    }

    /// <summary>Every member of both teams in a real level plays the members' animation; the player's run cycles move once they run.</summary>
    [Fact]
    public void EveryMemberOfARealLevel_PlaysTheMembersAnimation()
    {
        var run = GameRun.OnContentScene("01-tutorial.scene.json", seed: 1, (0.5f, PointerEventKind.Press));
        run.Frames(300);
        var animators = new List<Animator>();
        run.Active.FindComponents(animators, includeInactive: true);

        Assert.Equal(16, animators.Count);
        Assert.All(animators, a => Assert.IsType<MemberAnimation>(a.Controller));
        // The tag sits on the member, the parent of the object that carries the animator.
        var players = animators.Where(a => a.Transform.Parent!.SceneObject.CompareTag("Player")).ToList();
        Assert.Equal(8, players.Count);
        Assert.All(players, a => Assert.True(((MemberAnimation)a.Controller!).RunPhase > 0f, $"{a} does not run"));
    }
}
