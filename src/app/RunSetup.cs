using System.Globalization;
using System.Text.Json;
using FormationRun.Engine;
using FormationRun.Engine.Input;
using FormationRun.Engine.Loop;
using FormationRun.Engine.Scenes;
using FormationRun.Engine.Serialization;
using FormationRun.Engine.Storage;
using FormationRun.Render;

namespace FormationRun.App;

/// <summary>
/// What a headless run and a windowed run share: the scripted input, the session, the trace and its
/// watches, the log and seed lines on stderr, the --until check after each frame and the closing JSON line.
/// </summary>
internal sealed class RunSetup(RunOptions options, ScriptedInput script, GameSession session, FieldWatcher watcher, TraceWriter? trace) : IDisposable
{
    private readonly RunOptions _options = options;
    private readonly FieldWatcher _watcher = watcher;
    private readonly TraceWriter? _trace = trace;
    private bool _started;
    private bool _sceneChanged;

    public ScriptedInput Script { get; } = script;

    public GameSession Session { get; } = session;

    public GameLoop Loop => Session.Loop;

    /// <summary>Applies edits of the open level's files (--live); null otherwise.</summary>
    public LiveLevel? Live { get; private set; }

    /// <summary>The recording being written (--record, or F9 in the window); null while none is.</summary>
    public InputRecorder? Recorder { get; private set; }

    /// <summary>The frame delta of headless runs, and of windowed runs that record, count frames or take screenshots.</summary>
    public const float FixedStep = 1f / 60f;

    /// <summary>The frame step of recorded runs: the headless runs that replay them step the same.</summary>
    public const double RecordStep = 1.0 / 60.0;

    /// <summary>"win", "fail" or "none": what the active scene shows after the last frame.</summary>
    public string Outcome { get; private set; } = "none";

    /// <summary>True for the exceptions a bad command line or a bad scene file give (the run exits with code 2).</summary>
    public static bool IsBadInput(Exception e) =>
        e is ArgumentException or SceneFileException or FormatException or IOException or UnauthorizedAccessException;

    /// <summary>
    /// Reads the input script, builds the session and opens the trace. A headless run without --settings or
    /// --analytics gets fresh files in a temporary folder of its own (said on stderr), so a tool never changes a
    /// player's progress; a windowed run keeps the user's folders. Throws what <see cref="IsBadInput"/> accepts.
    /// </summary>
    /// <param name="makeInput">The frame input of the run, around the script (the script itself when headless); its pointer events go to the trace.</param>
    private static RunSetup Create(RunOptions options, Func<ScriptedInput, IInputSource> makeInput, IAudioBackendFactory? audio, TextWriter stderr)
    {
        var script = ReadInput(options);
        var input = makeInput(script);
        string? fresh = null;
        if (options.Headless && (options.SettingsFile is null || options.AnalyticsFile is null))
        {
            fresh = Directory.CreateTempSubdirectory("formation-run-").FullName;
            stderr.WriteLine($"settings and analytics: fresh files in {fresh} (give --settings and --analytics to use others)");
        }

        var session = GameSession.Create(options, input, audio, fresh, stderr);
        var watcher = new FieldWatcher(options.Watches, session.Registry);
        var trace = options.TraceFile is null ? null : new TraceWriter(options.TraceFile, session.Loop.Time);
        var setup = new RunSetup(options, script, session, watcher, trace);
        try
        {
            if (options.RecordFile is not null)
            {
                setup.Recorder = InputRecorder.Create(options.RecordFile, setup.RecordingHeader(options.SceneFile, options.Level, session.Seed), 0, RecordStep);
            }

            setup.Live = options.Live ? LiveLevel.Start(session.Loop, session.Registry) : null;
        }
        catch
        {
            setup.Dispose();
            throw;
        }

        setup.Hook(stderr, input as IPointerEventSource);
        return setup;
    }

    internal static ScriptedInput ReadInput(RunOptions options)
    {
        var parts = new List<string>(options.InputTexts);
        foreach (var file in options.InputFiles)
        {
            if (!File.Exists(file))
            {
                throw new ArgumentException($"--input-file {file}: no such file.");
            }

            try
            {
                parts.Add(BoundedFile.ReadAllText(file, PathOptions.MaxInputFileBytes));
            }
            catch (IOException e)
            {
                throw new ArgumentException($"--input-file {file}: {e.Message}.", e);
            }
        }

        return ScriptedInput.Parse(string.Join('\n', parts), "--input");
    }

    /// <summary>
    /// <see cref="Create"/> and <see cref="OpenFirstScene"/> in one: the set-up with its first scene open, or null
    /// when the command line, a file it names or the scene is bad (the reason is then written on stderr).
    /// </summary>
    public static RunSetup? Open(RunOptions options, Func<ScriptedInput, IInputSource> makeInput, IAudioBackendFactory? audio, TextWriter stderr)
    {
        RunSetup setup;
        try
        {
            setup = Create(options, makeInput, audio, stderr);
        }
        catch (Exception e) when (IsBadInput(e))
        {
            stderr.WriteLine(e.Message);
            return null;
        }

        try
        {
            setup.OpenFirstScene();
            return setup;
        }
        catch (Exception e) when (e is ArgumentException or SceneFileException or InvalidOperationException)
        {
            stderr.WriteLine(e.Message);
            setup.Dispose();
            return null;
        }
    }

    /// <summary>Opens the scene the options name; throws <see cref="ArgumentException"/>, <see cref="SceneFileException"/> or <see cref="InvalidOperationException"/>.</summary>
    private void OpenFirstScene()
    {
        Session.OpenFirstScene(_options);
        _started = true;
    }

    /// <summary>Runs one frame of the loop, then <see cref="AfterFrame"/>: true when the run's --until is met.</summary>
    public bool Frame(float dt)
    {
        Loop.Frame(dt);
        return AfterFrame();
    }

    /// <summary>After each frame: traces the watched fields that changed and reads the outcome; true when the run's --until is met.</summary>
    private bool AfterFrame()
    {
        Live?.Poll();
        var scene = Loop.SceneManager.ActiveScene;
        if (_trace is not null && scene is not null && !_watcher.IsEmpty)
        {
            _watcher.Check(scene, _trace);
        }

        Outcome = HeadlessRunner.OutcomeOf(scene);
        return (_options.Until == StopCondition.Win && Outcome == "win") ||
            (_options.Until == StopCondition.Fail && Outcome == "fail") ||
            (_options.Until == StopCondition.Scene && _sceneChanged);
    }

    /// <summary>The closing JSON line: outcome, scene, time, frames, seed, stored settings and analytics.</summary>
    private string ClosingLine()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("outcome", Outcome);
            json.WriteNumber("scene", Loop.SceneManager.ActiveBuildIndex);
            json.WritePropertyName("time");
            JsonValueWriter.WriteFloat(json, Loop.Time.Time);
            json.WriteNumber("frames", Loop.Time.FrameCount);
            json.WriteNumber("seed", Session.Seed);
            json.WriteStartObject("settings");
            foreach (var (key, value) in Loop.Settings.Values)
            {
                if (SoundSettings.IsSoundKey(key))
                {
                    continue;
                }

                json.WritePropertyName(key);
                JsonValueWriter.WriteNumber(json, value);
            }

            json.WriteEndObject();
            json.WriteStartArray("analytics");
            foreach (var e in Session.Analytics.Events)
            {
                json.WriteStartObject();
                TraceWriter.WriteAnalyticsFields(json, e);
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// F9 in the window: reopens the level with a fresh seed and records from its start into the user's data
    /// folder; returns the file. The header says how to replay it.
    /// </summary>
    public string StartRecording()
    {
        Recorder?.Dispose();
        var index = Loop.SceneManager.ActiveBuildIndex;
        var seed = DateTime.UtcNow.Ticks & 0x7FFFFFFF;
        var folder = Path.Combine(UserFolders.Data(_options.Variables), "recordings");
        var file = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"{DateTime.Now:yyyyMMdd-HHmmss}-level-{index}.input"));
        Loop.Random.Reseed(seed);
        Loop.SceneManager.Open(index);
        Recorder = InputRecorder.Create(file, RecordingHeader(null, index, seed), Loop.Time.TimeAsDouble, RecordStep);
        return Recorder.FilePath;
    }

    /// <summary>Ends the recording; returns its file, or null when none was being written.</summary>
    public string? StopRecording()
    {
        var file = Recorder?.FilePath;
        Recorder?.Dispose();
        Recorder = null;
        return file;
    }

    /// <summary>
    /// Ends the run: prints the closing line (read before the scenes close), closes the scenes and the trace.
    /// Returns <paramref name="code"/>, or <see cref="Program.ExitRunFailed"/> for a run that went well but whose
    /// trace could not all be written (the reason on stderr).
    /// </summary>
    public int Finish(int code, TextWriter stdout, TextWriter stderr)
    {
        var closing = ClosingLine();
        Loop.SceneManager.CloseAll();
        var traceFailure = FinishTrace();
        stdout.WriteLine(closing);
        stdout.Flush();
        if (traceFailure is null)
        {
            return code;
        }

        stderr.WriteLine($"error: {traceFailure}");
        return code == Program.ExitOk ? Program.ExitRunFailed : code;
    }

    /// <summary>Closes the trace; the reason when not all of it could be written (a full disk), else null.</summary>
    private string? FinishTrace()
    {
        _trace?.Dispose();
        return _trace?.Failure;
    }

    public void Dispose()
    {
        Recorder?.Dispose();
        Live?.Dispose();
        _trace?.Dispose();
        Session.Dispose();
    }

    /// <summary>The comment lines a recording starts with: what it is, the version, the level or scene, the seed, the settings and how to replay it.</summary>
    private List<string> RecordingHeader(string? sceneFile, int level, long seed)
    {
        var settings = string.Join(", ", Loop.Settings.Values.Select(kv => string.Create(CultureInfo.InvariantCulture, $"{kv.Key} {kv.Value}")));
        var opened = sceneFile is null ? string.Create(CultureInfo.InvariantCulture, $"level {level}") : $"scene {sceneFile}";
        var seedText = seed.ToString(CultureInfo.InvariantCulture);
        return
        [
            "Formation Run input recording",
            $"version {GameVersion.Text}",
            opened,
            $"seed {seedText}",
            $"settings at the start: {(settings.Length == 0 ? "none" : settings)}",
            $"replay: --headless --{opened} --seed {seedText} --input-file FILE (with a settings file holding the values above)",
        ];
    }

    private void Hook(TextWriter stderr, IPointerEventSource? pointer)
    {
        var loop = Loop;
        var trace = _trace;
        loop.Log.Written += e =>
        {
            trace?.Log(e);
            if (e.Level != LogLevel.Info)
            {
                stderr.WriteLine($"{e.Level.ToString().ToLowerInvariant()}: {e.Text}");
            }
        };
        if (trace is not null)
        {
            Session.Analytics.Reported += trace.Analytics;
            loop.Settings.Changed += (key, value) =>
            {
                // The window's volume and mute are no part of play.
                if (!SoundSettings.IsSoundKey(key))
                {
                    trace.Setting(key, value);
                }
            };
            if (pointer is not null)
            {
                pointer.Applied += e => trace.Input(e.Kind == PointerEventKind.Press);
            }
        }

        if (pointer is not null)
        {
            pointer.Applied += e => Recorder?.Add(e.Kind, loop.Time.TimeAsDouble);
        }

        loop.SceneManager.SceneChanged += s =>
        {
            trace?.Scene(s.BuildIndex);
            _watcher.Reset();
            _sceneChanged |= _started;
        };

        if (Session.SettingsWarning is not null)
        {
            loop.Log.Warning(Session.SettingsWarning);
        }

        if (_options.Seed is null)
        {
            stderr.WriteLine($"seed: {Session.Seed}");
        }
    }
}
