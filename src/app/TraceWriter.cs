using System.Globalization;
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
    private readonly string _path;
    private readonly Stream _stream;
    private readonly Utf8JsonWriter _json;
    private bool _closed;

    /// <summary>Creates (or empties) the trace file; throws <see cref="ArgumentException"/> naming --trace when it cannot.</summary>
    public TraceWriter(string path, GameTime time)
        : this(Open(path), path, time)
    {
    }

    /// <summary>A trace written to <paramref name="stream"/>; <paramref name="path"/> names it in messages.</summary>
    internal TraceWriter(Stream stream, string path, GameTime time)
    {
        _time = time;
        _path = path;
        _stream = stream;
        _json = new Utf8JsonWriter(_stream, new JsonWriterOptions { SkipValidation = true });
    }

    /// <summary>
    /// Why the trace stopped (the disk filled up, the device went away), or null while every line was written. A failed
    /// write ends the trace but not the run: the lines after it are dropped and the run's end reports it.
    /// </summary>
    public string? Failure { get; private set; }

    private static FileStream Open(string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder is not null)
            {
                Directory.CreateDirectory(folder);
            }

            return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException($"--trace {path}: cannot write it: {e.Message}", e);
        }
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
        JsonValueWriter.WriteNumber(_json, value);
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
            JsonValueWriter.WriteFloat(json, e.Score ?? 0f);
        }
    }

    /// <summary>Writes out what is buffered and closes the file; <see cref="Failure"/> then says whether all of it arrived.</summary>
    public void Dispose()
    {
        if (_closed)
        {
            return;
        }

        _closed = true;
        if (Failure is not null)
        {
            _json.Reset();
        }

        Guard(_json.Dispose);
        Guard(_stream.Dispose);
    }

    private void Begin()
    {
        _json.Reset();
        _json.WriteStartObject();
        _json.WritePropertyName("t");
        JsonValueWriter.WriteFloat(_json, _time.Time);
        _json.WriteNumber("f", _time.FrameCount);
    }

    private void End()
    {
        _json.WriteEndObject();
        if (Failure is not null || _closed)
        {
            return;
        }

        try
        {
            _json.Flush();
            _stream.WriteByte((byte)'\n');
        }
        catch (IOException e)
        {
            Fail(e);
        }
    }

    private void Guard(Action close)
    {
        try
        {
            close();
        }
        catch (IOException e)
        {
            Fail(e);
        }
    }

    private void Fail(IOException e)
    {
        Failure ??= string.Create(
            CultureInfo.InvariantCulture,
            $"--trace {_path}: writing failed at frame {_time.FrameCount} ({e.Message}); the trace stops there.");
    }
}
