using FormationRun.Engine.Storage;

namespace FormationRun.Engine.Analytics;

/// <summary>
/// What every exported report carries besides its own fields: the game's version, an anonymous id of
/// this installation (a random id kept in the user's data folder, nothing derived from the machine or
/// the user) and an id of this run of the program.
/// </summary>
public sealed record OtlpIdentity(string Version, string InstallId, string SessionId)
{
    public const string InstallIdFileName = "install-id";

    /// <summary>The installation's id from <paramref name="folder"/>, made and kept there on first use.</summary>
    public static OtlpIdentity For(string version, string? folder = null)
    {
        folder ??= UserFolders.Data();
        return new OtlpIdentity(version, KeptInstallId(folder), Guid.NewGuid().ToString("N"));
    }

    /// <summary>Reads the kept id; a missing or unreadable one is replaced (an id that cannot be kept lives for this run only).</summary>
    public static string KeptInstallId(string folder)
    {
        var path = Path.Combine(folder, InstallIdFileName);
        try
        {
            if (File.Exists(path))
            {
                var kept = File.ReadAllText(path).Trim();
                if (Guid.TryParseExact(kept, "N", out _))
                {
                    return kept;
                }
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }

        var id = Guid.NewGuid().ToString("N");
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(path, id + "\n");
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }

        return id;
    }
}
