namespace FormationRun.Engine.Loop;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public readonly record struct LogEntry(LogLevel Level, string Text, int Frame, float Time);

/// <summary>The debug log. Listeners (the trace, the console, tests) hear every line as it is written.</summary>
public sealed class DebugLog
{
    private readonly GameTime _time;

    internal DebugLog(GameTime time) => _time = time;

    public event Action<LogEntry>? Written;

    /// <summary>Writes a debug line, like the game's "Attached " lines.</summary>
    public void Info(string text) => Write(LogLevel.Info, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    private void Write(LogLevel level, string text) => Written?.Invoke(new LogEntry(level, text, _time.FrameCount, _time.Time));
}
