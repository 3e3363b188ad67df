using FormationRun.Engine.Loop;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Tests;

/// <summary>A loop with one empty running scene, stepped at 60 frames per second.</summary>
internal sealed class TestLoop
{
    public const float Dt = 1f / 60f;

    public TestLoop(long seed = 1, GameLoopOptions? options = null)
    {
        Loop = new GameLoop(options ?? new GameLoopOptions { Seed = seed, RethrowExceptions = true });
        Scene = Loop.CreateScene("test");
    }

    public GameLoop Loop { get; }

    public Scene Scene { get; }

    public List<string> Logs { get; } = [];

    /// <summary>Starts the scene: creation steps of everything built so far run now.</summary>
    public TestLoop Open()
    {
        Loop.Log.Written += e => Logs.Add(e.Text);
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
