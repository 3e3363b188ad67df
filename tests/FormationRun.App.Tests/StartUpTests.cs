using System.Text.Json;

namespace FormationRun.App.Tests;

/// <summary>A launch as a player starts the game: the loading scene, then the level played last.</summary>
public sealed class StartUpTests
{
    [Fact]
    public void AFirstLaunch_StartsInTheLoadingScene_AndArrivesInLevelOne()
    {
        using var run = new AppRun();
        var r = run.Headless("--seconds", "3", "--seed", "5", "--trace", run.Trace);

        Assert.Equal(0, r.ExitCode);
        Assert.Equal(["scene 0", "level_started null", "scene 1", "level_started 1"], Flow(run.TraceLines()));
        var closing = r.Closing;
        Assert.Equal("none", closing.GetProperty("outcome").GetString());
        Assert.Equal(1, closing.GetProperty("scene").GetInt32());
        var settings = closing.GetProperty("settings");
        Assert.Equal(1, settings.GetProperty("levelNumber").GetInt32());
        Assert.Equal(1, settings.GetProperty("curentLevelNumber").GetInt32());

        using var stored = JsonDocument.Parse(File.ReadAllText(run.Settings));
        Assert.Equal(1, stored.RootElement.GetProperty("curentLevelNumber").GetInt32());
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(42)]
    public void AStoredLevelThatNamesNoScene_OpensLevelOne_WithAWarning(int stored)
    {
        using var run = new AppRun();
        File.WriteAllText(run.Settings, $$"""{ "curentLevelNumber": {{stored}}, "levelNumber": 4 }""");

        var r = run.Headless("--seconds", "2", "--seed", "5");

        Assert.Equal(0, r.ExitCode);
        Assert.Equal(1, r.Closing.GetProperty("scene").GetInt32());
        Assert.Contains("warning:", r.Stderr);
        Assert.Contains($"\"curentLevelNumber\" {stored}", r.Stderr);
        Assert.Equal("4", r.Closing.GetProperty("analytics")[1].GetProperty("level").GetString());
    }

    private static List<string> Flow(List<JsonElement> trace) =>
    [
        .. trace
            .Where(static l => l.TryGetProperty("event", out var e) && e.GetString() is "scene" or "analytics")
            .Select(static l => l.GetProperty("event").GetString() == "scene"
                ? $"scene {l.GetProperty("index").GetInt32()}"
                : $"{l.GetProperty("name").GetString()} {(l.GetProperty("level").ValueKind == JsonValueKind.Null ? "null" : l.GetProperty("level").GetString())}"),
    ];
}
