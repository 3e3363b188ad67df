/*
 * Checks that scene validation and scene loading agree on which files can run. Each test writes a
 * scene into a ContentFolder, passes the path that Write returns to SceneValidator.Validate, and
 * compares the errors with exact JSON paths or, where the scene is sound, expects none. The faults
 * are numbers out of range, also when they come from a prefab override, and required fields left
 * unset. One test covers the other side, values close to the limits and about a thousand objects,
 * so that a stricter check cannot pass unnoticed.
 */
using FormationRun.Engine.Scenes;
using FormationRun.Engine.Serialization;

namespace FormationRun.Engine.Tests.Serialization;

/// <summary>What validation accepts also builds and runs: numbers the physics cannot take and fields a component needs are errors up front.</summary>
public sealed class RunCheckTests : IDisposable
{
    private const string Scene = "scenes/s.scene.json";

    /// <summary>
    /// Adds Needy to the types a scene may name; the engine's own components, such as BoxCollider
    /// and Rigidbody, resolve through it without being listed.
    /// </summary>
    private static readonly ComponentRegistry Registry = new([], [typeof(Needy)]);

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each row of Numbers writes
    /// to its own folder, and Dispose releases it afterwards.
    /// </summary>
    private readonly ContentFolder _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Each row is one object, the JSON path to blame and a part of the message. The large values,
    /// such as 3.4e38, still fit in a float, so it is the range check and not number parsing that
    /// must refuse them. In the last two rows each number is accepted alone and only the
    /// combination fails: a size of 400 under a scale of 5000 spans 2,000,000 m. There the error
    /// sits on the child's collider, not on the parent's scale.
    /// </summary>
    public static TheoryData<string, string, string> Numbers => new()
    {
        { "{ 'name': 'A', 'components': [{ 'type': 'BoxCollider', 'fields': { 'size': [1, 0, 1] } }] }", "$.objects[0].components[0].fields.size", "a box size is above 0" },
        { "{ 'name': 'A', 'components': [{ 'type': 'BoxCollider', 'fields': { 'size': [1, -2, 1] } }] }", "$.objects[0].components[0].fields.size", "a box size is above 0" },
        { "{ 'name': 'A', 'components': [{ 'type': 'BoxCollider', 'fields': { 'size': [1e20, 1, 1] } }] }", "$.objects[0].components[0].fields.size", "at most 10,000" },
        { "{ 'name': 'A', 'components': [{ 'type': 'SphereCollider', 'fields': { 'radius': 0 } }] }", "$.objects[0].components[0].fields.radius", "radius is a radius in metres, above 0" },
        { "{ 'name': 'A', 'components': [{ 'type': 'CapsuleCollider', 'fields': { 'height': -1 } }] }", "$.objects[0].components[0].fields.height", "height is a height in metres, at least 0" },
        { "{ 'name': 'A', 'components': [{ 'type': 'Rigidbody', 'fields': { 'mass': 0 } }] }", "$.objects[0].components[0].fields.mass", "mass is a mass in kg, at least 0.001" },
        { "{ 'name': 'A', 'components': [{ 'type': 'Rigidbody', 'fields': { 'mass': 3.4e38 } }] }", "$.objects[0].components[0].fields.mass", "at most 1,000,000" },
        { "{ 'name': 'A', 'scale': [1e20, 1, 1] }", "$.objects[0].scale", "scale [1E+20, 1, 1] is larger than 10,000" },
        { "{ 'name': 'A', 'position': [0, 3.4e38, 0] }", "$.objects[0].position", "farther than 100,000 m from its parent" },
        { "{ 'name': 'A', 'scale': [1, 0, 1], 'children': [{ 'name': 'B', 'components': [{ 'type': 'BoxCollider' }] }] }", "$.objects[0].children[0].components[0]", "is scaled to nothing" },
        { "{ 'name': 'A', 'scale': [5000, 5000, 5000], 'children': [{ 'name': 'B', 'components': [{ 'type': 'BoxCollider', 'fields': { 'size': [400, 1, 1] } }] }] }", "$.objects[0].children[0].components[0]", "reaches farther than 1,000,000 m" },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void NumbersThePhysicsCannotTake_AreErrorsAtTheirField_ForLoadingAndValidatingAlike(string obj, string path, string message)
    {
        var file = _content.Write(Scene, "{ 'name': 's', 'objects': [" + obj + "] }");

        var validated = SceneValidator.Validate([file], Registry, _content.Project);
        // Loading throws where validating returns a list, so the errors are taken from the
        // exception to compare the two lists at the end.
        var loaded = Assert.Throws<SceneFileException>(() => SceneFiles.Load(_content.NewLoop(), file, Registry)).Errors;

        var error = Assert.Single(validated);
        Assert.Equal(path, error.JsonPath);
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        Assert.Equal(validated, loaded);
    }

    /// <summary>
    /// The prefab's Rigidbody is sound and only the scene's override breaks it, so the error has to
    /// carry the scene file and the override's key. Keys with dots are written in brackets and
    /// quotes in the JSON path.
    /// </summary>
    [Fact]
    public void ANumberSetByAnOverride_IsNamedWhereTheOverrideIs()
    {
        _content.Write("prefabs/box.prefab.json", "{ 'root': { 'name': 'Box', 'components': [{ 'type': 'Rigidbody' }] } }");
        var file = _content.Write(Scene, "{ 'name': 's', 'objects': [{ 'prefab': 'prefabs/box.prefab.json', 'overrides': { '.': { 'Rigidbody.mass': -1 } } }] }");

        var error = Assert.Single(SceneValidator.Validate([file], Registry, _content.Project));

        Assert.Equal((file, "$.objects[0].overrides['.']['Rigidbody.mass']"), (error.File, error.JsonPath));
    }

    /// <summary>
    /// Both objects leave 'optional' and 'filledInCode' unset, and only 'Manager' leaves out
    /// 'panel'. A single error therefore also proves that the nullable field and the [SetInCode]
    /// field are not demanded.
    /// </summary>
    [Fact]
    public void AComponentWithoutAFieldItNeeds_IsAnErrorNamingTheObject_AndOptionalOnesMayBeLeftOut()
    {
        var file = _content.Write(Scene, """
            { 'name': 's', 'objects': [
              { 'name': 'Manager', 'components': [{ 'type': 'Needy' }] },
              { 'name': 'Fine', 'components': [{ 'type': 'Needy', 'fields': { 'panel': { 'ref': 'Manager' } } }] }
            ] }
            """);

        var error = Assert.Single(SceneValidator.Validate([file], Registry, _content.Project));

        Assert.Equal(new SceneError(file, "$.objects[0].components[0]", "Needy on 'Manager' needs its field 'panel' (SceneObject), which is not set"), error);
        Assert.Throws<SceneFileException>(() => SceneFiles.Load(_content.NewLoop(), file, Registry));
    }

    /// <summary>
    /// Flat has a zero scale but no collider below it, which is allowed. Mirrored has a negative
    /// scale and stays just under the limits, with 99,999 of 100,000 m and a size of 9,999 of
    /// 10,000.
    /// </summary>
    [Fact]
    public void ScenesWellInsideTheLimits_StillLoad()
    {
        var file = _content.Write(Scene, "{ 'name': 's', 'objects': [" +
            "{ 'name': 'Flat', 'scale': [1, 0, 1] }, " +
            "{ 'name': 'Mirrored', 'scale': [-1, 1, 1], 'position': [99999, 0, 0], 'components': [{ 'type': 'BoxCollider', 'fields': { 'size': [438, 0.1, 9999] } }, { 'type': 'Rigidbody', 'fields': { 'mass': 100 } }] }, " +
            Grid() + "] }");

        Assert.Empty(SceneValidator.Validate([file], Registry, _content.Project));
        // Flat, Mirrored and the ground make 3 roots, and the 1,000 spread boxes and 40 touching
        // ones bring the count to 1,043.
        Assert.Equal(1_043, SceneFiles.Load(_content.NewLoop(), file, Registry).RootObjects.Count);
    }

    /// <summary>A ground and 1,000 boxes on it, each in a place of its own, and 40 that touch the ground and their neighbours.</summary>
    private static string Grid()
    {
        // Forty boxes to a row, 1.5 m apart, in 25 rows: i = 41 lands at x 1.5 and z 1.5, and the
        // last at x 58.5 and z 36.
        var boxes = Enumerable.Range(0, 1_000).Select(i => $"{{ 'name': 'G{i}', 'position': [{i % 40 * 1.5}, 1, {i / 40 * 1.5}], 'components': [{{ 'type': 'BoxCollider' }}, {{ 'type': 'Rigidbody' }}] }}")
            .Concat(Enumerable.Range(0, 40).Select(i => $"{{ 'name': 'T{i}', 'position': [{i}, 0, -5], 'components': [{{ 'type': 'BoxCollider' }}, {{ 'type': 'Rigidbody' }}] }}"));
        return "{ 'name': 'Ground', 'position': [0, -1, 0], 'components': [{ 'type': 'BoxCollider', 'fields': { 'size': [200, 1, 200] } }] }, " + string.Join(", ", boxes);
    }

    /// <summary>
    /// panel and optional both start as null and differ only in the nullable mark, which is what
    /// makes one required. The null! only quiets the compiler and does not count as a value.
    /// </summary>
    internal sealed class Needy : Behaviour
    {
        public SceneObject panel = null!;
        public SceneObject? optional = null;
        [SetInCode]
        public SceneObject filledInCode = null!;
    }
}
