/*
 * Checks the default settings and analytics paths. Both methods take a function that looks up
 * variables, so the test can supply its own values without changing the process environment.
 */
using FormationRun.Engine.Analytics;
using FormationRun.Engine.Storage;

namespace FormationRun.Engine.Tests.Storage;

/// <summary>The default locations follow the XDG variables of the environment they are given.</summary>
public sealed class UserFoldersTests
{
    [Fact]
    public void DefaultPaths_FollowTheXdgFolders_IgnoringRelativeValues()
    {
        var root = Path.GetFullPath(Path.Combine(Path.GetTempPath(), "xdg"));
        var variables = new Dictionary<string, string>
        {
            ["XDG_CONFIG_HOME"] = Path.Combine(root, "cfg"),
            ["XDG_DATA_HOME"] = Path.Combine(root, "data"),
        };
        // Returns null for an unset variable and reads the dictionary at each call, so the change
        // further down takes effect.
        string? Read(string name) => variables.GetValueOrDefault(name);

        Assert.Equal(Path.Combine(root, "cfg", "formation-run", "settings.json"), StoredSettings.DefaultPath(Read));
        Assert.Equal(Path.Combine(root, "data", "formation-run", "analytics.jsonl"), JsonLinesAnalytics.DefaultPath(Read));

        // A relative value must be ignored in favour of a fallback that is still an absolute path.
        variables["XDG_CONFIG_HOME"] = "relative/cfg";
        Assert.True(Path.IsPathRooted(StoredSettings.DefaultPath(Read)));
        Assert.DoesNotContain("relative", StoredSettings.DefaultPath(Read), StringComparison.Ordinal);
    }
}
