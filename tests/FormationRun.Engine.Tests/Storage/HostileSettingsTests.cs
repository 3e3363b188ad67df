/*
 * Opens settings files that are corrupt, out of range or ambiguous, and settings paths that are
 * links, folders, devices or pipes. The tests prepare the path by hand, call StoredSettings.Open,
 * then check the warning, the values in the store and what is left on disk. Many also set a value,
 * because a set writes to the path at once and could damage what is there. The link and pipe tests
 * rely on symbolic links, /dev/zero and the mkfifo command.
 */
using FormationRun.Engine.Storage;

namespace FormationRun.Engine.Tests.Storage;

/// <summary>Settings files that load but would break the game, and settings paths that are not plain files.</summary>
public sealed class HostileSettingsTests : IDisposable
{
    private readonly TempFolder _folder = new();

    private string SettingsPath => _folder.File("settings.json");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void EachBadFile_IsKeptAsideUnderANameOfItsOwn()
    {
        File.WriteAllText(SettingsPath, "{ first");
        // Open moves the first broken file aside, and the set then writes a new file at the same
        // path, which the next line breaks again.
        StoredSettings.Open(SettingsPath).Store.SetInt("levelNumber", 2);
        File.WriteAllText(SettingsPath, "{ second");
        var second = StoredSettings.Open(SettingsPath);

        // Sorted by content, so the test depends neither on the names given to the kept files nor
        // on the order in which the folder lists them.
        var kept = Directory.GetFiles(_folder.Path, "*" + StoredSettings.CorruptSuffix).Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(["{ first", "{ second"], kept);
        Assert.Contains(".corrupt", second.Warning, StringComparison.Ordinal);
    }

    /// <summary>
    /// Values are held within plus or minus 1e9, a number that both int and float represent
    /// exactly, so the same limit can be checked through GetInt and GetFloat.
    /// </summary>
    [Theory]
    [InlineData("{\"currentProgress\": 1e308}", "currentProgress", 1e9)]
    [InlineData("{\"levelNumber\": 2147483647}", "levelNumber", 1e9)]
    [InlineData("{\"levelNumber\": -1e300}", "levelNumber", -1e9)]
    public void ValueOutOfRange_IsAWarningNamingTheKey_AndReadsAsTheNearestUsableValue(string json, string key, double kept)
    {
        File.WriteAllText(SettingsPath, json);

        var opened = StoredSettings.Open(SettingsPath);

        Assert.Contains($"\"{key}\"", opened.Warning, StringComparison.Ordinal);
        Assert.Equal(kept, opened.Store.Values[key]);
        Assert.Equal((float)kept, opened.Store.GetFloat(key));
        Assert.Equal((int)kept, opened.Store.GetInt(key));
        // An out-of-range number is corrected, not treated as corruption, so no file is set aside.
        Assert.Empty(Directory.GetFiles(_folder.Path, "*" + StoredSettings.CorruptSuffix));
    }

    [Fact]
    public void TheLargestStoredProgressAndLevel_CanStillGrow()
    {
        File.WriteAllText(SettingsPath, "{\"currentProgress\": 1e308, \"levelNumber\": 2147483647}");
        var store = StoredSettings.Open(SettingsPath).Store;

        // What a win does: both go up by what was earned and are written back.
        store.SetFloat("currentProgress", store.GetFloat("currentProgress") + 25f);
        // The level is read as 1e9, so this asks for 1,000,000,001, which is past the limit. The
        // null warning on reopening shows that the value was back in range when it was written.
        store.SetInt("levelNumber", store.GetInt("levelNumber") + 1);

        var reopened = StoredSettings.Open(SettingsPath);
        Assert.Null(reopened.Warning);
        Assert.True(float.IsFinite(reopened.Store.GetFloat("currentProgress")));
        Assert.True(reopened.Store.GetInt("levelNumber") > 0);
    }

    [Fact]
    public void DuplicateKey_IsAWarningNamingTheKey_AndTheLastValueIsUsed()
    {
        File.WriteAllText(SettingsPath, "{\"levelNumber\": 3, \"PlayerNumber\": 1, \"levelNumber\": 7}");

        var opened = StoredSettings.Open(SettingsPath);

        Assert.Contains("\"levelNumber\" is given more than once", opened.Warning, StringComparison.Ordinal);
        Assert.Equal(7, opened.Store.GetInt("levelNumber"));
        Assert.Equal(1, opened.Store.GetInt("PlayerNumber"));
    }

    [Fact]
    public void LinkedFile_IsWrittenThroughToItsTarget()
    {
        var target = _folder.File("real/settings.json");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, "{\"levelNumber\": 2}");
        File.CreateSymbolicLink(SettingsPath, target);

        var store = StoredSettings.Open(SettingsPath).Store;
        store.SetInt("levelNumber", 3);

        // LinkTarget is null for an ordinary file, so this fails if the write replaced the link
        // instead of the file it points to.
        Assert.NotNull(new FileInfo(SettingsPath).LinkTarget);
        Assert.Equal(3, StoredSettings.Open(target).Store.GetInt("levelNumber"));
        // Searches subfolders too, since a temp file could be left beside the link or beside its
        // target.
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void LinkedCorruptFile_IsKeptAsideFromItsTarget_AndTheLinkStays()
    {
        var target = _folder.File("real/settings.json");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, "{ broken");
        File.CreateSymbolicLink(SettingsPath, target);

        StoredSettings.Open(SettingsPath).Store.SetInt("levelNumber", 1);

        Assert.NotNull(new FileInfo(SettingsPath).LinkTarget);
        // The kept copy belongs in the target's folder, not in the folder that holds the link.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(target)!, "*" + StoredSettings.CorruptSuffix));
        Assert.Equal(1, StoredSettings.Open(target).Store.GetInt("levelNumber"));
    }

    [Fact]
    public void FolderPath_IsOneClearWarning_AndLeavesNoTempFile()
    {
        Directory.CreateDirectory(SettingsPath);
        var opened = StoredSettings.Open(SettingsPath);
        var writeWarnings = new List<string>();
        opened.Store.WriteFailed += writeWarnings.Add;

        opened.Store.SetInt("levelNumber", 2);

        Assert.Contains("is a folder", opened.Warning, StringComparison.Ordinal);
        // The warning from Open already covers the unusable path, so the later set must not report
        // it a second time; the value lives in memory only.
        Assert.Empty(writeWarnings);
        Assert.Equal(2, opened.Store.GetInt("levelNumber"));
        Assert.True(Directory.Exists(SettingsPath));
        Assert.Empty(Directory.GetFiles(_folder.Path, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public async Task DeviceOrFifoPath_IsNeitherReadWhole_NorWaitedOn_NorMoved()
    {
        var fifo = _folder.File("fifo");
        MakeFifo(fifo);

        // Reading /dev/zero never reaches an end, and opening a pipe to read blocks until a writer
        // appears.
        foreach (var path in new[] { "/dev/zero", fifo })
        {
            // Runs on another thread with a time limit, so that a blocked Open fails the test
            // after 10 seconds instead of hanging the run.
            var opened = await Task.Run(() => StoredSettings.Open(path)).WaitAsync(TimeSpan.FromSeconds(10));
            Assert.Contains("not a regular file", opened.Warning, StringComparison.Ordinal);
            opened.Store.SetInt("levelNumber", 1);
        }

        Assert.True(File.Exists("/dev/zero"));
        // With the pipe as the only entry, neither a temp file nor a set-aside copy was made.
        Assert.Equal(["fifo"], Directory.GetFileSystemEntries(_folder.Path).Select(Path.GetFileName));
    }

    /// <summary>
    /// Creates the parent folder first, then runs the system's mkfifo command. A non-zero exit
    /// code, as when the path already exists, fails the calling test.
    /// </summary>
    internal static void MakeFifo(string path)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }
}
