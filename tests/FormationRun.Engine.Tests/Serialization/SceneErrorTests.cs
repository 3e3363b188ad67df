/*
 * Feeds faulty scenes, prefabs and build orders to the loader and pins the errors that come back.
 * Cases holds one fault per row, and BadInput_IsOneErrorNamingFilePathAndReason writes the row's
 * files into a ContentFolder, collects the errors and compares the only one by file, JSON path and
 * message. The other two tests cover the order of several errors in one load, and build indexes
 * that lead to no scene, which go through ContentScenes. Messages are compared whole, so rewording
 * one in the loader, or changing the members of a fixture type that a message lists, has to be
 * matched here.
 */
using FormationRun.Engine.Serialization;

namespace FormationRun.Engine.Tests.Serialization;

public sealed class SceneErrorTests : IDisposable
{
    /// <summary>
    /// Relative to the content folder. Errors(Scene) reports this same relative path, while Load
    /// reports the scene by its full path, which is why the tests below expect different file names
    /// for the same scene.
    /// </summary>
    private const string Scene = "scenes/s.scene.json";

    /// <summary>
    /// A folder per test case, since xUnit creates the class anew for each one. Prefabs written by
    /// one row can therefore not be found by another, and the same file names can be used again.
    /// </summary>
    private readonly ContentFolder _content = new();

    /// <summary>
    /// Each row is the fault's name, the files to write as path and content in turn, then the file,
    /// JSON path and message expected. A row may hold just one fault. Some rows prove more than
    /// their name says: the faulty prefab with a bad 'id' is used twice and still gives one error,
    /// and the scene has a root named 'Goal' that a reference inside the prefab does not see. In
    /// the cycle a, b, a the blame falls on b, whose child closes the loop. Most field faults go
    /// through Sink, so their paths start at $.objects[0].components[0].fields.
    /// </summary>
    public static TheoryData<string, string[], string, string, string> Cases => new()
    {
        {
            "unknown component type",
            [Scene, "{ 'name': 's', 'objects': [{ 'name': 'A', 'components': [{ 'type': 'KitchenSinc' }] }] }"],
            Scene, "$.objects[0].components[0].type", "unknown component type 'KitchenSinc', did you mean 'KitchenSink'?"
        },
        {
            "a .NET type name is not a component type",
            [Scene, "{ 'name': 's', 'objects': [{ 'name': 'A', 'components': [{ 'type': 'FormationRun.Engine.Tests.Serialization.Tally' }] }] }"],
            Scene, "$.objects[0].components[0].type", "unknown component type 'FormationRun.Engine.Tests.Serialization.Tally'"
        },
        {
            "unknown field",
            [Scene, Sink("'cout': 1")],
            Scene, "$.objects[0].components[0].fields.cout", "unknown field 'cout' on KitchenSink, did you mean 'count'?"
        },
        {
            "a private field without [SceneField]",
            [Scene, Sink("'_notScene': 1")],
            Scene, "$.objects[0].components[0].fields._notScene", "unknown field '_notScene' on KitchenSink"
        },
        {
            "value of the wrong kind",
            [Scene, Sink("'flag': 'yes'")],
            Scene, "$.objects[0].components[0].fields.flag", "expected true or false, got the string \"yes\""
        },
        {
            "int field given 1.5",
            [Scene, Sink("'count': 1.5")],
            Scene, "$.objects[0].components[0].fields.count", "expected a whole number (int), got 1.5"
        },
        {
            "int field out of range",
            [Scene, Sink("'count': 3000000000")],
            Scene, "$.objects[0].components[0].fields.count", "3000000000 is out of range for int"
        },
        {
            "unknown enum name (names are case-sensitive)",
            [Scene, Sink("'gait': 'sprint'")],
            Scene, "$.objects[0].components[0].fields.gait", "unknown Gait member \"sprint\" (members: Walk, Run, Sprint)"
        },
        {
            "an array for an enum that is not a set of flags",
            [Scene, Sink("'gait': ['Walk']")],
            Scene, "$.objects[0].components[0].fields.gait", "expected a Gait member name (Walk, Run, Sprint), got an array of 1"
        },
        {
            "unknown member in a set of flags",
            [Scene, Sink("'freeze': ['X', 'W']")],
            Scene, "$.objects[0].components[0].fields.freeze[1]", "unknown Freeze member \"W\" (members: None, X, Y, Z, All)"
        },
        {
            "unknown field of a struct",
            [Scene, Sink("'range': { 'min': 1, 'mni': 2 }")],
            Scene, "$.objects[0].components[0].fields.range.mni", "unknown field 'mni' on Span (fields: min, max, who)"
        },
        {
            "reference to no object inside a struct",
            [Scene, Sink("'range': { 'who': { 'ref': 'Nobody' } }")],
            Scene, "$.objects[0].components[0].fields.range.who", "no object at 'Nobody': no object named 'Nobody' among the scene's root objects"
        },
        {
            "vector of the wrong length",
            [Scene, Sink("'v3': [1, 2]")],
            Scene, "$.objects[0].components[0].fields.v3", "expected [x, y, z] (3 numbers), got an array of 2"
        },
        {
            "colour component outside 0 to 1",
            [Scene, Sink("'tint': [1, 2, 0, 1]")],
            Scene, "$.objects[0].components[0].fields.tint", "expected a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a] in 0 to 1, got an array of 4"
        },
        {
            "bad element inside an array",
            [Scene, Sink("'names': ['a', 2]")],
            Scene, "$.objects[0].components[0].fields.names[1]", "expected a string, got 2"
        },
        {
            "asset that cannot be made",
            [Scene, Sink("'clip': 'broken'")],
            Scene, "$.objects[0].components[0].fields.clip", "no Clip named \"broken\": no clip of that name"
        },
        {
            "field type a scene cannot hold",
            [Scene, Sink("'unsupported': 1")],
            Scene, "$.objects[0].components[0].fields.unsupported", "a field of type Func<int> cannot be set from a scene file"
        },
        {
            "reference to no object",
            [Scene, Sink("'target': { 'ref': 'Team/Nobody' }")],
            Scene, "$.objects[0].components[0].fields.target", "no object at 'Team/Nobody': no object named 'Nobody' under 'Team'"
        },
        {
            "reference inside an array to no object",
            [Scene, Sink("'targets': [{ 'ref': 'Team' }, { 'ref': 'Nowhere' }]")],
            Scene, "$.objects[0].components[0].fields.targets[1]", "no object at 'Nowhere': no object named 'Nowhere' among the scene's root objects"
        },
        {
            "ambiguous reference",
            [Scene, Sink("'target': { 'ref': 'Team/M' }")],
            Scene, "$.objects[0].components[0].fields.target", "ambiguous path 'Team/M': 2 objects named 'M' under 'Team'"
        },
        {
            "component reference to an object without one",
            [Scene, Sink("'tally': { 'ref': 'Team' }")],
            Scene, "$.objects[0].components[0].fields.tally", "object 'Team' has no component of type Tally"
        },
        {
            "'.' in a scene file",
            [Scene, Sink("'target': { 'ref': '.' }")],
            Scene, "$.objects[0].components[0].fields.target", "'.' names the prefab root and means nothing in a scene file; name the object from the scene's roots"
        },
        {
            "reference that is not a ref object",
            [Scene, Sink("'target': 'Team'")],
            Scene, "$.objects[0].components[0].fields.target", "expected a reference {\"ref\": \"Path/To/Object\"} or null for SceneObject, got the string \"Team\""
        },
        {
            "unknown key on an object",
            [Scene, "{ 'name': 's', 'objects': [{ 'name': 'A', 'compnents': [] }] }"],
            Scene, "$.objects[0].compnents",
            "unknown key 'compnents' in an object, did you mean 'components'? (allowed: name, tag, layer, active, position, rotation, scale, components, children)"
        },
        {
            "duplicate key",
            [Scene, "{ 'name': 's', 'objects': [{ 'name': 'A', 'name': 'B' }] }"],
            Scene, "$.objects[0].name", "duplicate key 'name'"
        },
        {
            "unknown layer name",
            [Scene, "{ 'name': 's', 'objects': [{ 'name': 'A', 'layer': 'Grund' }] }"],
            Scene, "$.objects[0].layer", "unknown layer 'Grund' (named layers: Default, TransparentFX, Ignore Raycast, Water, UI, Ground, TeamBody)"
        },
        {
            "layer index out of range",
            [Scene, "{ 'name': 's', 'objects': [{ 'name': 'A', 'layer': 32 }] }"],
            Scene, "$.objects[0].layer", "expected a layer index 0 to 31 or a layer name, got 32"
        },
        {
            "missing prefab",
            [Scene, "{ 'name': 's', 'objects': [{ 'name': 'A' }, { 'prefab': 'prefabs/none.prefab.json', 'name': 'B' }] }"],
            Scene, "$.objects[1].prefab", "prefab file 'prefabs/none.prefab.json' not found"
        },
        {
            "prefab cycle",
            [
                Scene, "{ 'name': 's', 'objects': [{ 'prefab': 'prefabs/a.prefab.json' }] }",
                "prefabs/a.prefab.json", "{ 'root': { 'name': 'A', 'children': [{ 'prefab': 'prefabs/b.prefab.json' }] } }",
                "prefabs/b.prefab.json", "{ 'root': { 'name': 'B', 'children': [{ 'prefab': 'prefabs/a.prefab.json' }] } }",
            ],
            "prefabs/b.prefab.json", "$.root.children[0].prefab", "prefab cycle: prefabs/a.prefab.json -> prefabs/b.prefab.json -> prefabs/a.prefab.json"
        },
        {
            "fault inside a prefab names the prefab file",
            [
                Scene, "{ 'name': 's', 'objects': [{ 'prefab': 'prefabs/p.prefab.json' }, { 'prefab': 'prefabs/p.prefab.json' }] }",
                "prefabs/p.prefab.json", "{ 'root': { 'name': 'P', 'components': [{ 'type': 'Tally', 'fields': { 'id': true } }] } }",
            ],
            "prefabs/p.prefab.json", "$.root.components[0].fields.id", "expected a whole number (int), got true"
        },
        {
            "a prefab's reference leaving the prefab",
            [
                Scene, "{ 'name': 's', 'objects': [{ 'name': 'Goal' }, { 'prefab': 'prefabs/p.prefab.json' }] }",
                "prefabs/p.prefab.json", "{ 'root': { 'name': 'P', 'components': [{ 'type': 'KitchenSink', 'fields': { 'target': { 'ref': 'Goal' } } }] } }",
            ],
            "prefabs/p.prefab.json", "$.root.components[0].fields.target", "no object at 'Goal': no object named 'Goal' under the prefab root 'P'"
        },
        {
            "override of no object",
            [
                Scene, "{ 'name': 's', 'objects': [{ 'prefab': 'prefabs/p.prefab.json', 'overrides': { 'Arm': { 'active': false } } }] }",
                "prefabs/p.prefab.json", "{ 'root': { 'name': 'P', 'children': [{ 'name': 'Leg' }] } }",
            ],
            Scene, "$.objects[0].overrides.Arm", "no object at 'Arm': no object named 'Arm' under the prefab root 'P'"
        },
        {
            "override of a component the object lacks",
            [
                Scene, "{ 'name': 's', 'objects': [{ 'prefab': 'prefabs/p.prefab.json', 'overrides': { 'Leg': { 'Tally.id': 2 } } }] }",
                "prefabs/p.prefab.json", "{ 'root': { 'name': 'P', 'children': [{ 'name': 'Leg' }] } }",
            ],
            Scene, "$.objects[0].overrides.Leg['Tally.id']", "object 'Leg' has no Tally component"
        },
        {
            "override of the nth component past the last",
            [
                Scene, "{ 'name': 's', 'objects': [{ 'prefab': 'prefabs/p.prefab.json', 'overrides': { '.': { 'Tally[1].id': 2 } } }] }",
                "prefabs/p.prefab.json", "{ 'root': { 'name': 'P', 'components': [{ 'type': 'Tally' }] } }",
            ],
            Scene, "$.objects[0].overrides['.']['Tally[1].id']", "object 'P' has 1 Tally component(s); index 1 is out of range"
        },
        {
            "override of an unknown field",
            [
                Scene, "{ 'name': 's', 'objects': [{ 'prefab': 'prefabs/p.prefab.json', 'overrides': { '.': { 'Tally.idd': 2 } } }] }",
                "prefabs/p.prefab.json", "{ 'root': { 'name': 'P', 'components': [{ 'type': 'Tally' }] } }",
            ],
            Scene, "$.objects[0].overrides['.']['Tally.idd']", "unknown field 'idd' on Tally, did you mean 'id'?"
        },
        {
            "override value of the wrong kind, reported where it was written",
            [
                Scene, "{ 'name': 's', 'objects': [{ 'prefab': 'prefabs/p.prefab.json', 'overrides': { '.': { 'Tally.id': 'two' } } }] }",
                "prefabs/p.prefab.json", "{ 'root': { 'name': 'P', 'components': [{ 'type': 'Tally' }] } }",
            ],
            Scene, "$.objects[0].overrides['.']['Tally.id']", "expected a whole number (int), got the string \"two\""
        },
        {
            "malformed JSON, with its line and column",
            [Scene, "{\n  'name': 's',\n  'objects': [ x ]\n}"],
            Scene, "$", "malformed JSON at line 3, column 16: 'x' is an invalid start of a value."
        },
        {
            "not a scene file",
            [Scene, "{ 'root': { 'name': 'P' } }"],
            Scene, "$", "not a scene file: a scene file needs a top-level \"name\" and \"objects\""
        },
    };

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// A second error fails a row just as a wrong one does, so a fault must not set off follow-up
    /// errors elsewhere. The first parameter, fault, has no part in the check itself and only
    /// labels the row in the test output.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void BadInput_IsOneErrorNamingFilePathAndReason(string fault, string[] files, string file, string path, string message)
    {
        // Takes the array two entries at a time, path and then content, so its length must be even
        // or the second index runs past the end. The cycle row has six entries and writes three
        // files, at i = 0, 2 and 4.
        for (var i = 0; i < files.Length; i += 2)
        {
            _content.Write(files[i], files[i + 1]);
        }

        // Comes after the loop because checking the scene also reads the prefabs it names. One
        // that was not written yet would be reported as not found, which is the error of the
        // missing prefab row and would hide the fault under test.
        var errors = _content.Errors(Scene);

        // A plain condition with a message of its own, so that a failing row shows its fault and
        // all the errors found rather than just their number.
        Assert.True(errors.Count == 1, $"{fault}: {string.Join(" | ", errors)}");
        // SceneError compares by value, so file, path and message are checked in one go. The
        // position in the malformed JSON row counts from 1: on its third line, two spaces, nine
        // characters for the quoted key, a colon, a space, a bracket and another space come before
        // x, which makes x column 16.
        Assert.Equal(new SceneError(file, path, message), errors[0]);
    }

    /// <summary>
    /// Loading does not stop at the first fault but gathers them in two rounds. The first covers
    /// the shape of the whole tree, with component types, tags and positions, and goes into prefabs
    /// where they are used. The second covers the values of component fields. The bad 'id' stands
    /// first in the scene and is still reported last, after the position of the third object.
    /// </summary>
    [Fact]
    public void EveryFault_IsReported_ShapesFirstThenValues()
    {
        // This fault lies in a second file, so the test also shows where a prefab's errors fall
        // among those of the scene that uses it.
        _content.Write("prefabs/p.prefab.json", "{ 'root': { 'name': 'P', 'tag': '' } }");
        // Holds three faults of its own: the value 1.5 for an int field and the unknown type
        // 'Ghost', both on the first object, and a position of two numbers on the third. The
        // second object only brings in the faulty prefab.
        _content.Write(Scene, """
            { 'name': 's', 'objects': [
                { 'name': 'A', 'components': [{ 'type': 'Tally', 'fields': { 'id': 1.5 } }, { 'type': 'Ghost' }] },
                { 'prefab': 'prefabs/p.prefab.json' },
                { 'name': 'B', 'position': [0, 0] }
            ] }
            """);

        // Load needs a loop to build into, yet the faults have to surface as one exception that
        // carries the full list.
        var e = Assert.Throws<SceneFileException>(() => _content.Load(_content.NewLoop(), Scene));

        // The scene's errors begin with this full path, while the prefab's error keeps the
        // relative path by which the scene refers to it.
        var full = Path.Combine(_content.Root, Scene);
        // The sequence is part of the check. Object 0's unknown type comes first, then the prefab
        // used by object 1, then the position of object 2, which is file order with the prefab's
        // error in the place of its instance. Only then does the field value of object 0 follow.
        Assert.Equal(
            [
                $"{full}: $.objects[0].components[1].type: unknown component type 'Ghost'",
                "prefabs/p.prefab.json: $.root.tag: a tag is not empty (the default is \"Untagged\")",
                $"{full}: $.objects[2].position: expected [x, y, z] (3 numbers), got an array of 2",
                $"{full}: $.objects[0].components[0].fields.id: expected a whole number (int), got 1.5",
            ],
            e.Errors.Select(x => x.ToString()));
        // The exception's message is the whole list with one error per line, so whoever logs only
        // the message still sees each fault.
        Assert.Equal(string.Join('\n', e.Errors), e.Message);
    }

    /// <summary>
    /// Two kinds of failure are told apart by their path. With two entries in the build order, 3
    /// and -1 lie outside 0 to 1 and are blamed on the list as a whole. Index 1 is in range but its
    /// file does not exist, so the error points to that one entry.
    /// </summary>
    [Theory]
    [InlineData(3, "$.buildOrder", "no scene at build index 3: the build order has 2 (0 to 1)")]
    [InlineData(-1, "$.buildOrder", "no scene at build index -1: the build order has 2 (0 to 1)")]
    [InlineData(1, "$.buildOrder[1]", "scene file 'scenes/01-missing.scene.json' of build index 1 not found")]
    public void BuildIndexWithNoScene_IsAnErrorOfTheBuildOrder(int index, string path, string message)
    {
        _content.Write("scenes/00-a.scene.json", "{ 'name': 'a', 'objects': [] }");
        // The second file is deliberately left unwritten, which is what the row for index 1 relies
        // on. The first exists, so that the list has an entry that is in order.
        _content.Project.BuildOrder.AddRange(["scenes/00-a.scene.json", "scenes/01-missing.scene.json"]);
        var scenes = new ContentScenes(_content.Project, ContentFolder.Registry);

        // The same ContentScenes is given to the loop and asked to build, so both work from one
        // build order and one registry.
        var e = Assert.Throws<SceneFileException>(() => scenes.Build(_content.NewLoop(scenes), index));

        // The error belongs to the project file that holds the build order, not to a scene file,
        // even when a scene file is what is missing.
        Assert.Equal(new SceneError(ContentScenes.ProjectFileName, path, message), Assert.Single(e.Errors));
    }

    /// <summary>One KitchenSink on "Team" with the given fields, beside objects that references can aim at.</summary>
    private static string Sink(string fields) => $$"""
        { 'name': 's', 'objects': [
            { 'name': 'Team', 'components': [{ 'type': 'KitchenSink', 'fields': { {{fields}} } }],
              'children': [{ 'name': 'M' }, { 'name': 'M' }] }
        ] }
        """;
}
