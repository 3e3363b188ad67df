using FormationRun.Engine.Analytics;
using FormationRun.Engine.Storage;

namespace FormationRun.Engine.Tests.Storage;

/// <summary>The default locations follow the XDG variables; one class, so no other test sees them changed.</summary>
public sealed class UserFoldersTests
{
    [Fact]
    public void DefaultPaths_FollowTheXdgFolders_IgnoringRelativeValues()
    {
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = Path.GetFullPath(Path.Combine(Path.GetTempPath(), "xdg"));
        try
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", Path.Combine(root, "cfg"));
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(root, "data"));
            Assert.Equal(Path.Combine(root, "cfg", "formation-run", "settings.json"), StoredSettings.DefaultPath());
            Assert.Equal(Path.Combine(root, "data", "formation-run", "analytics.jsonl"), JsonLinesAnalytics.DefaultPath());

            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", "relative/cfg");
            Assert.True(Path.IsPathRooted(StoredSettings.DefaultPath()));
            Assert.DoesNotContain("relative", StoredSettings.DefaultPath(), StringComparison.Ordinal);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", config);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", data);
        }
    }
}
