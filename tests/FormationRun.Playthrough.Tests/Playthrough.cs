using System.Globalization;
using System.Numerics;
using FormationRun.App;
using FormationRun.Engine.Analytics;
using FormationRun.Engine.Input;
using FormationRun.Engine.Loop;
using FormationRun.Engine.Physics;
using FormationRun.Engine.Scenes;
using FormationRun.Game.levelflow;
using FormationRun.Game.levelobjects;
using FormationRun.Game.teamcontrol;

namespace FormationRun.Playthrough.Tests;

/// <summary>
/// The game as the app runs it headless (its session: the repository's content, stored settings and
/// analytics in files of a temp folder of its own), stepped at 60 frames per second, with each scene's
/// script fed from the moment that scene opened. A logged error (a behaviour that threw) fails the test.
/// </summary>
internal sealed class Playthrough : IDisposable
{
    public const float Dt = HeadlessRunner.FrameDelta;

    private readonly RunOptions _options;
    private readonly List<string> _errors = [];

    public Playthrough(int firstScene, long seed = 1, Func<int, IReadOnlyList<PointerEvent>>? scripts = null)
    {
        Folder = Directory.CreateTempSubdirectory("formation-run-play-").FullName;
        _options = new RunOptions
        {
            Headless = true,
            Level = firstScene,
            Seed = seed,
            ContentFolder = Solutions.ContentRoot,
            SettingsFile = Path.Combine(Folder, "settings.json"),
            AnalyticsFile = Path.Combine(Folder, "analytics.jsonl"),
        };
        Input = new LevelInput(scripts ?? (static i => i == 0 ? [] : Solutions.Of(i)));
        Session = GameSession.Create(_options, Input);
        Loop.Log.Written += e =>
        {
            if (e.Level == LogLevel.Error)
            {
                _errors.Add(e.Text);
            }
        };
        Loop.SceneManager.SceneChanged += s =>
        {
            SceneStart = Loop.Time.TimeAsDouble;
            RivalFinishedAt = null;
            Opened.Add(s.BuildIndex);
            Input.Rebase(s.BuildIndex, SceneStart);
        };
        Session.OpenFirstScene(_options);
    }

    public string Folder { get; }

    public GameSession Session { get; }

    public LevelInput Input { get; }

    public GameLoop Loop => Session.Loop;

    public Scene Scene => Loop.SceneManager.ActiveScene!;

    public int BuildIndex => Loop.SceneManager.ActiveBuildIndex;

    /// <summary>Build index of every scene opened, in order.</summary>
    public List<int> Opened { get; } = [];

    /// <summary>Game time at which the active scene opened.</summary>
    public double SceneStart { get; private set; }

    /// <summary>Seconds since the active scene opened, the clock its script runs on.</summary>
    public double SceneTime => Loop.Time.TimeAsDouble - SceneStart;

    /// <summary>Seconds into the active scene at which the rival's finish was first seen, if it was.</summary>
    public double? RivalFinishedAt { get; private set; }

    public GameManager Manager => GameManager.gameManager!;

    public PlayerControler Player => PlayerControler.playerControler!;

    public AIController Rival => AIController.aIController!;

    /// <summary>"win", "fail" or "none", as the headless runner reports it.</summary>
    public string Outcome => HeadlessRunner.OutcomeOf(Scene);

    public IReadOnlyList<AnalyticsEvent> Analytics => Session.Analytics.Events;

    public int Setting(string key) => Loop.Settings.GetInt(key);

    public float FloatSetting(string key) => Loop.Settings.GetFloat(key);

    public void Frame()
    {
        Loop.Frame(Dt);
        if (RivalFinishedAt is null && AIController.aIController is { isFinish: true })
        {
            RivalFinishedAt = SceneTime;
        }

        if (_errors.Count > 0)
        {
            Assert.Fail($"build index {BuildIndex}, {SceneTime:0.00} s into the scene: the game logged an error: {_errors[0]}");
        }
    }

    public void Seconds(double seconds)
    {
        var end = Loop.Time.TimeAsDouble + seconds;
        while (Loop.Time.TimeAsDouble + 1e-6 < end)
        {
            Frame();
        }
    }

    /// <summary>Steps until <paramref name="done"/> holds, at most <paramref name="maxSeconds"/> of game time; false if it never did.</summary>
    public bool Until(Func<bool> done, double maxSeconds)
    {
        var end = Loop.Time.TimeAsDouble + maxSeconds;
        while (!done())
        {
            if (Loop.Time.TimeAsDouble >= end)
            {
                return false;
            }

            Frame();
        }

        return true;
    }

    /// <summary>Taps the screen (press, then release) and steps until a scene replaces this one.</summary>
    public bool TapUntilSceneChange(double maxSeconds = 2)
    {
        var before = Opened.Count;
        Input.Tap(Loop.Time.TimeAsDouble);
        return Until(() => Opened.Count > before, maxSeconds);
    }

    /// <summary>Where a team is, for failure messages: "z 83.2 (x -4.0), mode Runner, 41.3 s into level 3".</summary>
    public string Where(SceneObject groupBody, object mode) =>
        string.Create(CultureInfo.InvariantCulture, $"z {groupBody.Transform.Position.Z:0.0} (x {groupBody.Transform.Position.X:0.0}), mode {mode}, {SceneTime:0.0} s into level {BuildIndex}");

    /// <summary>The world z range of every dead zone's box in the scene.</summary>
    public List<(string Name, float MinZ, float MaxZ)> DeadZones()
    {
        var zones = new List<DeadZone>();
        Scene.FindComponents(zones, includeInactive: true);
        var ranges = new List<(string, float, float)>();
        foreach (var zone in zones)
        {
            var box = zone.SceneObject.GetComponent<BoxCollider>();
            if (box is null)
            {
                continue;
            }

            var min = float.MaxValue;
            var max = float.MinValue;
            for (var corner = 0; corner < 8; corner++)
            {
                var local = box.center + (box.size * 0.5f * new Vector3((corner & 1) == 0 ? -1 : 1, (corner & 2) == 0 ? -1 : 1, (corner & 4) == 0 ? -1 : 1));
                var z = zone.Transform.TransformPoint(local).Z;
                min = MathF.Min(min, z);
                max = MathF.Max(max, z);
            }

            ranges.Add((zone.SceneObject.HierarchyPath, min, max));
        }

        return ranges;
    }

    public void Dispose()
    {
        Loop.SceneManager.CloseAll();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
