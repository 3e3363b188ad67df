/*
 * Tests the on-disk cache of rasterised fonts from both ends: FontAtlasCache writing, reading and
 * parsing directly, and FontFaces.Prepare using the cache on its way to the faces. A file counts
 * only if its bytes are intact and its key matches the font, size and characters; otherwise the
 * parse gives null and the faces are still produced. The atlases come from an installed DejaVu
 * Sans.
 */
namespace FormationRun.Render.Tests;

/// <summary>The rasterised faces kept in the cache folder: used only when sound, rebuilt otherwise.</summary>
public sealed unsafe class FontAtlasCacheTests : IDisposable
{
    /// <summary>
    /// A missing font throws in the static initialiser, so the tests here fail with the install
    /// hint instead of passing unchecked.
    /// </summary>
    private static readonly string FontPath = FontSet.Find("DejaVuSans.ttf", "DejaVu Sans")
        ?? throw new InvalidOperationException("DejaVu Sans is not installed (apt-get install fonts-dejavu-core)");

    private static readonly byte[] FontFile = File.ReadAllBytes(FontPath);

    private readonly string _folder = Directory.CreateTempSubdirectory("formation-run-fonts-").FullName;

    /// <summary>
    /// xUnit builds a new instance for each test, so the folder is made and deleted once per test.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void ACachedAtlas_ReadsBackAsTheRasterisedOne()
    {
        var key = Key();
        using var made = FontAtlas.Rasterise(FontFile, FontFaces.RasterSize, FontFaces.Codepoints)!;
        Assert.True(made.Image.Mipmaps > 1, "the atlas has no mipmaps");
        var cache = new FontAtlasCache(_folder);
        cache.Write(key, made);

        using var read = cache.TryRead(key);
        Assert.NotNull(read);
        Assert.Equal((made.BaseSize, made.GlyphCount, made.Image.Width, made.Image.Height, made.Image.Mipmaps), (read.BaseSize, read.GlyphCount, read.Image.Width, read.Image.Height, read.Image.Mipmaps));
        for (var i = 0; i < made.GlyphCount; i++)
        {
            var (a, b) = (made.Glyphs[i], read.Glyphs[i]);
            Assert.Equal((a.Value, a.OffsetX, a.OffsetY, a.AdvanceX, made.Recs[i]), (b.Value, b.OffsetX, b.OffsetY, b.AdvanceX, read.Recs[i]));
        }

        // Compares the serialised bytes too, which takes in what the fields above leave out, such
        // as the pixels.
        Assert.Equal(FontAtlasCache.Serialise(key, made), FontAtlasCache.Serialise(key, read));
    }

    public static TheoryData<string> Damage => ["missing", "empty", "cut short", "one pixel changed", "header changed", "other font"];

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedOrForeignCacheFile_IsIgnored_AndWrittenAgain(string damage)
    {
        var key = Key();
        byte[] good;
        using (var made = FontAtlas.Rasterise(FontFile, FontFaces.RasterSize, FontFaces.Codepoints)!)
        {
            good = FontAtlasCache.Serialise(key, made);
        }

        // Must be the path Prepare uses for this key, or the damaged file would never be looked
        // at.
        var file = Path.Combine(_folder, "fonts", key.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var bad = (byte[])good.Clone();
        // "missing" has no case: nothing is written, and Prepare starts with an empty folder.
        switch (damage)
        {
            case "empty":
                bad = [];
                break;
            case "cut short":
                bad = good[..(good.Length / 2)];
                break;
            case "one pixel changed":
                bad[good.Length - 1000] ^= 0x40;
                break;
            case "header changed":
                bad[45] ^= 0x01;
                break;
            case "other font":
                bad[10] ^= 0xFF;
                break;
        }

        if (damage != "missing")
        {
            File.WriteAllBytes(file, bad);
            Assert.Null(FontAtlasCache.Parse(bad, key));
        }

        // The faces still come up, and the cache holds a sound atlas again.
        var faces = FontFaces.Prepare(Path.Combine(_folder, "fonts"));
        var (regular, bold) = faces.Take();
        using (regular)
        using (bold)
        {
            Assert.NotNull(regular);
            Assert.Equal(FontFaces.Codepoints.Length, regular.GlyphCount);
        }

        // Rasterising the same font under the same key gives the same bytes, so the rewritten file
        // can be compared whole with the undamaged one.
        Assert.Equal(good, File.ReadAllBytes(file));
    }

    [Fact]
    public void AnAtlasOfOtherCharactersOrSize_DoesNotMatch()
    {
        var key = Key();
        using var made = FontAtlas.Rasterise(FontFile, FontFaces.RasterSize, FontFaces.Codepoints)!;
        var bytes = FontAtlasCache.Serialise(key, made);
        // One size up, then one character fewer: each changes the key, and the same undamaged
        // bytes must be refused.
        Assert.Null(FontAtlasCache.Parse(bytes, FontAtlasCache.Key(FontPath, FontFile, FontFaces.RasterSize + 1, FontFaces.Codepoints)));
        Assert.Null(FontAtlasCache.Parse(bytes, FontAtlasCache.Key(FontPath, FontFile, FontFaces.RasterSize, FontFaces.Codepoints[1..])));
    }

    [Fact]
    public void AFolderThatCannotBeWritten_OnlyMeansNoCache()
    {
        // A plain file stands where the parent folder should be, so the cache folder cannot be
        // created, whatever rights the test runs with.
        var blocker = Path.Combine(_folder, "file");
        File.WriteAllText(blocker, "not a folder");
        var faces = FontFaces.Prepare(Path.Combine(blocker, "fonts"));
        var (regular, bold) = faces.Take();
        using (regular)
        using (bold)
        {
            Assert.NotNull(regular);
        }
    }

    private static CacheKey Key() => FontAtlasCache.Key(FontPath, FontFile, FontFaces.RasterSize, FontFaces.Codepoints);
}
