/*
 * Runs SceneValidator over files written to a temporary content folder: one sound set that must
 * give no errors, and one faulty set whose whole error list is compared. The paths that Write
 * returns are used twice, as input to Validate and as the file names expected in the errors.
 */
using FormationRun.Engine.Serialization;

namespace FormationRun.Engine.Tests.Serialization;

public sealed class SceneValidatorTests : IDisposable
{
    private readonly ContentFolder _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void SoundScenesPrefabsAndProjects_HaveNoErrors()
    {
        var files = new[]
        {
            _content.Write("prefabs/member.prefab.json", Fixtures.MemberPrefab),
            _content.Write("prefabs/team.prefab.json", Fixtures.TeamPrefab),
            _content.Write("scenes/level.scene.json", Fixtures.TeamScene),
            _content.Write("scenes/sink.scene.json", Fixtures.EveryKindScene),
            _content.Write("project.json", "{ 'buildOrder': ['scenes/level.scene.json'] }"),
        };

        Assert.Empty(SceneValidator.Validate(files, ContentFolder.Registry, _content.Project));
    }

    [Fact]
    public void EachFileKind_IsChecked_AndEveryFaultIsListedOnce()
    {
        // Tally.id is an int, so the string 'x' is the fault. The two scenes below reach it
        // through their prefab references.
        var prefab = _content.Write("prefabs/p.prefab.json", "{ 'root': { 'name': 'P', 'components': [{ 'type': 'Tally', 'fields': { 'id': 'x' } }] } }");
        // Sound in itself; its only error comes from the prefab it uses.
        var a = _content.Write("scenes/a.scene.json", "{ 'name': 'a', 'objects': [{ 'prefab': 'prefabs/p.prefab.json' }] }");
        // Uses the same faulty prefab as the first scene, and adds a fault of its own with layer
        // -1.
        var b = _content.Write("scenes/b.scene.json", "{ 'name': 'b', 'objects': [{ 'prefab': 'prefabs/p.prefab.json' }, { 'name': 'X', 'layer': -1 }] }");
        var selfish = _content.Write("prefabs/self.prefab.json", "{ 'root': { 'name': 'S', 'children': [{ 'prefab': 'prefabs/self.prefab.json' }] } }");
        var project = _content.Write("project.json", "{ 'buildOrder': 'scenes/a.scene.json' }");
        var other = _content.Write("other.json", "[1, 2]");
        // Never written, so the validator has to report an absent file as an error and not throw.
        var missing = Path.Combine(_content.Root, "missing.scene.json");

        var errors = SceneValidator.Validate([a, b, prefab, selfish, project, other, missing], ContentFolder.Registry, _content.Project);

        // The order follows the input list. Scene a brings up the prefab's fault under its
        // content-relative path, and b does not repeat it, adding only its own layer error. The
        // prefab's fault appears again when the prefab is checked as an input, because it is then
        // named by the path that was passed in.
        Assert.Equal(
            [
                new SceneError("prefabs/p.prefab.json", "$.root.components[0].fields.id", "expected a whole number (int), got the string \"x\""),
                new SceneError(b, "$.objects[1].layer", "expected a layer index 0 to 31 or a layer name, got -1"),
                new SceneError(prefab, "$.root.components[0].fields.id", "expected a whole number (int), got the string \"x\""),
                new SceneError(selfish, "$.root.children[0].prefab", $"prefab cycle: {selfish} -> prefabs/self.prefab.json"),
                new SceneError(project, "$.buildOrder", "expected an array of scene file paths, got the string \"scenes/a.scene.json\""),
                new SceneError(other, "$", "not a content file: expected a scene (\"objects\"), a prefab (\"root\") or a project file (\"buildOrder\")"),
                new SceneError(missing, "$", "file not found"),
            ],
            errors);
    }
}
