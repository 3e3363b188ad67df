/*
 * Walks up from the folder of the test binaries until a parent holds FormationRun.slnx, once, when
 * the type is initialized, and builds the content path from it; if none does, first use fails with
 * a TypeInitializationException around the one thrown here.
 */
namespace FormationRun.Engine.Tests.Serialization;

/// <summary>The working tree the tests run from: the folder that holds FormationRun.slnx.</summary>
internal static class Repository
{
    public static string Root { get; } = Find();

    public static string Content => Path.Combine(Root, "content");

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "FormationRun.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException($"No FormationRun.slnx above {AppContext.BaseDirectory}.");
    }
}
