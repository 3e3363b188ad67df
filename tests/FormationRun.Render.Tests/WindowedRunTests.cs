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
        var (code, _, stderr) = WindowThread.Run(() => Run("--scene", Showcase.ScenePath, "--content", Showcase.Content, "--screenshot", $"5:{never}", "--frames", "10"));
        Assert.Equal(0, code);
        Assert.False(File.Exists(never));
        Assert.Contains("never.png", stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void WithoutADisplay_TheRunSaysToUseHeadlessOrXvfb()
    {
        var result = (Code: -1, Out: string.Empty, Err: string.Empty);
        TestDisplay.WithDisplay(":987", () => result = Run("--scene", Showcase.ScenePath, "--content", Showcase.Content, "--frames", "1"));
        Assert.Equal(1, result.Code);
        Assert.Contains("--headless", result.Err, StringComparison.Ordinal);
        Assert.Contains("xvfb-run", result.Err, StringComparison.Ordinal);
    }

    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        string[] files = ["--settings", Path.Combine(_folder, "settings.json"), "--analytics", Path.Combine(_folder, "analytics.jsonl"), "--seed", "5"];
        var code = Program.Run([.. args, .. files], stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }
}
