/*
 * Checks how ProjectFile.Load turns a project.json into settings: build order, layer names, layer
 * pairs that do not collide, physics step and gravity. One test reads the game's own file, while
 * the others write small ones into a throwaway ContentFolder. Faults are expected as a
 * SceneFileException whose single SceneError gives the file, the JSON path and the full message,
 * so rewording a message breaks the matching case.
 */
using System.Numerics;
using FormationRun.Engine.Serialization;

namespace FormationRun.Engine.Tests.Serialization;

public sealed class ProjectFileTests : IDisposable
{
    private readonly ContentFolder _content = new();

    /// <summary>
    /// Each row is the inside of a JSON object, the path of the fault and the exact message. A row
    /// must hold just one fault, because the test accepts a single error. For a repeated layer name
    /// the later key is blamed: 'Ground' on 7 and 8 is reported at 8.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        { "'buildOrder': [], 'fixedDelta': 0.02", "$.fixedDelta", "unknown key 'fixedDelta' in a project file (allowed: $schema, buildOrder, layers, ignoredCollisions, fixedDeltaTime, gravity)" },
        { "'buildOrder': ['/abs/00.scene.json']", "$.buildOrder[0]", "expected a scene file path relative to the content folder, with '/' between folders, got the string \"/abs/00.scene.json\"" },
        { "'buildOrder': [], 'layers': { '32': 'Far' }", "$.layers['32']", "a layer key is an index 0 to 31, got \"32\"" },
        { "'buildOrder': [], 'layers': { '7': 'Ground', '8': 'Ground' }", "$.layers['8']", "layer name 'Ground' is already the name of layer 7" },
        { "'buildOrder': [], 'layers': { '7': '' }", "$.layers['7']", "expected a layer name (a non-empty string), got the string \"\"" },
        { "'buildOrder': [], 'ignoredCollisions': [['Default', 'Nowhere']]", "$.ignoredCollisions[0][1]", "unknown layer 'Nowhere' (named layers: Default, TransparentFX, Ignore Raycast, Water, UI)" },
        { "'buildOrder': [], 'ignoredCollisions': [[1, 2, 3]]", "$.ignoredCollisions[0]", "expected a pair of layers [a, b] (indices or names), got an array of 3" },
        { "'buildOrder': [], 'fixedDeltaTime': 0", "$.fixedDeltaTime", "expected a physics step in seconds, above 0 and at most 1, got 0" },
        { "'buildOrder': [], 'gravity': [0, -9.81]", "$.gravity", "expected [x, y, z] (3 numbers), got an array of 2" },
    };

    public void Dispose() => _content.Dispose();

    [Fact]
    public void TheGamesProjectFile_HasTheBuildOrderAndLayers()
    {
        // This is the game's real content, so adding a scene or renumbering a layer there means
        // updating the values below.
        var project = ProjectFile.Load(Path.Combine(Repository.Content, "project.json"));

        Assert.Equal(Path.GetFullPath(Repository.Content), project.ContentRoot);
        Assert.Equal(7, project.BuildOrder.Count);
        Assert.Equal("scenes/00-loading.scene.json", project.BuildOrder[0]);
        for (var i = 0; i < project.BuildOrder.Count; i++)
        {
            // A scene's number must equal its place in the build order. The pattern puts one digit
            // after the 0, which fits the seven entries, 00 to 06.
            Assert.Matches($@"^scenes/0{i}-[a-z0-9-]+\.scene\.json$", project.BuildOrder[i]);
        }

        Assert.Equal(7, project.LayerByName("Ground"));
        Assert.Equal(10, project.LayerByName("Team"));
        Assert.Equal(11, project.LayerByName("TeamBody"));
        Assert.Equal(12, project.LayerByName("Catch"));
        Assert.Equal(14, project.LayerByName("RivalBody"));
        Assert.Equal(0.02f, project.FixedDeltaTime);
        Assert.Equal(new Vector3(0, -9.81f, 0), project.Gravity);
    }

    [Fact]
    public void Settings_AreRead_AndMissingSceneFilesAreNotCheckedYet()
    {
        // Placed in a subfolder to show that the content root is the folder of the project file.
        // The two scenes it lists are never written, yet the load must succeed.
        var path = _content.Write("sub/project.json", """
            {
              'buildOrder': ['scenes/00-a.scene.json', 'scenes/01-b.scene.json'],
              'layers': { '0': 'Floor', '9': 'Team' },
              'ignoredCollisions': [['Team', 'Team'], [9, 'Floor'], [3, 4]],
              'fixedDeltaTime': 0.01,
              'gravity': [0, -20, 1]
            }
            """);

        var project = ProjectFile.Load(path);

        Assert.Equal(Path.Combine(_content.Root, "sub"), project.ContentRoot);
        Assert.Equal(["scenes/00-a.scene.json", "scenes/01-b.scene.json"], project.BuildOrder);
        Assert.Equal(0, project.LayerByName("Floor"));
        // Naming layer 0 'Floor' replaces its built-in name, so 'Default' is no longer found and
        // the lookup gives -1.
        Assert.Equal(-1, project.LayerByName("Default"));
        Assert.False(project.LayersCollide(9, 9));
        // The file lists this pair as [9, 'Floor'], so an index and a name may be mixed, and the
        // order of the two layers does not matter.
        Assert.False(project.LayersCollide(0, 9));
        Assert.False(project.LayersCollide(4, 3));
        // Pairs that are not listed still collide, even when each layer appears in some other
        // ignored pair, as 9 and 3 do.
        Assert.True(project.LayersCollide(0, 0));
        Assert.True(project.LayersCollide(9, 3));
        Assert.Equal(0.01f, project.FixedDeltaTime);
        Assert.Equal(new Vector3(0, -20, 1), project.Gravity);
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void Faults_NameFilePathAndReason(string body, string path, string message)
    {
        var file = _content.Write("project.json", "{ " + body + " }");

        var e = Assert.Throws<SceneFileException>(() => ProjectFile.Load(file));

        Assert.Equal(new SceneError(file, path, message), Assert.Single(e.Errors));
    }

    [Fact]
    public void AMissingProjectFile_IsAnError()
    {
        var file = Path.Combine(_content.Root, "nothing.json");

        var e = Assert.Throws<SceneFileException>(() => ProjectFile.Load(file));

        // A fault of the file as a whole has no place inside the JSON, so its path is the root,
        // "$".
        Assert.Equal(new SceneError(file, "$", "file not found"), Assert.Single(e.Errors));
    }
}
