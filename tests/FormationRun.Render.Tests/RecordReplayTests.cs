/*
 * Runs the program twice: once in a window with scripted input and --record, then headless with
 * the recorded file as its input. Both runs share level, seed, content and watched fields, and
 * must end with the same closing line and identical traces. Run calls Program.Run in this process,
 * catches its output and gives each run its own files in a temporary folder.
 */
using FormationRun.App;

namespace FormationRun.Render.Tests;

/// <summary>A windowed run recorded with --record, played again headless from the recording alone.</summary>
[Collection(WindowCollection.Name)]
public sealed class RecordReplayTests : IDisposable
{
    private static readonly string[] Watches =
    [
        "--watch", "PlayerControler.m_controlMode", "--watch", "PlayerControler.runnerSped", "--watch", "PlayerControler.isFail",
        "--watch", "AIController.m_controlMode", "--watch", "AIController.runnerSped", "--watch", "Character.isChainShapes",
        "--watch", "GameManager.dist",
    ];

    private readonly string _folder = Directory.CreateTempSubdirectory("formation-run-record-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [WindowFact]
    public void ARecordedWindowedRun_ReplaysHeadless_WithTheSameClosingLineAndTrace()
    {
        var recording = Path.Combine(_folder, "play.input");
        // Camera in, run, a column on the blue stretch, run again: the presses come through the window's own input.
        var (code, windowOut, stderr) = WindowThread.Run(() => Run(
            "window", "--level", "1", "--seed", "5", "--frames", "720", "--record", recording,
            "--input", "release 0.5; press 3; release 7.2; press 9.4"));
        Assert.True(code == 0, stderr);

        var text = File.ReadAllText(recording);
        Assert.Contains("# level 1", text, StringComparison.Ordinal);
        Assert.Contains("# seed 5", text, StringComparison.Ordinal);
        Assert.Contains("# version ", text, StringComparison.Ordinal);
        // The script has two presses and two releases; each must be recorded once.
        Assert.Equal(4, text.Split('\n').Count(l => l.StartsWith("press ", StringComparison.Ordinal) || l.StartsWith("release ", StringComparison.Ordinal)));

        // 12 s match the 720 frames of the windowed run at 60 a second. Being headless, this run
        // does not go through the window thread.
        var (replayCode, replayOut, replayErr) = Run("replay", "--headless", "--level", "1", "--seed", "5", "--input-file", recording, "--seconds", "12");
        Assert.True(replayCode == 0, replayErr);
        Assert.Equal(Closing(windowOut), Closing(replayOut));
        Assert.Equal(File.ReadAllText(Path.Combine(_folder, "window.trace")), File.ReadAllText(Path.Combine(_folder, "replay.trace")));
        // Two traces without any shape change would also be equal; this shows that the watched
        // field was traced.
        Assert.Contains("\"field\":\"Character.isChainShapes\"", File.ReadAllText(Path.Combine(_folder, "replay.trace")), StringComparison.Ordinal);
    }

    /// <summary>
    /// Trailing line breaks go first, or the last piece of the split would be empty.
    /// </summary>
    private static string Closing(string stdout) => stdout.TrimEnd().Split('\n')[^1];

    /// <summary>
    /// The name keeps the settings, analytics and trace files of the two runs apart, so the replay
    /// does not overwrite the first run's.
    /// </summary>
    private (int Code, string Out, string Err) Run(string name, params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        string[] files =
        [
            "--content", Showcase.Content, "--settings", Path.Combine(_folder, name + ".json"), "--analytics", Path.Combine(_folder, name + ".jsonl"),
            "--trace", Path.Combine(_folder, name + ".trace"), .. Watches,
        ];
        var code = Program.Run([.. args, .. files], stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }
}
