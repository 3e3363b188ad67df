using System.Text.Json;
using FormationRun.Engine.Input;
using FormationRun.Engine.Loop;
using FormationRun.Engine.Scenes;
using FormationRun.Engine.Serialization;

namespace FormationRun.App;

/// <summary>
/// Runs the game loop without a window at a fixed 1/60 s per frame, with scripted input, and prints
/// one closing JSON line: the outcome, the scene, time, frames, seed, stored settings and analytics.
/// </summary>
public static class HeadlessRunner
{
    public const float FrameDelta = 1f / 60f;

    public static int Run(RunOptions options, TextWriter stdout, TextWriter stderr)
    {
        ScriptedInput input;
        GameSession session;
        FieldWatcher watcher;
        try
        {
            input = ReadInput(options);
            session = GameSession.Create(options, input);
            watcher = new FieldWatcher(options.Watches, session.Registry);
        }
        catch (Exception e) when (e is ArgumentException or SceneFileException or FormatException or IOException)
        {
            stderr.WriteLine(e.Message);
            return Program.ExitBadInput;
        }

        var loop = session.Loop;
        using var trace = options.TraceFile is null ? null : new TraceWriter(options.TraceFile, loop.Time);
        var sceneChanged = false;
        var started = false;
        loop.Log.Written += e =>
        {
            trace?.Log(e);
            if (e.Level != LogLevel.Info)
            {
                stderr.WriteLine($"{e.Level.ToString().ToLowerInvariant()}: {e.Text}");
            }
        };
        session.Analytics.Reported += e => trace?.Analytics(e);
        loop.Settings.Changed += (key, value) => trace?.Setting(key, value);
        input.Applied += e => trace?.Input(e.Kind == PointerEventKind.Press);
        loop.SceneManager.SceneChanged += s =>
        {
            trace?.Scene(s.BuildIndex);
            watcher.Reset();
            sceneChanged |= started;
        };

        if (session.SettingsWarning is not null)
        {
            loop.Log.Warning(session.SettingsWarning);
        }

        if (options.Seed is null)
        {
            stderr.WriteLine($"seed: {session.Seed}");
        }

        try
        {
            session.OpenFirstScene(options);
        }
        catch (Exception e) when (e is ArgumentException or SceneFileException or InvalidOperationException)
        {
            stderr.WriteLine(e.Message);
            return Program.ExitBadInput;
        }

        started = true;
        var outcome = "none";
        while (loop.Time.TimeAsDouble + 1e-6 < options.Seconds)
        {
            loop.Frame(FrameDelta);
            var scene = loop.SceneManager.ActiveScene;
            if (trace is not null && scene is not null && !watcher.IsEmpty)
            {
                watcher.Check(scene, trace);
            }

            outcome = OutcomeOf(scene);
            if ((options.Until == StopCondition.Win && outcome == "win") ||
                (options.Until == StopCondition.Fail && outcome == "fail") ||
                (options.Until == StopCondition.Scene && sceneChanged))
            {
                break;
            }
        }

        var closing = ClosingLine(session, outcome);
        loop.SceneManager.CloseAll();
        stdout.WriteLine(closing);
        return Program.ExitOk;
    }

    /// <summary>"win" or "fail" while the level shows that panel, else "none".</summary>
    public static string OutcomeOf(Scene? scene)
    {
        var level = scene?.FindComponent<ILevelOutcome>(includeInactive: true);
        return level switch
        {
            { WinPanelShown: true } => "win",
            { FailPanelShown: true } => "fail",
            _ => "none",
        };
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

            parts.Add(File.ReadAllText(file));
        }

        return ScriptedInput.Parse(string.Join('\n', parts), "--input");
    }

    private static string ClosingLine(GameSession session, string outcome)
    {
        var loop = session.Loop;
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("outcome", outcome);
            json.WriteNumber("scene", loop.SceneManager.ActiveBuildIndex);
            json.WritePropertyName("time");
            JsonValues.WriteFloat(json, loop.Time.Time);
            json.WriteNumber("frames", loop.Time.FrameCount);
            json.WriteNumber("seed", session.Seed);
            json.WriteStartObject("settings");
            foreach (var (key, value) in loop.Settings.Values)
            {
                json.WritePropertyName(key);
                JsonValues.WriteNumber(json, value);
            }

            json.WriteEndObject();
            json.WriteStartArray("analytics");
            foreach (var e in session.Analytics.Events)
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
}
