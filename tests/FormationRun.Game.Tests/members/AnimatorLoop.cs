using FormationRun.Engine.Animation;
using FormationRun.Engine.Loop;
using FormationRun.Engine.Scenes;
using FormationRun.Game.members;

namespace FormationRun.Game.Tests.members;

/// <summary>One empty scene stepped at 60 frames per second, for animators playing the members' animation.</summary>
internal sealed class AnimatorLoop
{
    public const float Dt = 1f / 60f;

    public AnimatorLoop()
    {
        Loop = new GameLoop(new GameLoopOptions { Seed = 1, RethrowExceptions = true });
        Scene = Loop.CreateScene("animators");
    }

    public GameLoop Loop { get; }

    public Scene Scene { get; }

    /// <summary>A model object with an animator playing the members' animation.</summary>
    public Animator Model(string name, Transform? parent = null)
    {
        var animator = Scene.CreateObject(name, parent).AddComponent<Animator>();
        animator.Controller = new MemberAnimation();
        return animator;
    }

    public AnimatorLoop Open()
    {
        Loop.SceneManager.Open(Scene);
        return this;
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Loop.Frame(Dt);
        }
    }

    public void Seconds(float s) => Frames((int)MathF.Round(s / Dt));
}
