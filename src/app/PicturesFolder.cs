namespace FormationRun.App;

/// <summary>Where F12 screenshots go: the user's pictures folder, in a folder of the game's own.</summary>
public static class PicturesFolder
{
    public const string GameFolderName = "Formation Run";

    /// <summary>
    /// $XDG_PICTURES_DIR, else the XDG_PICTURES_DIR line of ~/.config/user-dirs.dirs, else ~/Pictures; then
    /// "Formation Run" inside it. A relative value is ignored, as the XDG rules say. The variables are read
    /// through <paramref name="variables"/> (the process's when null).
    /// </summary>
    public static string Find(Func<string, string?>? variables = null)
    {
        variables ??= Environment.GetEnvironmentVariable;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var pictures = Rooted(variables("XDG_PICTURES_DIR")) ?? FromUserDirs(home, variables) ?? Path.Combine(home, "Pictures");
        return Path.Combine(pictures, GameFolderName);
    }

    /// <summary>A file name in <paramref name="folder"/> for a screenshot taken at <paramref name="now"/>, not yet used.</summary>
    public static string NewFile(string folder, DateTime now)
    {
        var stem = $"formation-run-{now:yyyyMMdd-HHmmss}";
        var path = Path.Combine(folder, stem + ".png");
        for (var n = 2; File.Exists(path); n++)
        {
            path = Path.Combine(folder, $"{stem}-{n}.png");
        }

        return path;
    }

    private static string? Rooted(string? path) => !string.IsNullOrEmpty(path) && Path.IsPathRooted(path) ? path : null;

    private static string? FromUserDirs(string home, Func<string, string?> variables)
    {
        var config = Rooted(variables("XDG_CONFIG_HOME")) ?? Path.Combine(home, ".config");
        var file = Path.Combine(config, "user-dirs.dirs");
        try
        {
            foreach (var raw in File.ReadLines(file))
            {
                var line = raw.Trim();
                if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal))
                {
                    continue;
                }

                var value = line["XDG_PICTURES_DIR=".Length..].Trim('"');
                value = value.StartsWith("$HOME", StringComparison.Ordinal) ? home + value[5..] : value;
                return Rooted(value);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }

        return null;
    }
}
