using System.Globalization;
using FormationRun.Engine.Input;

namespace FormationRun.Playthrough.Tests;

/// <summary>The repository's content folder and each level's winning input, content/solutions/NN.input.</summary>
internal static class Solutions
{
    public static string ContentRoot { get; } = FindContent();

    /// <summary>The first level and the last one of the build order.</summary>
    public const int FirstLevel = 1;

    public const int LastLevel = 6;

    public static TheoryData<int> Levels => [1, 2, 3, 4, 5, 6];

    public static string PathOf(int buildIndex) =>
        Path.Combine(ContentRoot, "solutions", buildIndex.ToString("00", CultureInfo.InvariantCulture) + ".input");

    /// <summary>The level's solution, times from the level's start; a missing file fails the test that needs it.</summary>
    public static IReadOnlyList<PointerEvent> Of(int buildIndex)
    {
        var path = PathOf(buildIndex);
        if (!File.Exists(path))
        {
            Assert.Fail($"level {buildIndex}: its solution {Path.GetRelativePath(Path.GetDirectoryName(ContentRoot)!, path)} is missing");
        }

        return ScriptedInput.Parse(File.ReadAllText(path), Path.GetFileName(path)).Events;
    }

    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "FormationRun.slnx")))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }

        throw new InvalidOperationException($"No FormationRun.slnx above {AppContext.BaseDirectory}.");
    }
}
