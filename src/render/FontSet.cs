using System.Diagnostics;
using Raylib_cs;

namespace FormationRun.Render;

/// <summary>
/// The text faces: DejaVu Sans and DejaVu Sans Bold from the system (standard path, else fc-match),
/// rasterised large with mipmaps (see <see cref="FontFaces"/>, which keeps them in the user's cache
/// folder) and filtered so they stay crisp from small labels to titles; raylib's built-in font when
/// the files are missing.
/// </summary>
internal sealed class FontSet : IDisposable
{
    private const string FontFolder = "/usr/share/fonts/truetype/dejavu";

    private readonly bool _ownsRegular;
    private readonly bool _ownsBold;

    public FontSet()
        : this(FontFaces.Prepare())
    {
    }

    /// <summary>Makes the faces' textures (on the window's thread); the faces are used up.</summary>
    public FontSet(FontFaces faces)
    {
        var (regular, bold) = faces.Take();
        (Regular, _ownsRegular) = Load(regular);
        (Bold, _ownsBold) = Load(bold);
        if (!_ownsBold && _ownsRegular)
        {
            Bold = Regular;
        }
    }

    public Font Regular { get; }

    public Font Bold { get; }

    /// <summary>False when the system fonts were missing and raylib's default font stands in.</summary>
    public bool IsTrueType => _ownsRegular;

    public Font Get(bool bold) => bold ? Bold : Regular;

    public void Dispose()
    {
        if (_ownsBold && Bold.Texture.Id != Regular.Texture.Id)
        {
            Raylib.UnloadFont(Bold);
        }

        if (_ownsRegular)
        {
            Raylib.UnloadFont(Regular);
        }
    }

    /// <summary>The font file: fonts/ beside the program (a player's build ships them), the Debian path, then whatever fc-match says, if it names a DejaVu file.</summary>
    internal static string? Find(string fileName, string pattern)
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "fonts", fileName);
        if (File.Exists(shipped))
        {
            return shipped;
        }

        var standard = Path.Combine(FontFolder, fileName);
        if (File.Exists(standard))
        {
            return standard;
        }

        try
        {
            using var p = Process.Start(new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (p is null)
            {
                return null;
            }

            var path = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(2000);
            return path.Length > 0 && File.Exists(path) && Path.GetFileName(path).StartsWith("DejaVuSans", StringComparison.Ordinal) ? path : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    private static (Font Font, bool Owned) Load(FontAtlas? atlas)
    {
        if (atlas is null)
        {
            return (Raylib.GetFontDefault(), false);
        }

        var font = atlas.ToFont();
        if (!Raylib.IsFontValid(font))
        {
            Raylib.UnloadFont(font);
            return (Raylib.GetFontDefault(), false);
        }

        // The atlas comes with its mipmaps, so text stays crisp from small labels to titles.
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return (font, true);
    }
}
