using FormationRun.Engine.Analytics;
using FormationRun.Engine.Input;
using FormationRun.Engine.Loop;
using FormationRun.Engine.Scenes;
using FormationRun.Engine.Serialization;
using FormationRun.Engine.Storage;
using FormationRun.Game.levelflow;
using FormationRun.Game.teamcontrol;

namespace FormationRun.Game.Tests;

/// <summary>
/// A loop over a build order of scenes (built in code by default, see <see cref="CodeLevels"/>),
/// stepped at 60 frames per second, recording analytics, log lines and scene changes.
/// </summary>
internal sealed class GameRun
{
    public const float Dt = 1f / 60f;

    public GameRun(ISceneSource? scenes = null, StoredSettings? settings = null, long seed = 1, IInputSource? input = null, ProjectSettings? project = null)
    {
        Settings = settings ?? StoredSettings.InMemory();
        Loop = new GameLoop(new GameLoopOptions
        {
            Seed = seed,
            Project = project ?? new ProjectSettings(),
            Scenes = scenes ?? new CodeLevels(),
            Input = input,
            Settings = Settings,
            Analytics = Analytics,
            RethrowExceptions = true,
        });
        Loop.Log.Written += Logs.Add;
        Loop.SceneManager.SceneChanged += s => SceneLoads.Add((s.BuildIndex, Loop.Time.FrameCount));
    }

    public GameLoop Loop { get; }

    public StoredSettings Settings { get; }

    public RecordingAnalytics Analytics { get; } = new();

    public List<LogEntry> Logs { get; } = [];

    /// <summary>Build index of every scene opened, with the frame count when it replaced the last one.</summary>
    public List<(int Index, int Frame)> SceneLoads { get; } = [];

    public Scene Active => Loop.SceneManager.ActiveScene!;

    /// <summary>Pointer events at game times: (0.5, release) and so on.</summary>
    public static ScriptedInput Input(params (float Time, PointerEventKind Kind)[] events) =>
        new(events.Select(static e => new PointerEvent(e.Time, e.Kind)));

    public IEnumerable<string> Warnings => Logs.Where(static l => l.Level == LogLevel.Warning).Select(static l => l.Text);

    public Scene Open(int buildIndex) => Loop.SceneManager.Open(buildIndex);

    /// <summary>A run over the real build order with a scene of content/scenes open (a course outside the build order).</summary>
    public static GameRun OnContentScene(string fileName, long seed, params (float Time, PointerEventKind Kind)[] input)
    {
        var project = Content.Project();
        var run = new GameRun(Content.Scenes(project), seed: seed, input: Input(input), project: project);
        run.Loop.SceneManager.Open(SceneFiles.Load(run.Loop, Path.Combine(Content.Root, "scenes", fileName), Content.Registry));
        return run;
    }

    /// <summary>Steps frames until <paramref name="done"/> holds, at most <paramref name="maxSeconds"/> more; the game time then, or NaN.</summary>
    public float Until(Func<bool> done, float maxSeconds)
    {
        var end = Loop.Time.Time + maxSeconds;
        while (!done())
        {
            if (Loop.Time.Time >= end)
            {
                return float.NaN;
            }

            Loop.Frame(Dt);
        }

        return Loop.Time.Time;
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Loop.Frame(Dt);
        }
    }

    public void Seconds(float s) => Frames((int)MathF.Round(s / Dt));

    /// <summary>Steps until a scene replaces the active one, at most <paramref name="maxFrames"/>; false if none did.</summary>
    public bool FramesUntilSceneChange(int maxFrames)
    {
        var before = SceneLoads.Count;
        for (var i = 0; i < maxFrames && SceneLoads.Count == before; i++)
        {
            Loop.Frame(Dt);
        }

        return SceneLoads.Count > before;
    }
}
