using Raylib_cs;

namespace FormationRun.Render;

/// <summary>
/// The text faces made ready on the CPU: glyph metrics and the mipmapped atlas image of DejaVu Sans and
/// DejaVu Sans Bold, read from the user's cache folder or rasterised (and then cached). Nothing here
/// touches OpenGL, so <see cref="Prepare"/> may run on any thread while the window opens; the renderer
/// turns the faces into textures on the window's thread. A face whose file is missing is null.
/// </summary>
public sealed class FontFaces
{
    internal const int RasterSize = 64;

    private FontFaces(FontAtlas? regular, FontAtlas? bold)
    {
        Regular = regular;
        Bold = bold;
    }

    internal FontAtlas? Regular { get; private set; }

    internal FontAtlas? Bold { get; private set; }

    /// <summary>Finds, reads or rasterises both faces; <paramref name="cacheFolder"/> null: the user's cache folder.</summary>
    public static FontFaces Prepare(string? cacheFolder = null)
    {
        var cache = new FontAtlasCache(cacheFolder ?? FontAtlasCache.DefaultFolder());
        var regular = Load(cache, FontSet.Find("DejaVuSans.ttf", "DejaVu Sans"));
        var bold = Load(cache, FontSet.Find("DejaVuSans-Bold.ttf", "DejaVu Sans:bold"));
        return new FontFaces(regular, bold);
    }

    /// <summary>Hands the atlases over (once): the caller owns them from then on.</summary>
    internal (FontAtlas? Regular, FontAtlas? Bold) Take()
    {
        var taken = (Regular, Bold);
        Regular = null;
        Bold = null;
        return taken;
    }

    private static FontAtlas? Load(FontAtlasCache cache, string? path)
    {
        if (path is null)
        {
            return null;
        }

        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        var key = FontAtlasCache.Key(path, file, RasterSize, Codepoints);
        var atlas = cache.TryRead(key);
        if (atlas is not null)
        {
            return atlas;
        }

        atlas = FontAtlas.Rasterise(file, RasterSize, Codepoints);
        if (atlas is not null)
        {
            cache.Write(key, atlas);
        }

        return atlas;
    }

    /// <summary>Printable ASCII and Latin-1: every text the game writes, with room for names.</summary>
    internal static int[] Codepoints { get; } = [.. Enumerable.Range(32, 126 - 32 + 1), .. Enumerable.Range(160, 255 - 160 + 1)];
}

/// <summary>
/// One face on the CPU: raylib's glyph records and rectangles and the atlas image with its mipmaps, all in
/// raylib's own memory so that <c>UnloadFont</c> frees them once they belong to a font.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    /// <summary>raylib's padding around each glyph in the atlas of a TrueType face.</summary>
    public const int GlyphPadding = 4;

    public FontAtlas(int baseSize, int glyphCount, GlyphInfo* glyphs, Rectangle* recs, Image image)
    {
        BaseSize = baseSize;
        GlyphCount = glyphCount;
        Glyphs = glyphs;
        Recs = recs;
        Image = image;
    }

    public int BaseSize { get; }

    public int GlyphCount { get; }

    public GlyphInfo* Glyphs { get; private set; }

    public Rectangle* Recs { get; private set; }

    public Image Image { get; private set; }

    /// <summary>
    /// Rasterises the face as raylib's <c>LoadFontEx</c> does (same glyphs, padding and packing), then builds
    /// the mipmaps on the CPU: generating them on the GPU costs a shader compile on a software renderer. Null
    /// when the file is not a font raylib can read.
    /// </summary>
    public static FontAtlas? Rasterise(byte[] file, int size, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* points = codepoints)
        {
            glyphs = Raylib.LoadFontData(data, file.Length, size, points, codepoints.Length, FontType.Default);
        }

        if (glyphs is null)
        {
            return null;
        }

        Rectangle* recs = null;
        var image = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
        for (var i = 0; i < codepoints.Length; i++)
        {
            // The glyphs' own bitmaps are only for drawing text into images, which the game never does.
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }

        if (image.Data is null || recs is null)
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            Raylib.MemFree(recs);
            Raylib.UnloadImage(image);
            return null;
        }

        Raylib.ImageMipmaps(&image);
        return new FontAtlas(size, codepoints.Length, glyphs, recs, image);
    }

    /// <summary>Uploads the atlas and makes the font, which then owns the glyph memory (free it with <c>UnloadFont</c>).</summary>
    public Font ToFont()
    {
        var texture = Raylib.LoadTextureFromImage(Image);
        Raylib.UnloadImage(Image);
        var font = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = GlyphCount,
            GlyphPadding = GlyphPadding,
            Texture = texture,
            Recs = Recs,
            Glyphs = Glyphs,
        };
        Image = default;
        Glyphs = null;
        Recs = null;
        return font;
    }

    public void Dispose()
    {
        if (Glyphs is not null)
        {
            Raylib.UnloadFontData(Glyphs, GlyphCount);
            Glyphs = null;
        }

        Raylib.MemFree(Recs);
        Recs = null;
        if (Image.Data is not null)
        {
            Raylib.UnloadImage(Image);
            Image = default;
        }
    }
}
