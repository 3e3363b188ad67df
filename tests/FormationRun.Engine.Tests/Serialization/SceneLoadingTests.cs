/*
 * Loads sound scenes from a ContentFolder and checks the objects that come out: field values of
 * each kind in the fixture, prefab instances with overrides and appended parts, the order of
 * creation steps, and loading by build index. Loading and running are separate steps. A loaded
 * scene is complete and can be searched, but its components' creation steps wait until
 * SceneManager.Open. Loads requested through the scene manager take effect in the next Frame, so
 * the tests check the state both before and after that call.
 */
using System.Numerics;
using FormationRun.Engine.Scenes;
using FormationRun.Engine.Serialization;

namespace FormationRun.Engine.Tests.Serialization;

public sealed class SceneLoadingTests : IDisposable
{
    private readonly ContentFolder _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void EveryFieldKind_ReachesTheComponent()
    {
        _content.Write("scenes/sink.scene.json", Fixtures.EveryKindScene);
        var scene = _content.Load(_content.NewLoop(), "scenes/sink.scene.json");

        Assert.Equal("sink", scene.Name);
        // The scene was loaded by path and not through the build order, so it has no index there.
        Assert.Equal(-1, scene.BuildIndex);
        // Loading builds the objects without starting them, so all values below come from the file
        // and not from component code run on creation.
        Assert.False(scene.IsRunning);
        var team = scene.Find("Team")!;
        var course = scene.Find("Course")!;
        var bar = scene.Find("Course/Bar")!;
        var m0 = scene.Find("Team/Member0")!;
        var m1 = scene.Find("Team/Member1")!;

        Assert.Equal("Player", team.Tag);
        Assert.Equal(11, team.Layer);
        Assert.Equal(7, course.Layer);
        Assert.Equal(SceneObject.Untagged, course.Tag);
        Assert.Equal(new Vector3(1, 2, 3), team.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), team.Transform.LocalScale);
        // The rotation is stored in another form and turned back into angles, so it is compared
        // within a small distance. The 'turn' field further down can be compared exactly, because
        // the expected value is computed by the same kind of conversion.
        Assert.True(Vector3.Distance(new Vector3(0, 90, 0), team.Transform.LocalEulerAngles) < 1e-3f);
        // An inactive object is still found by path, and its disabled component is still returned
        // and has its fields set.
        Assert.False(m1.ActiveSelf);
        Assert.True(m0.ActiveSelf);
        Assert.False(m1.GetComponent<Tally>()!.Enabled);
        Assert.Equal(1, m1.GetComponent<Tally>()!.id);

        var k = team.GetComponent<KitchenSink>()!;
        Assert.True(k.Enabled);
        Assert.Equal(3, k.count);
        // This is 2^53 + 1, which a double cannot hold. Reading the number as a double on the way
        // would give 9007199254740992.
        Assert.Equal(9007199254740993L, k.big);
        Assert.Equal(2.5f, k.speed);
        // Equal only if the value stays a double throughout; passing through float would give
        // about 0.1000000015.
        Assert.Equal(0.1, k.precise);
        Assert.True(k.flag);
        Assert.Equal("hi", k.label);
        Assert.Equal(Gait.Sprint, k.gait);
        Assert.Equal(Freeze.X | Freeze.Z, k.freeze);
        Assert.Equal((-30f, 30f), (k.range.min, k.range.max));
        Assert.Same(m0.GetComponent<Tally>(), k.range.who);
        Assert.Equal(new Vector2(1, 2), k.v2);
        Assert.Equal(new Vector3(1, 2, 3), k.v3);
        Assert.Equal(new Vector4(1, 2, 3, 4), k.v4);
        Assert.Equal(MathUtil.FromEuler(0, 90, 0), k.turn);
        // An alpha of 128/255 is about 0.502, one byte scaled to the range 0 to 1, and so differs
        // from the plain 0.5 in tint2.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), k.tint);
        Assert.Equal(new Color(0, 0.5f, 1, 1), k.tint2);
        Assert.Equal([1, 2, 3], k.numbers);
        Assert.Equal(["a", "b"], k.names);
        Assert.Equal("jump", k.clip!.Name);
        Assert.Same(bar, k.target);
        Assert.Same(m1.Transform, k.anchor);
        Assert.Same(m1.GetComponent<Tally>(), k.tally);
        Assert.Same(k, k.anyBehaviour);
        // The null entry keeps its place, so an index in the file is the same index in the array.
        Assert.Equal([course, null!, m0], k.targets);
        Assert.Equal([bar.Transform], k.anchors);
        Assert.Equal([m1.GetComponent<Tally>()!, m0.GetComponent<Tally>()!], k.tallies);
        Assert.Equal(7f, k.Secret);
    }

    /// <summary>
    /// Member0 and Lead are checked in pairs, so that a change meant for one instance shows up if
    /// it leaks into the other. The hand, for example, is off under Lead and on under Member0.
    /// </summary>
    [Fact]
    public void PrefabInstances_TakeOverridesByPath_AndAppendedParts()
    {
        _content.Write("prefabs/member.prefab.json", Fixtures.MemberPrefab);
        _content.Write("prefabs/team.prefab.json", Fixtures.TeamPrefab);
        _content.Write("scenes/level.scene.json", Fixtures.TeamScene);
        var scene = _content.Load(_content.NewLoop(), "scenes/level.scene.json");

        var team = scene.Find("Team")!;
        Assert.Equal("Player", team.Tag);
        // 'Extra' comes last: appended children follow those that the prefab brings.
        Assert.Equal(["Member0", "Lead", "Extra"], Children(team));
        var m0 = scene.Find("Team/Member0")!;
        var lead = scene.Find("Team/Lead")!;
        Assert.Equal(["Puppet", "Model"], Children(m0));
        Assert.Equal(11, lead.Layer);

        // Nested overrides, then the scene's overrides on top.
        Assert.Equal(0, m0.GetComponent<Tally>()!.id);
        Assert.True(m0.GetComponent<Tally>()!.Enabled);
        Assert.Equal(1, lead.GetComponent<Tally>()!.id);
        Assert.False(lead.GetComponent<Tally>()!.Enabled);
        Assert.Equal(new Vector3(1, 0, 0), lead.Transform.LocalPosition);
        Assert.False(scene.Find("Team/Lead/Model/Hand")!.ActiveSelf);
        Assert.True(scene.Find("Team/Member0/Model/Hand")!.ActiveSelf);
        Assert.Equal(new Vector3(2, 2, 2), scene.Find("Team/Member0/Model")!.Transform.LocalScale);
        Assert.Equal(Vector3.One, scene.Find("Team/Lead/Model")!.Transform.LocalScale);

        // A prefab's references point into its own instance; an override's resolve in the scene.
        var k0 = m0.GetComponent<KitchenSink>()!;
        var k1 = lead.GetComponent<KitchenSink>()!;
        Assert.Same(scene.Find("Team/Member0/Model/Hand"), k0.target);
        Assert.Same(m0.Transform, k0.anchor);
        Assert.Same(lead.Transform, k1.anchor);
        Assert.Same(scene.Find("Goal"), k1.target);
        Assert.Equal([1], k0.numbers);
        Assert.Equal([5, 6], k1.numbers);

        // This component sits on the team itself, and its reference reaches down into a nested
        // instance, to a hand that has been switched off.
        var appended = team.GetComponent<KitchenSink>()!;
        Assert.Same(scene.Find("Team/Lead/Model/Hand"), appended.target);
    }

    /// <summary>
    /// The index counts from 0 among components of that type, so Tally[1] is the second and turns
    /// its id from 2 to 5. Without an index the first is meant, which is why only that one is
    /// disabled and its id stays 1.
    /// </summary>
    [Fact]
    public void AnOverride_CanPickTheNthComponentOfAType()
    {
        _content.Write("prefabs/pair.prefab.json", "{ 'root': { 'name': 'Pair', 'components': [{ 'type': 'Tally', 'fields': { 'id': 1 } }, { 'type': 'Tally', 'fields': { 'id': 2 } }] } }");
        _content.Write("scenes/pair.scene.json", "{ 'name': 'p', 'objects': [{ 'prefab': 'prefabs/pair.prefab.json', 'overrides': { '.': { 'Tally[1].id': 5, 'Tally.enabled': false } } }] }");

        var pair = _content.Load(_content.NewLoop(), "scenes/pair.scene.json").Find("Pair")!;

        var tallies = new List<Tally>();
        pair.GetComponents(tallies);
        Assert.Equal([1, 5], tallies.Select(t => t.id));
        Assert.Equal([false, true], tallies.Select(t => t.Enabled));
    }

    /// <summary>
    /// The ids are numbered so that the order can be read from the log. P runs 3 and 5 before 4 and
    /// 6: its own component, the one appended in the scene, then the prefab's child and the
    /// appended child.
    /// </summary>
    [Fact]
    public void CreationSteps_RunInFileOrder_ComponentsBeforeChildren()
    {
        _content.Write("prefabs/p.prefab.json", """
            { 'root': { 'name': 'P', 'components': [{ 'type': 'Tally', 'fields': { 'id': 3 } }],
                        'children': [{ 'name': 'PChild', 'components': [{ 'type': 'Tally', 'fields': { 'id': 4 } }] }] } }
            """);
        _content.Write("scenes/order.scene.json", """
            { 'name': 'order', 'objects': [
                { 'name': 'A', 'components': [{ 'type': 'Tally', 'fields': { 'id': 1 } }],
                  'children': [{ 'name': 'B', 'components': [{ 'type': 'Tally', 'fields': { 'id': 2 } }] }] },
                { 'prefab': 'prefabs/p.prefab.json',
                  'components': [{ 'type': 'Tally', 'fields': { 'id': 5 } }],
                  'children': [{ 'name': 'Late', 'components': [{ 'type': 'Tally', 'fields': { 'id': 6 } }] }] },
                { 'name': 'Off', 'active': false, 'components': [{ 'type': 'Tally', 'fields': { 'id': 8 } }] },
                { 'name': 'C', 'components': [{ 'type': 'Tally', 'fields': { 'id': 7 } }] }
            ] }
            """);
        var loop = _content.NewLoop();
        var log = new List<string>();
        // Attached before the load, so that the empty log afterwards proves that loading alone
        // runs no creation step.
        loop.Log.Written += e => log.Add(e.Text);
        var scene = _content.Load(loop, "scenes/order.scene.json");
        Assert.Empty(log);

        loop.SceneManager.Open(scene);

        Assert.Equal(["A", "P", "Off", "C"], scene.RootObjects.Select(o => o.Name));
        Assert.Equal(["create A:1", "create B:2", "create P:3", "create P:5", "create PChild:4", "create Late:6", "create C:7"], log);
        // The step of an inactive object is put off and not lost. 'Off' stands before 'C' in the
        // file but logs nothing on opening, and its id 8 appears once it is activated.
        scene.Find("Off")!.SetActive(true);
        Assert.Equal("create Off:8", log[^1]);
    }

    [Fact]
    public void ContentScenes_LoadByBuildIndex_AndABrokenSceneLeavesTheActiveOneRunning()
    {
        _content.Write("scenes/00-a.scene.json", "{ 'name': 'a', 'objects': [{ 'name': 'First' }] }");
        _content.Write("scenes/01-b.scene.json", "{ 'name': 'b', 'objects': [{ 'name': 'Second' }] }");
        _content.Write("scenes/02-broken.scene.json", "{ 'name': 'broken', 'objects': [{ 'name': 'X', 'components': [{ 'type': 'Nope' }] }] }");
        // The broken scene has a place in the build order too and counts toward the SceneCount of
        // 3; its fault shows only when it is loaded.
        _content.Project.BuildOrder.AddRange(["scenes/00-a.scene.json", "scenes/01-b.scene.json", "scenes/02-broken.scene.json"]);
        var scenes = new ContentScenes(_content.Project, ContentFolder.Registry);
        var loop = _content.NewLoop(scenes);
        var errors = new List<string>();
        // Collects all log text, so the count of 2 below means one entry for each of the two
        // failed requests and nothing else.
        loop.Log.Written += e => errors.Add(e.Text);

        var first = loop.SceneManager.Open(0);
        Assert.Equal(3, loop.SceneManager.SceneCount);
        Assert.NotNull(first.Find("First"));

        loop.SceneManager.LoadScene(2);
        var failed = loop.SceneManager.LoadSceneAsync(2);
        // Both requests for scene 2 are carried out here. Neither throws out of Frame: the failure
        // goes to the log and, for the asynchronous one, to its Error, while IsDone stays false.
        loop.Frame(1f / 60f);
        Assert.Same(first, loop.SceneManager.ActiveScene);
        Assert.True(first.IsRunning);
        Assert.False(failed.IsDone);
        Assert.Contains("scenes/02-broken.scene.json: $.objects[0].components[0].type: unknown component type 'Nope'", failed.Error);
        Assert.Equal(2, errors.Count);

        var load = loop.SceneManager.LoadSceneAsync(1);
        // The request alone changes nothing; the first scene remains active until the next frame
        // swaps it.
        Assert.Same(first, loop.SceneManager.ActiveScene);
        loop.Frame(1f / 60f);
        Assert.True(load.IsDone);
        Assert.Equal(1, loop.SceneManager.ActiveBuildIndex);
        Assert.NotNull(loop.SceneManager.ActiveScene!.Find("Second"));
    }

    /// <summary>
    /// The same file is loaded twice without naming a registry. The first loop carries a
    /// ContentScenes whose registry knows Tally; the second has none and falls back to the engine's
    /// own types, so Tally is unknown there.
    /// </summary>
    [Fact]
    public void SceneFiles_WithoutARegistry_UseTheLoopsContentScenes()
    {
        _content.Write("scenes/t.scene.json", "{ 'name': 't', 'objects': [{ 'name': 'A', 'components': [{ 'type': 'Tally', 'fields': { 'id': 4 } }] }] }");
        var path = Path.Combine(_content.Root, "scenes/t.scene.json");

        var withGameTypes = _content.NewLoop(new ContentScenes(_content.Project, ContentFolder.Registry));
        Assert.Equal(4, SceneFiles.Load(withGameTypes, path).Find("A")!.GetComponent<Tally>()!.id);

        var engineOnly = Assert.Throws<SceneFileException>(() => SceneFiles.Load(_content.NewLoop(), path));
        Assert.Equal(new SceneError(path, "$.objects[0].components[0].type", "unknown component type 'Tally'"), Assert.Single(engineOnly.Errors));
    }

    /// <summary>
    /// Reads the names in child order, so the assertions that use it check the order as well as the
    /// names.
    /// </summary>
    private static List<string> Children(SceneObject o) =>
        [.. Enumerable.Range(0, o.Transform.ChildCount).Select(i => o.Transform.GetChild(i).Name)];
}
