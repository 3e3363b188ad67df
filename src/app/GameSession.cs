using FormationRun.Engine.Analytics;
using FormationRun.Engine.Input;
using FormationRun.Engine.Loop;
using FormationRun.Engine.Scenes;
using FormationRun.Engine.Serialization;
using FormationRun.Engine.Storage;
using FormationRun.Game;

namespace FormationRun.App;

/// <summary>A loop set up from the command line: content, settings, analytics, seed and input.</summary>
public sealed class GameSession : IDisposable
{
    private GameSession(GameLoop loop, RecordingAnalytics analytics, ComponentRegistry registry, long seed, string? settingsWarning)
    {
        Loop = loop;
        Analytics = analytics;
        Registry = registry;
        Seed = seed;
        SettingsWarning = settingsWarning;
    }

    public GameLoop Loop { get; }

    public RecordingAnalytics Analytics { get; }

    public ComponentRegistry Registry { get; }

    public long Seed { get; }

    public string? SettingsWarning { get; }

    public static ComponentRegistry CreateRegistry() => ComponentRegistry.Create(GameComponents.Assembly);

    /// <summary>Builds the loop; throws <see cref="ArgumentException"/> or <see cref="SceneFileException"/> on bad input.</summary>
    /// <param name="freshFolder">Where the settings and analytics files go that the options do not name (null: the user's folders).</param>
    /// <param name="stderr">Where the analytics collector's warnings go (null: the console's error stream).</param>
    public static GameSession Create(RunOptions options, IInputSource input, IAudioBackendFactory? audio = null, string? freshFolder = null, TextWriter? stderr = null)
    {
        var contentRoot = ContentLocator.Find(options.ContentFolder);
        var project = ProjectFile.Load(Path.Combine(contentRoot, ContentLocator.ProjectFileName));
        var registry = CreateRegistry();
        var settings = StoredSettings.Open(options.SettingsFile ?? (freshFolder is null ? StoredSettings.DefaultPath(options.Variables) : Path.Combine(freshFolder, "settings.json")));
        var sink = new JsonLinesAnalytics(options.AnalyticsFile ?? (freshFolder is null ? JsonLinesAnalytics.DefaultPath(options.Variables) : Path.Combine(freshFolder, "analytics.jsonl")), version: Engine.GameVersion.Text);
        var collector = OtlpOption.Open(options.OtlpEndpoint, stderr ?? Console.Error, options.Variables);
        var analytics = new RecordingAnalytics(collector is null ? sink : new TeeAnalytics(sink, collector));
        var seed = options.Seed ?? (DateTime.UtcNow.Ticks & 0x7FFFFFFF);
        var loop = new GameLoop(new GameLoopOptions
        {
            Seed = seed,
            Project = project,
            Scenes = new ContentScenes(project, registry),
            Input = input,
            Settings = settings.Store,
            Analytics = analytics,
            Audio = audio?.Create(),
        });
        settings.Store.WriteFailed += loop.Log.Warning;
        sink.WriteFailed += loop.Log.Warning;
        return new GameSession(loop, analytics, registry, seed, settings.Warning) { _collector = collector };
    }

    private OtlpAnalytics? _collector;

    /// <summary>Sends what the analytics collector still holds (briefly) and stops its export thread.</summary>
    public void Dispose()
    {
        _collector?.Dispose();
        _collector = null;
    }

    /// <summary>Opens the scene the options name: a file outside the build order, or a build index.</summary>
    public Scene OpenFirstScene(RunOptions options)
    {
        if (options.SceneFile is not null)
        {
            if (!File.Exists(options.SceneFile))
            {
                throw new ArgumentException($"--scene {options.SceneFile}: no such file.");
            }

            var scene = SceneFiles.Load(Loop, options.SceneFile, Registry);
            Loop.SceneManager.Open(scene);
            return scene;
        }

        var count = Loop.SceneManager.SceneCount;
        if (options.Level >= count)
        {
            throw new ArgumentException($"--level {options.Level}: the build order has {count} scenes (0 to {count - 1}).");
        }

        return Loop.SceneManager.Open(options.Level);
    }
}

/// <summary>Makes the audio backend of a windowed run.</summary>
public interface IAudioBackendFactory
{
    FormationRun.Engine.Audio.IAudioBackend Create();
}
