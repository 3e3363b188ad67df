/*
 * Gives a headless run made-up config and data homes that already hold a player's files, and
 * passes no settings or analytics option. The player's files must come out unchanged, and the
 * run's own must turn up in the temp folder it names on stderr.
 */
namespace FormationRun.App.Tests;

/// <summary>A headless run that names no settings or analytics file must leave the player's own files alone.</summary>
public sealed class FreshFilesTests
{
    [Fact]
    public void WithoutSettingsOrAnalytics_AHeadlessRunWritesFreshFilesInATempFolder_AndSaysWhere()
    {
        using var run = new AppRun();
        var config = Path.Combine(run.Folder, "config");
        var data = Path.Combine(run.Folder, "data");
        var userSettings = Path.Combine(config, "formation-run", "settings.json");
        var userAnalytics = Path.Combine(data, "formation-run", "analytics.jsonl");
        Directory.CreateDirectory(Path.GetDirectoryName(userSettings)!);
        Directory.CreateDirectory(Path.GetDirectoryName(userAnalytics)!);
        const string Stored = "{\"level\": 4, \"coins\": 12}";
        File.WriteAllText(userSettings, Stored);
        File.WriteAllText(userAnalytics, string.Empty);

        // Reaches the run through its variable lookup, so the test process's own environment is
        // not changed.
        var user = new Dictionary<string, string> { ["XDG_CONFIG_HOME"] = config, ["XDG_DATA_HOME"] = data };

        // Level 1 from its loading screen: the level's start is an analytics event.
        var r = AppRun.Raw(user, "--headless", "--content", AppRun.ContentFolder, "--level", "0", "--seconds", "2", "--seed", "3");

        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Equal(Stored, File.ReadAllText(userSettings));
        Assert.Equal(string.Empty, File.ReadAllText(userAnalytics));

        // Single also fails the test if the notice is missing or printed twice.
        var line = r.Stderr.Split('\n').Single(l => l.StartsWith("settings and analytics: fresh files in ", StringComparison.Ordinal));
        var fresh = line["settings and analytics: fresh files in ".Length..].Split(' ')[0];
        // The fresh folder lies outside the one AppRun deletes, so it is removed here even when a
        // check fails.
        try
        {
            Assert.StartsWith(Path.GetTempPath(), fresh, StringComparison.Ordinal);
            Assert.Contains("level_started", File.ReadAllText(Path.Combine(fresh, "analytics.jsonl")), StringComparison.Ordinal);
            // The stored file has 12 coins; a closing line without any shows that it was not read
            // either.
            Assert.Equal(0, r.Closing.GetProperty("settings").EnumerateObject().Count(p => p.Name == "coins"));
        }
        finally
        {
            Directory.Delete(fresh, recursive: true);
        }
    }
}
