using System.Diagnostics;
using Raylib_cs;

namespace FormationRun.Render;

/// <summary>
/// The text faces: DejaVu Sans and DejaVu Sans Bold from the system (standard path, else fc-match),
/// rasterised large and filtered so they stay crisp from small labels to titles; raylib's built-in
/// font when the files are missing.
/// </summary>
internal sealed class FontSet : IDisposable
{
    private const int RasterSize = 64;
    private const string FontFolder = "/usr/share/fonts/truetype/dejavu";

    private readonly bool _ownsRegular;
    private readonly bool _ownsBold;

    public FontSet()
    {
        (Regular, _ownsRegular) = Load(Find("DejaVuSans.ttf", "DejaVu Sans"));
        (Bold, _ownsBold) = Load(Find("DejaVuSans-Bold.ttf", "DejaVu Sans:bold"));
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

    /// <summary>The font file: the Debian path first, then whatever fc-match says, if it names a DejaVu file.</summary>
    internal static string? Find(string fileName, string pattern)
    {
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

    private static (Font Font, bool Owned) Load(string? path)
    {
        if (path is null)
        {
            return (Raylib.GetFontDefault(), false);
        }

        // Printable ASCII and Latin-1: every text the game writes, with room for names.
        var codepoints = new int[(126 - 32 + 1) + (255 - 160 + 1)];
        var n = 0;
        for (var c = 32; c <= 126; c++)
        {
            codepoints[n++] = c;
        }

        for (var c = 160; c <= 255; c++)
        {
            codepoints[n++] = c;
        }

        var font = Raylib.LoadFontEx(path, RasterSize, codepoints, codepoints.Length);
        if (!Raylib.IsFontValid(font) || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            return (Raylib.GetFontDefault(), false);
        }

        var texture = font.Texture;
        Raylib.GenTextureMipmaps(ref texture);
        font.Texture = texture;
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return (font, true);
    }
}
