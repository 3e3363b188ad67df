using System.Text.Json;

namespace FormationRun.App.Tests;

/// <summary>--live on a real level: a copy of the content is edited while a headless run plays it.</summary>
public sealed class LiveTests : IDisposable
{
    private readonly AppRun _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void ALiveRun_TakesAReplacedLevelFile_AndKeepsRunningThroughABrokenOne()
    {
        var content = _run.PathOf("content");
        Copy(AppRun.ContentFolder, content);
        var level = Path.Combine(content, "scenes", "01-tutorial.scene.json");
        var original = File.ReadAllText(level);

        AppRun.Result? result = null;
        var run = new Thread(() => result = AppRun.Raw(
            "--headless", "--live", "--content", content, "--settings", _run.Settings, "--analytics", _run.Analytics,
            "--level", "1", "--seed", "1", "--input", "release 0.5; press 3", "--seconds", "600",
            "--trace", _run.Trace, "--watch", "Label3D.text"));
        run.Start();

        // Each edit waits for the trace to show the run ready for it: a busy machine may take its time. The first
        // waits for the sign's first traced text (the scene's line comes before it): an edit taken before that
        // would be the first value traced, and the sign's other texts would follow it.
        WaitForTrace(run, "\"value\":\"CHAIN\"");
        Replace(level, original.Replace("\"Label3D.text\": \"CHAIN\"", "\"Label3D.text\": \"COLUMN\"", StringComparison.Ordinal));
        WaitForTrace(run, "\"value\":\"COLUMN\"");
        Replace(level, original.Replace("\"Label3D.text\": \"HANG\"", "\"Label3D.text\": 7", StringComparison.Ordinal));
        run.Join();

        Assert.True(result!.ExitCode == 0, result.Stderr);
        var lines = _run.TraceLines();
        var texts = lines.Where(l => l.TryGetProperty("field", out _)).Select(l => l.GetProperty("value").GetString()).ToList();
        Assert.Contains("COLUMN", texts);
        var live = lines.Where(l => l.TryGetProperty("event", out var e) && e.GetString() == "log" &&
            l.GetProperty("text").GetString()!.StartsWith("live: ", StringComparison.Ordinal)).Select(l => l.GetProperty("text").GetString()!).ToList();
        Assert.True(live.Count > 0 && live.Any(t => t.Contains("Label3D.text", StringComparison.Ordinal) && !t.Contains("expected", StringComparison.Ordinal)), string.Join("\n", live));
        // The broken save: its error names the file and the JSON path, and the level is kept.
        Assert.Contains(live, t => t.StartsWith("live: scenes/01-tutorial.scene.json: $.objects[", StringComparison.Ordinal) && t.Contains("Label3D.text", StringComparison.Ordinal));
        Assert.Contains(live, t => t.Contains("not applied", StringComparison.Ordinal));
        // The broken file changed nothing: the sign still says what the good file said, and the run went on to its end.
        Assert.DoesNotContain("HANG", texts.SkipWhile(t => t != "COLUMN"));
        Assert.Equal(600.0, result.Closing.GetProperty("time").GetDouble(), 2);
    }

    /// <summary>Waits until the trace written so far holds <paramref name="text"/>; fails when the run ends first.</summary>
    private void WaitForTrace(Thread run, string text)
    {
        while (!TraceSoFar().Contains(text, StringComparison.Ordinal))
        {
            Assert.True(run.IsAlive, $"the run ended before its trace showed {text}");
            Thread.Sleep(50);
        }
    }

    private string TraceSoFar()
    {
        try
        {
            using var stream = new FileStream(_run.Trace, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(stream).ReadToEnd();
        }
        catch (FileNotFoundException)
        {
            return string.Empty;
        }
    }

    private static void Replace(string path, string text)
    {
        var temp = path + ".swp";
        File.WriteAllText(temp, text);
        File.Move(temp, path, overwrite: true);
    }

    private static void Copy(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }

        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }
}
