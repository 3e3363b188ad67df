using System.Text.Json;
using FormationRun.Engine.Analytics;
using FormationRun.Engine.Loop;

namespace FormationRun.App;

/// <summary>
/// The JSON-lines trace of a headless run: every line has the game time "t" and frame "f", then either a
/// watched field that changed or an event (log, analytics, setting, scene, input).
/// </summary>
public sealed class TraceWriter : IDisposable
{
    private readonly GameTime _time;
    private readonly Stream _stream;
    private readonly Utf8JsonWriter _json;

    public TraceWriter(string path, GameTime time)
    {
        _time = time;
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null)
        {
            Directory.CreateDirectory(folder);
        }

        _stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        _json = new Utf8JsonWriter(_stream, new JsonWriterOptions { SkipValidation = true });
    }

    public void Field(string objectPath, string field, Action<Utf8JsonWriter> writeValue)
    {
        Begin();
        _json.WriteString("obj", objectPath);
        _json.WriteString("field", field);
        _json.WritePropertyName("value");
        writeValue(_json);
        End();
    }

    public void Log(LogEntry entry)
    {
        Begin();
        _json.WriteString("event", "log");
        if (entry.Level != LogLevel.Info)
        {
            _json.WriteString("level", entry.Level == LogLevel.Warning ? "warning" : "error");
        }

        _json.WriteString("text", entry.Text);
        End();
    }

    public void Analytics(AnalyticsEvent e)
    {
        Begin();
        _json.WriteString("event", "analytics");
        WriteAnalyticsFields(_json, e);
        End();
    }

    public void Setting(string key, double value)
    {
        Begin();
        _json.WriteString("event", "setting");
        _json.WriteString("key", key);
        _json.WritePropertyName("value");
        JsonValues.WriteNumber(_json, value);
        End();
    }

    public void Scene(int buildIndex)
    {
        Begin();
        _json.WriteString("event", "scene");
        _json.WriteNumber("index", buildIndex);
        End();
    }

    public void Input(bool press)
    {
        Begin();
        _json.WriteString("event", "input");
        _json.WriteString("kind", press ? "press" : "release");
        End();
    }

    /// <summary>The fields of an analytics event as the trace and the closing line write them.</summary>
    public static void WriteAnalyticsFields(Utf8JsonWriter json, AnalyticsEvent e)
    {
        json.WriteString("name", e.Name);
        if (e.Name == AnalyticsEvent.LevelStartedName)
        {
            if (e.Level is null)
            {
                json.WriteNull("level");
            }
            else
            {
                json.WriteString("level", e.Level);
            }
        }
        else
        {
            json.WriteBoolean("success", e.Success ?? false);
            json.WritePropertyName("score");
            JsonValues.WriteFloat(json, e.Score ?? 0f);
        }
    }

    public void Dispose()
    {
        _json.Flush();
        _json.Dispose();
        _stream.Dispose();
    }

    private void Begin()
    {
        _json.Reset();
        _json.WriteStartObject();
        _json.WritePropertyName("t");
        JsonValues.WriteFloat(_json, _time.Time);
        _json.WriteNumber("f", _time.FrameCount);
    }

    private void End()
    {
        _json.WriteEndObject();
        _json.Flush();
        _stream.WriteByte((byte)'\n');
    }
}
