namespace FormationRun.App.Tests;

public sealed class ValidateTests
{
    [Fact]
    public void EveryContentFile_IsSound()
    {
        var files = Directory.GetFiles(AppRun.ContentFolder, "*.json", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".scene.json", StringComparison.Ordinal) || f.EndsWith(".prefab.json", StringComparison.Ordinal))
            .ToArray();
        Assert.NotEmpty(files);

        var r = AppRun.Raw(["validate", "--content", AppRun.ContentFolder, .. files]);

        Assert.True(r.ExitCode == 0, r.Stderr);
    }

    [Fact]
    public void BrokenFiles_ExitWithTwo_OneMessagePerError()
    {
        using var run = new AppRun();
        var a = run.PathOf("a.scene.json");
        var b = run.PathOf("b.prefab.json");
        File.WriteAllText(a, """{"name":"A","objects":[{"name":"X","layer":99},{"name":"Y","components":[{"type":"Label","fields":{"fontSize":"big"}}]}]}""");
        File.WriteAllText(b, """{"root":{"name":"P","children":[{"prefab":"prefabs/does-not-exist.prefab.json"}]}}""");

        var r = AppRun.Raw("validate", "--content", AppRun.ContentFolder, a, b);

        Assert.Equal(2, r.ExitCode);
        var messages = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, messages.Length);
        Assert.Contains(messages, m => m.Contains("a.scene.json", StringComparison.Ordinal) && m.Contains("$.objects[0].layer", StringComparison.Ordinal));
        Assert.Contains(messages, m => m.Contains("fontSize", StringComparison.Ordinal));
        Assert.Contains(messages, m => m.Contains("b.prefab.json", StringComparison.Ordinal) && m.Contains("does-not-exist", StringComparison.Ordinal));
    }
}
