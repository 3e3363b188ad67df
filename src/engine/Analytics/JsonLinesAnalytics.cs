/*
 * Turns each report into one line of JSON and appends it to a file. Both public report methods
 * hand Append a name and a callback for their own fields; Append adds what the lines have in
 * common, builds the line in a reused memory buffer and writes it out. The first write failure
 * sets a flag that makes later calls return at once.
 */
using System.Globalization;
using System.Text.Json;
using FormationRun.Engine.Storage;

namespace FormationRun.Engine.Analytics;

/// <summary>
/// The default sink: appends one JSON object per report and line, with a UTC timestamp:
/// <c>{"ts":"2026-01-02T03:04:05.678Z","name":"level_started","level":"1","version":"1.0.0"}</c>
/// (the game's version last, when one is given).
/// When the file cannot be written it warns once and drops that report and every later one.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalytics
{
    private readonly TimeProvider _clock;
    private readonly string? _version;
    /// <summary>
    /// Reused for each report, so calls must not overlap.
    /// </summary>
    private readonly MemoryStream _line = new();
    private bool _failed;

    public JsonLinesAnalytics(string path, TimeProvider? clock = null, string? version = null)
    {
        FilePath = path;
        _clock = clock ?? TimeProvider.System;
        _version = version;
    }

    /// <summary>Raised once, when the first write fails; hook it to the log.</summary>
    public event Action<string>? WriteFailed;

    public string FilePath { get; }

    /// <summary>$XDG_DATA_HOME/formation-run/analytics.jsonl (or ~/.local/share/...).</summary>
    public static string DefaultPath(Func<string, string?>? variables = null) => Path.Combine(UserFolders.Data(variables), "analytics.jsonl");

    public void LevelStarted(string? level) => Append(AnalyticsEvent.LevelStartedName, json =>
    {
        if (level is null)
        {
            json.WriteNull("level");
        }
        else
        {
            json.WriteString("level", level);
        }
    });

    public void LevelFinished(bool success, float score) => Append(AnalyticsEvent.LevelFinishedName, json =>
    {
        json.WriteBoolean("success", success);
        // JSON has no form for NaN or infinity and the writer throws on them, so such a score
        // becomes null.
        if (float.IsFinite(score))
        {
            json.WriteNumber("score", score);
        }
        else
        {
            json.WriteNull("score");
        }
    });

    private void Append(string name, Action<Utf8JsonWriter> fields)
    {
        if (_failed)
        {
            return;
        }

        // Empties the buffer and moves its position back to the start, while keeping the memory
        // already allocated.
        _line.SetLength(0);
        // Disposing the writer flushes its text into the buffer, so this block must close before
        // the newline is added.
        using (var json = new Utf8JsonWriter(_line))
        {
            json.WriteStartObject();
            json.WriteString("ts", _clock.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            json.WriteString("name", name);
            // Runs inside the open object, so the callback may only add properties.
            fields(json);
            if (_version is not null)
            {
                json.WriteString("version", _version);
            }

            json.WriteEndObject();
        }

        _line.WriteByte((byte)'\n');
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(FilePath));
            if (folder is not null)
            {
                Directory.CreateDirectory(folder);
            }

            // Opened and closed for each report, with sharing that lets other processes read or
            // write the file meanwhile.
            using var file = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            // GetBuffer returns the whole backing array, which may be longer than the line or hold
            // leftovers of an earlier one; Length bounds what is written.
            file.Write(_line.GetBuffer(), 0, (int)_line.Length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Set before the event is raised, so a handler that sends a report itself cannot cause
            // a second failure.
            _failed = true;
            WriteFailed?.Invoke($"Analytics could not be written to '{FilePath}' ({e.Message}); further reports are dropped.");
        }
    }
}
