/*
 * Runs the program's entry point with real command-line arguments and checks its exit code,
 * output, error text and files. Run adds settings and analytics paths in a temporary folder and
 * seed 5; the input test calls Program.Run itself, because its stdout must signal the first frame
 * to a second task that sends X events. Tests that need a window go through WindowThread, which
 * first makes sure a display exists. Xunit creates a new instance for each test, so each has its
 * own folder, which Dispose deletes.
 */
using System.Text.Json;
using FormationRun.App;

namespace FormationRun.Render.Tests;

/// <summary>The game's windowed mode end to end, as the command line runs it.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowedRunTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("formation-run-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [WindowFact]
    public void Screenshots_AreSavedAtTheirGameTimes_AndTheRunEndsAfterItsFrames()
    {
        // Nothing here creates the shots folder, so the test also requires the run to make it.
        var early = Path.Combine(_folder, "shots", "early.png");
        var late = Path.Combine(_folder, "late.png");
        var (code, stdout, stderr) = WindowThread.Run(() => Run(
            "--scene", Showcase.ScenePath, "--content", Showcase.Content,
            "--screenshot", $"1.5:{late}", "--screenshot", $"0.5:{early}", "--frames", "100", "--input", "press 0.2; release 0.4"));

        Assert.True(code == 0, stderr);
        Assert.Contains($"screenshot: {early} at 0.5", stdout, StringComparison.Ordinal);
        Assert.Contains($"screenshot: {late} at 1.5", stdout, StringComparison.Ordinal);
        foreach (var file in new[] { early, late })
        {
            var picture = Picture.FromFile(file);
            Assert.Equal((1280, 720), (picture.Width, picture.Height));
            Assert.True(picture.DistinctColors() > 400, $"{file} looks blank");
        }
    }

    [WindowFact]
    public void AScreenshotDueAfterTheLastFrame_IsReportedMissing()
    {
        var never = Path.Combine(_folder, "never.png");
        // Ten frames cover about 0.17 seconds of game time, far short of the 5 the screenshot asks
        // for.
        var (code, _, stderr) = WindowThread.Run(() => Run("--scene", Showcase.ScenePath, "--content", Showcase.Content, "--screenshot", $"5:{never}", "--frames", "10"));
        // A screenshot that never came due is reported on stderr but does not fail the run.
        Assert.Equal(0, code);
        Assert.False(File.Exists(never));
        Assert.Contains("never.png", stderr, StringComparison.Ordinal);
    }

    [WindowFact]
    public void ATracedWindowedRun_WritesTheTraceAndPrintsTheClosingLine_AsAHeadlessRunDoes()
    {
        var trace = Path.Combine(_folder, "trace.jsonl");
        var (code, stdout, stderr) = WindowThread.Run(() => Run(
            "--level", "0", "--content", Showcase.Content, "--frames", "90", "--trace", trace,
            "--watch", "Image.fillAmount", "--input", "press 0.2; release 0.4"));

        Assert.True(code == 0, stderr);
        var lines = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal("scene", lines[0].GetProperty("event").GetString());
        // Trace lines differ in shape and some may have no event property; GetProperty would throw
        // on those, so TryGetProperty filters them out.
        var inputs = lines.Where(l => l.TryGetProperty("event", out var e) && e.GetString() == "input").ToList();
        Assert.Equal(["press", "release"], inputs.Select(l => l.GetProperty("kind").GetString()));
        Assert.Contains(lines, l => l.TryGetProperty("field", out var f) && f.GetString() == "Image.fillAmount");

        // TrimEnd drops the final newline; without it the last piece of the split would be empty
        // rather than the closing JSON line.
        var closing = JsonDocument.Parse(stdout.TrimEnd().Split('\n')[^1]).RootElement;
        Assert.Equal(90, closing.GetProperty("frames").GetInt32());
        // This is the seed that Run appends to the arguments.
        Assert.Equal(5, closing.GetProperty("seed").GetInt64());
        // 90 frames at 60 per second make 1.5 seconds of game time.
        Assert.Equal(1.5, closing.GetProperty("time").GetDouble(), 3);
        Assert.Equal("none", closing.GetProperty("outcome").GetString());
        Assert.Equal(JsonValueKind.Array, closing.GetProperty("analytics").ValueKind);
    }

    [WindowFact]
    public void ABrokenSceneFile_EndsTheRunWithItsError_ThoughTheWindowOpenedWhileItLoaded()
    {
        var broken = Path.Combine(_folder, "broken.scene.json");
        // The text stops inside the objects array, so it cannot be parsed as JSON.
        File.WriteAllText(broken, "{ \"name\": \"Broken\", \"objects\": [ { ");
        var (code, _, stderr) = WindowThread.Run(() => Run("--scene", broken, "--content", Showcase.Content, "--frames", "5"));
        // A scene that fails to load exits with 2, unlike a missing display, which exits with 1.
        Assert.Equal(2, code);
        Assert.Contains("broken.scene.json", stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// Real X events, each a press and a release sent at once: a click on "Tap to Start", one F12, then Esc, Up and
    /// Enter, which choose Quit in the pause menu. Each must count once, and F12 must write one file, ours.
    /// </summary>
    [WindowFact(NeedsXEvents = true)]
    public void ZeroLengthClicksAndKeys_EachCountOnce_AndF12WritesOnePictureIntoThePicturesFolder()
    {
        var trace = Path.Combine(_folder, "trace.jsonl");
        var pictures = Path.Combine(_folder, "pictures");
        var workingFolder = Directory.GetCurrentDirectory();
        // Raylib's built-in F12 capture writes screenshot files to the working folder. Counting
        // them before and after shows whether it fired too, whatever earlier runs left there.
        var before = Directory.GetFiles(workingFolder, "screenshot*").Length;
        // Environment variables belong to the whole process, so the old value is kept and put back
        // in the finally block.
        var saved = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", pictures);
        try
        {
            var stdout = new FirstFrameWriter();
            // Runs as a separate task because WindowThread.Run below blocks this thread until the
            // game ends.
            var player = Task.Run(() =>
            {
                Assert.True(stdout.FirstFrame.Wait(TimeSpan.FromSeconds(90)), "no first frame");
                Thread.Sleep(1000);
                using var x = XEvents.Open();
                x.MoveTo(640, 400);
                x.Click();
                Thread.Sleep(700);
                x.Tap(XEvents.F12);
                Thread.Sleep(700);
                x.Tap(XEvents.Escape);
                x.Tap(XEvents.Up);
                x.Tap(XEvents.Return);
            });
            var stderr = new StringWriter();
            // The 3000-frame limit ends the run even if Quit is missed; the frame count in the
            // closing line then tells the two endings apart.
            var code = WindowThread.Run(() => Program.Run(
                ["--level", "1", "--content", Showcase.Content, "--trace", trace, "--frames", "3000", "--first-frame-line",
                 "--settings", Path.Combine(_folder, "settings.json"), "--analytics", Path.Combine(_folder, "analytics.jsonl"), "--seed", "5"],
                stdout,
                stderr));
            // Rethrows any failure from the player task, which would otherwise go unnoticed.
            player.Wait();

            Assert.True(code == 0, stderr.ToString());
            var inputs = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement)
                .Where(l => l.TryGetProperty("event", out var e) && e.GetString() == "input").ToList();
            Assert.Equal(["press", "release"], inputs.Select(l => l.GetProperty("kind").GetString()));
            // A click with no length is still spread over two frames: a press in frame 200 needs
            // its release in frame 201.
            Assert.Equal(inputs[0].GetProperty("f").GetInt32() + 1, inputs[1].GetProperty("f").GetInt32());

            var shot = Assert.Single(Directory.GetFiles(Path.Combine(pictures, "Formation Run")));
            Assert.EndsWith(".png", shot, StringComparison.Ordinal);
            Assert.Contains($"screenshot: {shot}", stdout.ToString(), StringComparison.Ordinal);
            Assert.Equal(before, Directory.GetFiles(workingFolder, "screenshot*").Length);

            // Quit, not the frame limit, ended the run.
            var closing = JsonDocument.Parse(stdout.ToString().TrimEnd().Split('\n')[^1]).RootElement;
            Assert.True(closing.GetProperty("frames").GetInt32() < 3000);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", saved);
        }
    }

    [Fact]
    public void WithoutADisplay_TheRunSaysToUseHeadlessOrXvfb()
    {
        // WithDisplay takes an Action, so the result comes back through this captured variable;
        // the code stays -1 if the run never assigns it.
        var result = (Code: -1, Out: string.Empty, Err: string.Empty);
        // Called directly, not through WindowThread, whose call to TestDisplay.Ensure would point
        // DISPLAY at a working display and defeat the test.
        TestDisplay.WithDisplay(":987", () => result = Run("--scene", Showcase.ScenePath, "--content", Showcase.Content, "--frames", "1"));
        Assert.Equal(1, result.Code);
        Assert.Contains("--headless", result.Err, StringComparison.Ordinal);
        Assert.Contains("xvfb-run", result.Err, StringComparison.Ordinal);
    }

    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // Keeping both files in the temporary folder means no test sees settings or analytics left
        // by another.
        string[] files = ["--settings", Path.Combine(_folder, "settings.json"), "--analytics", Path.Combine(_folder, "analytics.jsonl"), "--seed", "5"];
        var code = Program.Run([.. args, .. files], stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>Stdout that says when the window has drawn its first frame.</summary>
    private sealed class FirstFrameWriter : StringWriter
    {
        /// <summary>
        /// Once set, it stays set, so a player that starts waiting after the first frame goes on at
        /// once.
        /// </summary>
        public ManualResetEventSlim FirstFrame { get; } = new();

        public override void WriteLine(string? value)
        {
            base.WriteLine(value);
            // The line is recorded before the signal, and it is noticed only when written through
            // this overload with the prefix at its start.
            if (value is not null && value.StartsWith("first frame:", StringComparison.Ordinal))
            {
                FirstFrame.Set();
            }
        }
    }
}
