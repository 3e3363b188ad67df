/*
 * Follows a settings store through its life: first launch, round trip, hand edits, corruption,
 * interrupted or impossible writes, and clearing. There is no save call; each SetInt, SetFloat or
 * DeleteAll writes the file at once, so the tests open the same path again to see what the next
 * launch would read. Open reports trouble with loading through Warning, while later write failures
 * arrive through the WriteFailed event. The corruption theory starts from a file the store wrote
 * itself and spoils it with Damage and Flip.
 */
using System.Text;
using System.Text.Json;
using FormationRun.Engine.Storage;

namespace FormationRun.Engine.Tests.Storage;

public sealed class StoredSettingsTests : IDisposable
{
    private readonly TempFolder _folder = new();

    /// <summary>
    /// The config folder does not exist at first. The store creates it on its first write, and
    /// tests that write the file by hand must create it themselves.
    /// </summary>
    private string SettingsPath => _folder.File("config/settings.json");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void FirstLaunch_StartsEmptyWithoutWarning_AndCreatesTheFileOnTheFirstSet()
    {
        var opened = StoredSettings.Open(SettingsPath);

        Assert.Null(opened.Warning);
        Assert.Empty(opened.Store.Values);
        Assert.Equal(0, opened.Store.GetInt("levelNumber"));
        Assert.Equal(0f, opened.Store.GetFloat("currentProgress"));
        // Opening alone leaves the disk untouched; only the set below creates the file.
        Assert.False(File.Exists(SettingsPath));

        opened.Store.SetInt("levelNumber", 1);

        Assert.True(File.Exists(SettingsPath));
    }

    [Fact]
    public void RoundTrip_KeepsIntsAndFloats_WritingSortedKeysWithIntsAsIntegers()
    {
        var store = StoredSettings.Open(SettingsPath).Store;
        store.SetInt("levelNumber", 3);
        store.SetFloat("currentProgress", 412.5f);
        // As a double, 0.1f is 0.10000000149..., yet the file must show 0.1, so the float's own
        // short form has to be written.
        store.SetFloat("volume", 0.1f);
        // 16777217 is 2^24 + 1, the first positive whole number a float cannot hold; it would come
        // back as 16777216 if ints were stored as floats.
        store.SetInt("big", 16777217);
        store.SetInt("levelNumber", 4);

        var reopened = StoredSettings.Open(SettingsPath);

        Assert.Null(reopened.Warning);
        Assert.Equal(4, reopened.Store.GetInt("levelNumber"));
        Assert.Equal(412.5f, reopened.Store.GetFloat("currentProgress"));
        Assert.Equal(0.1f, reopened.Store.GetFloat("volume"));
        Assert.Equal(16777217, reopened.Store.GetInt("big"));
        var text = File.ReadAllText(SettingsPath);
        // The keys are in sorted order, not the order they were set, and levelNumber appears once
        // with its last value. Line endings are normalized because they are not under test.
        Assert.Equal(
            "{\n  \"big\": 16777217,\n  \"currentProgress\": 412.5,\n  \"levelNumber\": 4,\n  \"volume\": 0.1\n}\n",
            text.ReplaceLineEndings("\n"));
    }

    [Fact]
    public void HandWrittenFile_ReadsEveryNumberAsIntOrFloat_IntsTruncatingTowardZero()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsPath)!);
        // A byte order mark, a comment and a trailing comma are outside strict JSON, but a
        // person's editor or habits may add them, so they must load without a warning.
        File.WriteAllText(SettingsPath, "\uFEFF{ \"levelNumber\": 3, \"currentProgress\": 412.5, // by hand\n \"debt\": -412.5, \"hundred\": 1e2, \"whole\": 3.0, }");

        var opened = StoredSettings.Open(SettingsPath);

        Assert.Null(opened.Warning);
        var s = opened.Store;
        Assert.Equal((3, 3f), (s.GetInt("levelNumber"), s.GetFloat("levelNumber")));
        Assert.Equal((412, 412.5f), (s.GetInt("currentProgress"), s.GetFloat("currentProgress")));
        // Truncating gives -412 here, where rounding down would give -413.
        Assert.Equal((-412, -412.5f), (s.GetInt("debt"), s.GetFloat("debt")));
        Assert.Equal((100, 100f), (s.GetInt("hundred"), s.GetFloat("hundred")));
        Assert.Equal(3, s.GetInt("whole"));
        Assert.True(s.HasKey("whole"));
        Assert.False(s.HasKey("absent"));
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("flipped byte")]
    [InlineData("empty")]
    [InlineData("binary")]
    [InlineData("array")]
    [InlineData("string value")]
    [InlineData("nested object")]
    [InlineData("null value")]
    [InlineData("out of range")]
    public void CorruptFile_IsKeptAside_AndTheGameStartsEmptyWithOneWarning(string damage)
    {
        // A real file is written first, so that the truncated and flipped cases spoil bytes the
        // store itself produced.
        var good = StoredSettings.Open(SettingsPath).Store;
        good.SetInt("levelNumber", 5);
        good.SetFloat("currentProgress", 250.25f);
        var bytes = Damage(File.ReadAllBytes(SettingsPath), damage);
        File.WriteAllBytes(SettingsPath, bytes);

        var opened = StoredSettings.Open(SettingsPath);

        Assert.NotNull(opened.Warning);
        Assert.Contains(SettingsPath, opened.Warning, StringComparison.Ordinal);
        Assert.Contains(".corrupt", opened.Warning, StringComparison.Ordinal);
        Assert.Empty(opened.Store.Values);
        // Exactly one copy is kept, byte for byte, so that the player's data can still be
        // recovered by hand.
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(Directory.GetFiles(Path.GetDirectoryName(SettingsPath)!, "*" + StoredSettings.CorruptSuffix))));
        // The bad file is moved, not copied; otherwise the next launch would meet it again.
        Assert.False(File.Exists(SettingsPath));

        // The next set writes a sound file again, and the next launch is quiet.
        opened.Store.SetInt("levelNumber", 1);
        var next = StoredSettings.Open(SettingsPath);
        Assert.Null(next.Warning);
        Assert.Equal(1, next.Store.GetInt("levelNumber"));
    }

    [Fact]
    public void StrayTempFile_IsIgnored_AndReplacedByTheNextWrite()
    {
        var store = StoredSettings.Open(SettingsPath).Store;
        store.SetInt("levelNumber", 2);
        // The unfinished temp file holds 9 and the settings file 2, so the value read below shows
        // which of them was used.
        File.WriteAllText(SettingsPath + ".tmp", "{\"levelNumber\": 9, \"half-writ");

        var opened = StoredSettings.Open(SettingsPath);

        Assert.Null(opened.Warning);
        Assert.Equal(2, opened.Store.GetInt("levelNumber"));
        opened.Store.SetInt("levelNumber", 3);
        // The write reuses the temp name and then renames the file over the settings file, so the
        // stray one is gone afterwards.
        Assert.False(File.Exists(SettingsPath + ".tmp"));
        Assert.Equal(3, StoredSettings.Open(SettingsPath).Store.GetInt("levelNumber"));
    }

    [Fact]
    public void StrayTempFile_WithoutASettingsFile_IsAFirstLaunch()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsPath)!);
        // This temp file is valid JSON, yet its value must not be picked up, since only the
        // settings file counts.
        File.WriteAllText(SettingsPath + ".tmp", "{\"levelNumber\": 9}");

        var opened = StoredSettings.Open(SettingsPath);

        Assert.Null(opened.Warning);
        Assert.Empty(opened.Store.Values);
    }

    [Fact]
    public void WriterKilledBetweenFlushAndRename_LeavesTheOldFileIntact()
    {
        var store = StoredSettings.Open(SettingsPath).Store;
        store.SetInt("levelNumber", 2);
        store.SetFloat("currentProgress", 10f);
        var before = File.ReadAllBytes(SettingsPath);
        string? tempSeen = null;
        // The hook runs when the temp file is complete but not yet renamed. Throwing there stops
        // the write at the point where a killed process would leave it.
        store.BeforeRenameForTests = temp =>
        {
            tempSeen = temp;
            throw new WriterKilledException();
        };

        Assert.Throws<WriterKilledException>(() => store.SetInt("levelNumber", 3));

        // The new contents reached the disk in the temp file only; the settings file is untouched.
        Assert.Equal(SettingsPath + ".tmp", tempSeen);
        using (var temp = JsonDocument.Parse(File.ReadAllBytes(tempSeen!)))
        {
            Assert.Equal(3, temp.RootElement.GetProperty("levelNumber").GetInt32());
        }

        Assert.Equal(before, File.ReadAllBytes(SettingsPath));
        var restarted = StoredSettings.Open(SettingsPath);
        Assert.Null(restarted.Warning);
        Assert.Equal(2, restarted.Store.GetInt("levelNumber"));
        Assert.Equal(10f, restarted.Store.GetFloat("currentProgress"));
    }

    [Fact]
    public void UnwritableFile_WarnsOnce_AndKeepsTheValuesForTheRun()
    {
        // A plain file stands where the folder should be, so the folder cannot be created whatever
        // rights the user running the test has.
        File.WriteAllText(_folder.File("blocker"), "a file where the folder should be");
        var store = StoredSettings.Open(_folder.File("blocker/settings.json")).Store;
        var warnings = new List<string>();
        store.WriteFailed += warnings.Add;

        store.SetInt("levelNumber", 2);
        store.SetFloat("currentProgress", 5f);

        // Both sets fail to write, but only the first is reported, so a player is not warned at
        // each change.
        Assert.Single(warnings);
        Assert.Equal(2, store.GetInt("levelNumber"));
        Assert.Equal(5f, store.GetFloat("currentProgress"));
    }

    [Fact]
    public void DeleteAll_WritesTheEmptyStoreThrough_AndReportsEachKeyAsZero()
    {
        var store = StoredSettings.Open(SettingsPath).Store;
        store.SetInt("levelNumber", 4);
        store.SetInt("PlayerNumber", 2);
        var changes = new List<(string, double)>();
        // Subscribed after the two sets, so the list holds only what DeleteAll reports.
        store.Changed += (k, v) => changes.Add((k, v));

        store.DeleteAll();

        // PlayerNumber comes first because an uppercase P sorts before a lowercase l in ordinal
        // order.
        Assert.Equal([("PlayerNumber", 0d), ("levelNumber", 0d)], changes);
        var reopened = StoredSettings.Open(SettingsPath);
        Assert.Null(reopened.Warning);
        Assert.Empty(reopened.Store.Values);
    }

    [Fact]
    public void InMemoryStore_WritesNoFile()
    {
        var store = StoredSettings.InMemory();
        store.SetInt("levelNumber", 1);

        Assert.Null(store.FilePath);
        Assert.Equal(1, store.GetInt("levelNumber"));
    }

    /// <summary>
    /// The first cases break the JSON itself, while the later ones are well formed but hold
    /// something other than an object of usable numbers. The value 1e400 exceeds the largest
    /// double, about 1.8e308, and counts as corruption, unlike 1e308, which is only brought into
    /// range.
    /// </summary>
    private static byte[] Damage(byte[] good, string damage) => damage switch
    {
        "truncated" => good[..(good.Length / 2)],
        "flipped byte" => Flip(good, Array.IndexOf(good, (byte)':')),
        "empty" => [],
        "binary" => [0xFF, 0xFE, 0x00, 0x7B, 0x80, 0x81],
        "array" => Encoding.UTF8.GetBytes("[1, 2]"),
        "string value" => Encoding.UTF8.GetBytes("{\"levelNumber\": \"5\"}"),
        "nested object" => Encoding.UTF8.GetBytes("{\"levelNumber\": {\"value\": 5}}"),
        "null value" => Encoding.UTF8.GetBytes("{\"levelNumber\": null}"),
        "out of range" => Encoding.UTF8.GetBytes("{\"levelNumber\": 1e400}"),
        _ => throw new ArgumentOutOfRangeException(nameof(damage)),
    };

    /// <summary>
    /// Toggles one bit in a copy, leaving the caller's array as it was. For the colon, 0x3A becomes
    /// 0x1A, a control character, so the first key loses its separator. The index must be inside
    /// the array.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int index)
    {
        var copy = (byte[])bytes.Clone();
        copy[index] ^= 0x20;
        return copy;
    }

    /// <summary>
    /// A type of its own, not an IOException, so it is not mistaken for an ordinary write failure
    /// and Assert.Throws can match it exactly.
    /// </summary>
    private sealed class WriterKilledException : Exception;
}
