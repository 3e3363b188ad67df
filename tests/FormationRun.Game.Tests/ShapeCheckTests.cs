/*
 * Checks that a component missing the children it needs is reported as a located scene error, with
 * validation and loading giving the same result. Each case supplies one object's JSON and the
 * expected message; the test wraps it in a scene file, validates it, then loads it and compares
 * both error lists.
 */
using FormationRun.Engine.Loop;
using FormationRun.Engine.Scenes;
using FormationRun.Engine.Serialization;

namespace FormationRun.Game.Tests;

/// <summary>Game components that need children or components below them say so when the scene is built, for validation and loading alike.</summary>
public sealed class ShapeCheckTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("formationrun-shape-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    public static TheoryData<string, string, string> Cases => new()
    {
        {
            "a slider whose hang pose lost its children",
            """
            { "name": "Slider", "components": [{ "type": "HangScripts", "fields": {
                "hangPose": [{ "ref": "Slider/Pose0" }], "targetPOse": { "ref": "Slider/Pose0" }, "slideEndPose": { "ref": "Slider/Pose0" }, "hingPoint": { "ref": "Slider" } } }],
              "children": [{ "name": "Pose0", "children": [{ "name": "Only" }] }] }
            """,
            "HangScripts on 'Slider' needs 3 children under its hang pose 'Pose0' (the third is hidden at the start), which has 1"
        },
        {
            "a member rig without its model",
            """{ "name": "Member0", "components": [{ "type": "Rigidbody" }, { "type": "CapsuleCollider" }, { "type": "Character" }], "children": [{ "name": "Puppet", "components": [{ "type": "Puppet" }] }] }""",
            "Character on 'Member0' needs an Animator below it (the model)"
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void MissingChildren_AreAnErrorNamingTheObject_NotAnExceptionOnceItRuns(string what, string obj, string message)
    {
        var file = Path.Combine(_root, "s.scene.json");
        // With two dollar signs only the doubled braces interpolate, so the single ones are
        // literal JSON.
        File.WriteAllText(file, $$"""{ "name": "s", "objects": [{{obj}}] }""");
        var project = new ProjectSettings { ContentRoot = _root };

        var validated = SceneValidator.Validate([file], Content.Registry, project);
        // Loading must throw while the scene is built, before a frame is stepped.
        var loaded = Assert.Throws<SceneFileException>(() => SceneFiles.Load(new GameLoop(new GameLoopOptions { Project = project }), file, Content.Registry));

        Assert.True(validated.Count == 1, what + ": " + string.Join('\n', validated));
        // The path must point at the component that complains: in the member case Character is
        // third, index 2, and in the slider case HangScripts is the only one, index 0. Rewording a
        // case's description can change which index is chosen.
        Assert.Equal(new SceneError(file, "$.objects[0].components[" + (what.Contains("member", StringComparison.Ordinal) ? 2 : 0) + "]", message), validated[0]);
        // Compares the whole lists, so loading may neither add nor drop an error.
        Assert.Equal(validated, loaded.Errors);
    }
}
