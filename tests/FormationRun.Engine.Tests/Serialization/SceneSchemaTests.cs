/*
 * Holds the content schema to the same verdicts as the engine's own loading code. Two theories
 * feed it documents that must pass, the real content files and the shared fixtures, and both go
 * through AssertValid. A third feeds it broken documents, and each must be faulted by
 * SceneValidator at a stated path as well as by the schema. The schema is loaded once for the
 * class, while xUnit builds a new instance, and so a new ContentFolder, for each case.
 */
using System.Text.Json;
using FormationRun.Engine.Serialization;
using Json.Schema;

namespace FormationRun.Engine.Tests.Serialization;

/// <summary>content/scene.schema.json accepts what the loader accepts and rejects the shapes it rejects.</summary>
public sealed class SceneSchemaTests : IDisposable
{
    private static readonly JsonSchema Schema = JsonSchema.FromFile(Path.Combine(Repository.Content, "scene.schema.json"));

    private readonly ContentFolder _content = new();

    public static TheoryData<string> ContentFiles => new(ContentFileNames());

    public void Dispose() => _content.Dispose();

    [Theory]
    [MemberData(nameof(ContentFiles))]
    public void EveryContentFile_MatchesTheSchema(string file) =>
        AssertValid(File.ReadAllText(Path.Combine(Repository.Content, file)), file);

    /// <summary>
    /// The theory above only sees files that exist, so a missing project.json would drop out of it
    /// without a failure; this test catches that.
    /// </summary>
    [Fact]
    public void TheContentFolder_HasTheProjectFile() => Assert.Contains("project.json", ContentFileNames());

    [Theory]
    [InlineData(Fixtures.EveryKindScene)]
    [InlineData(Fixtures.MemberPrefab)]
    [InlineData(Fixtures.TeamPrefab)]
    [InlineData(Fixtures.TeamScene)]
    public void FilesTheLoaderTakes_MatchTheSchema(string json) => AssertValid(Fixtures.Json(json), "fixture");

    /// <summary>
    /// The second argument is the path SceneValidator must report. A missing key is reported at the
    /// object that lacks it, such as $.objects[0] for an object without a name, and a key that is
    /// not a plain identifier is quoted in brackets, as in $.layers['40'].
    /// </summary>
    [Theory]
    [InlineData("{ 'name': 's', 'objects': [{ 'name': 'A', 'compnents': [] }] }", "$.objects[0].compnents")]
    [InlineData("{ 'name': 's', 'objects': [{ 'name': 'A', 'components': [{ 'enabled': true }] }] }", "$.objects[0].components[0]")]
    [InlineData("{ 'name': 's', 'objects': [{ 'name': 'A', 'position': [1, 2] }] }", "$.objects[0].position")]
    [InlineData("{ 'name': 's', 'objects': [{ 'name': 'A', 'layer': 32 }] }", "$.objects[0].layer")]
    [InlineData("{ 'name': 's', 'objects': [{ 'name': 'A', 'active': 'yes' }] }", "$.objects[0].active")]
    [InlineData("{ 'name': 's', 'objects': [{ 'name': 'A/B' }] }", "$.objects[0].name")]
    [InlineData("{ 'name': 's', 'objects': [{ 'tag': 'Player' }] }", "$.objects[0]")]
    [InlineData("{ 'objects': [] }", "$")]
    [InlineData("{ 'name': 's', 'objects': [{ 'prefab': 'prefabs/p.prefab.json', 'tags': 'x' }] }", "$.objects[0].tags")]
    [InlineData("{ 'name': 's', 'objects': [{ 'prefab': 'prefabs/p.prefab.json', 'overrides': { 'A': { 'Tally-id': 1 } } }] }", "$.objects[0].overrides.A['Tally-id']")]
    [InlineData("{ 'name': 's', 'objects': [{ 'prefab': 'prefabs/p.prefab.json', 'overrides': { 'A': { 'Tally.enabled': 1 } } }] }", "$.objects[0].overrides.A['Tally.enabled']")]
    [InlineData("{ 'name': 's', 'objects': [{ 'name': 'A', 'components': [{ 'type': 'KitchenSink', 'fields': { 'target': { 'ref': 'A', 'at': 1 } } }] }] }", "$.objects[0].components[0].fields.target")]
    [InlineData("{ 'root': { 'name': 'P' }, 'name': 'x' }", "$.name")]
    [InlineData("{ 'buildOrder': [], 'layers': { '40': 'Far' } }", "$.layers['40']")]
    [InlineData("{ 'buildOrder': [], 'fixedDeltaTime': -1 }", "$.fixedDeltaTime")]
    public void ShapesTheLoaderRejects_TheSchemaRejects(string json, string loaderPath)
    {
        // The override cases need this prefab on disk, with a child A that carries a Tally, so
        // that their fault lies in the override key or value and not in what it points at.
        _content.Write("prefabs/p.prefab.json", "{ 'root': { 'name': 'P', 'children': [{ 'name': 'A', 'components': [{ 'type': 'Tally' }] }] } }");
        var file = _content.Write("case.json", json);

        var errors = SceneValidator.Validate([file], ContentFolder.Registry, _content.Project);
        // Other errors may be listed too, but one must have exactly this path.
        Assert.Contains(errors, e => e.JsonPath == loaderPath);

        using var doc = JsonDocument.Parse(Fixtures.Json(json));
        // Only the verdict is compared, so the schema may reject the document at another place
        // than the loader does.
        Assert.False(Schema.Evaluate(doc.RootElement).IsValid);
    }

    /// <summary>Every JSON file under content/ but the schemas, relative to content/.</summary>
    private static List<string> ContentFileNames() =>
        [
            .. Directory.EnumerateFiles(Repository.Content, "*.json", SearchOption.AllDirectories)
                .Where(f => !f.EndsWith(".schema.json", StringComparison.Ordinal))
                .Select(f => Path.GetRelativePath(Repository.Content, f))
                .Order(StringComparer.Ordinal),
        ];

    private static void AssertValid(string json, string file)
    {
        using var doc = JsonDocument.Parse(json);
        // The List format yields a flat set of results with their locations, from which the
        // failure message below is built.
        var result = Schema.Evaluate(doc.RootElement, new EvaluationOptions { OutputFormat = OutputFormat.List });
        var faults = (result.Details ?? [])
            .Where(d => d.Errors is { Count: > 0 })
            .Select(d => $"{d.InstanceLocation}: {string.Join("; ", d.Errors!.Values)}");
        Assert.True(result.IsValid, $"{file} does not match the schema: {string.Join(" | ", faults)}");
    }
}
