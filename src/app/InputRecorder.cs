using System.Globalization;
using FormationRun.Engine.Input;

namespace FormationRun.App;

/// <summary>
/// Writes a run's presses and releases, as they reach the game, in the --input-file syntax, so that a
/// headless run with the same level and seed plays the same frames. Each event is written at the middle
/// of the frame step before the frame it was applied in, so a replay, which applies an event in the first
/// frame whose time has reached it, applies it in that very frame.
/// </summary>
internal sealed class InputRecorder : IDisposable
{
    private readonly StreamWriter _writer;
    private readonly double _origin;
    private readonly double _step;

    private InputRecorder(StreamWriter writer, double origin, double step)
    {
        _writer = writer;
        _origin = origin;
        _step = step;
    }

    public string FilePath { get; private init; } = "";

    public int Events { get; private set; }

    /// <param name="origin">The game time that counts as 0 in the file (the level's start for a recording begun mid-run).</param>
    /// <param name="step">The fixed frame step of the recorded run.</param>
    /// <exception cref="IOException">The file cannot be made.</exception>
    /// <exception cref="UnauthorizedAccessException">The file cannot be made.</exception>
    public static InputRecorder Create(string path, IEnumerable<string> header, double origin, double step)
    {
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full))
        {
            throw new IOException($"--record {path}: is a folder; give a file to write the recording to.");
        }

        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        var writer = new StreamWriter(full, append: false) { NewLine = "\n" };
        foreach (var line in header)
        {
            writer.WriteLine($"# {line}");
        }

        writer.Flush();
        return new InputRecorder(writer, origin, step) { FilePath = full };
    }

    /// <summary>Notes an event applied in the frame whose input was read at <paramref name="frameTime"/>.</summary>
    public void Add(PointerEventKind kind, double frameTime)
    {
        var t = Math.Max(0.0, frameTime - _origin - (_step / 2));
        _writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{(kind == PointerEventKind.Press ? "press" : "release")} {t:0.000000}"));
        _writer.Flush();
        Events++;
    }

    /// <summary>A line the replay skips (a menu action that the input syntax cannot say).</summary>
    public void Note(string text)
    {
        _writer.WriteLine($"# {text}");
        _writer.Flush();
    }

    public void Dispose() => _writer.Dispose();
}
