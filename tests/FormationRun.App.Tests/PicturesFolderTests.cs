/*
 * Checks which folder PicturesFolder.Find chooses and how NewFile names a picture. Find gets its
 * variables through a function, so each case supplies its own without touching the process
 * environment. XDG_CONFIG_HOME leads it to the user-dirs.dirs file written in the run's folder.
 */
namespace FormationRun.App.Tests;

/// <summary>Where F12 pictures go, from the variables the run reads.</summary>
public sealed class PicturesFolderTests
{
    [Theory]
    [InlineData("/srv/shots", null, "/srv/shots/Formation Run")]
    [InlineData("relative/shots", null, "HOME/Pictures/Formation Run")]
    [InlineData(null, "XDG_PICTURES_DIR=\"$HOME/Bilder\"", "HOME/Bilder/Formation Run")]
    [InlineData(null, "# comment\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_PICTURES_DIR=\"/data/pics\"", "/data/pics/Formation Run")]
    [InlineData(null, "XDG_PICTURES_DIR=\"pics\"", "HOME/Pictures/Formation Run")]
    [InlineData("", null, "HOME/Pictures/Formation Run")]
    public void TheVariable_ThenTheUserDirsFile_ThenPicturesInHome(string? variable, string? userDirs, string expected)
    {
        using var run = new AppRun();
        if (userDirs is not null)
        {
            File.WriteAllText(Path.Combine(run.Folder, "user-dirs.dirs"), userDirs);
        }

        var variables = new Dictionary<string, string?> { ["XDG_PICTURES_DIR"] = variable, ["XDG_CONFIG_HOME"] = run.Folder };
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // HOME in the expected path stands for the real profile folder, while "$HOME" in the file
        // is left for Find to expand.
        Assert.Equal(expected.Replace("HOME", home, StringComparison.Ordinal), PicturesFolder.Find(name => variables.GetValueOrDefault(name)));
    }

    [Fact]
    public void TwoShotsInOneSecond_GetTwoNames()
    {
        using var run = new AppRun();
        var now = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Local);
        var first = PicturesFolder.NewFile(run.Folder, now);
        // The first picture has to be on disk before the second call, since the time is the same
        // and only the existing file leads to the "-2" name.
        File.WriteAllBytes(first, [1]);
        var second = PicturesFolder.NewFile(run.Folder, now);

        Assert.Equal(Path.Combine(run.Folder, "formation-run-20260501-120000.png"), first);
        Assert.Equal(Path.Combine(run.Folder, "formation-run-20260501-120000-2.png"), second);
    }
}
