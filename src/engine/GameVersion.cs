using System.Reflection;

namespace FormationRun.Engine;

/// <summary>The game's version, as the build stamps it on every assembly (set once, in Directory.Build.props).</summary>
public static class GameVersion
{
    /// <summary>The version text, e.g. "1.0.0".</summary>
    public static string Text { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(GameVersion).Assembly.GetName().Version?.ToString(3)
        ?? "0.0.0";

    /// <summary>"version 1.0.0", made once, for screens that show it every frame.</summary>
    public static string Caption { get; } = $"version {Text}";
}
