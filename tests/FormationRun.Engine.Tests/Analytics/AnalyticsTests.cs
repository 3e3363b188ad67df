using System.Text.Json;
using FormationRun.Engine.Analytics;
using FormationRun.Engine.Tests.Storage;

namespace FormationRun.Engine.Tests.Analytics;

public sealed class AnalyticsTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void JsonLines_AppendsOneEventPerLine_WithAUtcTimestamp()
    {
        var path = _folder.File("data/analytics.jsonl");
        var clock = new FixedClock(new DateTimeOffset(2026, 3, 4, 7, 8, 9, 123, TimeSpan.FromHours(2)));
        new JsonLinesAnalytics(path, clock).LevelStarted(null);

        // A later run appends to what is there.
        var sink = new JsonLinesAnalytics(path, clock);
        sink.LevelStarted("1");
        sink.LevelFinished(true, 1.5f);

        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        Assert.All(lines, l => Assert.StartsWith("{\"ts\":\"2026-03-04T05:08:09.123Z\",", l, StringComparison.Ordinal));
        Assert.Equal("{\"ts\":\"2026-03-04T05:08:09.123Z\",\"name\":\"level_started\",\"level\":null}", lines[0]);
        Assert.Equal("{\"ts\":\"2026-03-04T05:08:09.123Z\",\"name\":\"level_started\",\"level\":\"1\"}", lines[1]);
        using var finished = JsonDocument.Parse(lines[2]);
        Assert.Equal("level_finished", finished.RootElement.GetProperty("name").GetString());
        Assert.True(finished.RootElement.GetProperty("success").GetBoolean());
        Assert.Equal(1.5, finished.RootElement.GetProperty("score").GetDouble());
    }

    [Fact]
    public void JsonLines_WithAVersion_StampsItLastOnEveryLine()
    {
        var path = _folder.File("analytics.jsonl");
        var clock = new FixedClock(new DateTimeOffset(2026, 3, 4, 5, 8, 9, 123, TimeSpan.Zero));
        var sink = new JsonLinesAnalytics(path, clock, version: "2.3.4");
        sink.LevelStarted("1");
        sink.LevelFinished(false, 0f);

        var lines = File.ReadAllLines(path);
        Assert.Equal("{\"ts\":\"2026-03-04T05:08:09.123Z\",\"name\":\"level_started\",\"level\":\"1\",\"version\":\"2.3.4\"}", lines[0]);
        Assert.Equal("{\"ts\":\"2026-03-04T05:08:09.123Z\",\"name\":\"level_finished\",\"success\":false,\"score\":0,\"version\":\"2.3.4\"}", lines[1]);
    }

    [Fact]
    public void JsonLines_Unwritable_WarnsOnceAndGoesOn()
    {
        File.WriteAllText(_folder.File("blocker"), "a file where the folder should be");
        var sink = new JsonLinesAnalytics(_folder.File("blocker/analytics.jsonl"));
        var warnings = new List<string>();
        sink.WriteFailed += warnings.Add;

        sink.LevelStarted("1");
        sink.LevelFinished(false, 0f);
        sink.LevelStarted("2");

        var warning = Assert.Single(warnings);
        Assert.Contains("blocker", warning, StringComparison.Ordinal);
    }

    [Fact]
    public void Recording_PassesEachReportOn_KeepsIt_AndRaisesAnEvent()
    {
        var inner = new RecordingAnalytics();
        var recording = new RecordingAnalytics(inner);
        var heard = new List<AnalyticsEvent>();
        recording.Reported += heard.Add;

        recording.LevelStarted(null);
        recording.LevelFinished(true, 2f);

        AnalyticsEvent[] expected =
        [
            new(AnalyticsEvent.LevelStartedName, null, null, null),
            new(AnalyticsEvent.LevelFinishedName, null, true, 2f),
        ];
        Assert.Equal(expected, recording.Events);
        Assert.Equal(expected, heard);
        Assert.Equal(expected, inner.Events);
    }

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now.ToUniversalTime();
    }
}
