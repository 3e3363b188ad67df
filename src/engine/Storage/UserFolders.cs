namespace FormationRun.Engine.Storage;

/// <summary>
/// The per-user folders of the game, after the XDG base directory rules (with the usual fallbacks). Each reads
/// the variables through <c>variables</c> when given (a run's own environment), else the process's.
/// </summary>
public static class UserFolders
{
    public const string AppFolderName = "formation-run";

    /// <summary>$XDG_CONFIG_HOME/formation-run, else ~/.config/formation-run (the local app data folder on Windows).</summary>
    public static string Config(Func<string, string?>? variables = null) => Combine(variables, "XDG_CONFIG_HOME", ".config");

    /// <summary>$XDG_DATA_HOME/formation-run, else ~/.local/share/formation-run (the local app data folder on Windows).</summary>
    public static string Data(Func<string, string?>? variables = null) => Combine(variables, "XDG_DATA_HOME", Path.Combine(".local", "share"));

    /// <summary>$XDG_CACHE_HOME/formation-run, else ~/.cache/formation-run (the local app data folder on Windows): files the game can make again.</summary>
    public static string Cache(Func<string, string?>? variables = null) => Combine(variables, "XDG_CACHE_HOME", ".cache");

    private static string Combine(Func<string, string?>? variables, string variable, string homeRelative)
    {
        // A relative or empty value is invalid by the XDG rules and is ignored.
        var value = variables is null ? Environment.GetEnvironmentVariable(variable) : variables(variable);
        if (!string.IsNullOrEmpty(value) && Path.IsPathRooted(value))
        {
            return Path.Combine(value, AppFolderName);
        }

        if (OperatingSystem.IsWindows())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), AppFolderName);
        }

        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), homeRelative, AppFolderName);
    }
}
