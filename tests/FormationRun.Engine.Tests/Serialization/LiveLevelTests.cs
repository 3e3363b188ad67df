/*
 * Runs a real game loop on a small level, changes the level's files on disk and checks what
 * LiveLevel does to the running scene. The constructor writes the files, hooks up the listeners
 * and opens the scene; each test then calls Replace to save an edit and WaitFor to run frames
 * until a report arrives in _applied or _failed. LiveLevel gets its turn through Poll, which
 * Frames calls after each frame, so nothing should be expected of an edit until frames have run.
 */
using System.Numerics;
using FormationRun.Engine.Loop;
using FormationRun.Engine.Scenes;
using FormationRun.Engine.Serialization;

namespace FormationRun.Engine.Tests.Serialization;

/// <summary>Edits of a running level's files, written as an editor would (a temporary file renamed over the old one).</summary>
public sealed class LiveLevelTests : IDisposable
{
    /// <summary>
    /// The digit 7 occurs once in this text, and a test relies on that when it replaces "7" with
    /// "8" to change the id.
    /// </summary>
    private const string Prefab = "{ 'root': { 'name': 'Post', 'components': [ { 'type': 'Tally', 'fields': { 'id': 7 } } ] } }";

    private readonly ContentFolder _content = new();
    private readonly GameLoop _loop;
    private readonly LiveLevel _live;
    private readonly List<string> _applied = [];
    private readonly List<IReadOnlyList<string>> _failed = [];
    private readonly List<string> _log = [];

    /// <summary>
    /// Order matters: the files must exist before the load, and the log and report handlers are
    /// attached before the scene opens so that no early entry is missed.
    /// </summary>
    public LiveLevelTests()
    {
        _content.Write("prefabs/post.prefab.json", Prefab);
        _content.Write("scenes/live.scene.json", Level(barAt: "[0, 2, 10]", barId: 1, extra: ""));
        _loop = _content.NewLoop();
        _loop.Log.Written += e => _log.Add(e.Text);
        _live = LiveLevel.Start(_loop, ContentFolder.Registry);
        _live.Applied += _applied.Add;
        _live.Failed += _failed.Add;
        _loop.SceneManager.Open(_content.Load(_loop, "scenes/live.scene.json"));
        Frames(3);
    }

    /// <summary>
    /// Looked up afresh at each use, so after a reopen it gives the new scene. Tests that compare
    /// keep the old one in a local.
    /// </summary>
    private Scene Scene => _loop.SceneManager.ActiveScene!;

    /// <summary>
    /// LiveLevel is stopped before the folder that holds its files is deleted.
    /// </summary>
    public void Dispose()
    {
        _live.Dispose();
        _content.Dispose();
    }

    [Fact]
    public void AReplacedFile_IsAppliedToTheRunningObjects_InPlace_AndTheCameraStaysWhereItIs()
    {
        var bar = Scene.Find("Course/Bar")!;
        var camera = Scene.Find("Camera")!.Transform;
        // The Camera entry is the same in both versions of the file, so applying the edit must not
        // pull the camera back to [0, 5, -8].
        camera.Position = new Vector3(4, 6, 20); // where the game's camera has got to by now

        Replace("scenes/live.scene.json", Level(barAt: "[0, 3, 12]", barId: 2, extra: ", { 'name': 'Sign', 'position': [1, 0, 30], 'components': [ { 'type': 'Tally', 'fields': { 'id': 5 } } ] }"));
        WaitFor(() => _applied.Count == 1);

        Assert.Same(bar, Scene.Find("Course/Bar"));
        Assert.Equal(new Vector3(0, 3, 12), bar.Transform.LocalPosition);
        Assert.Equal(2, bar.GetComponent<Tally>()!.id);
        var sign = Scene.Find("Course/Sign")!;
        Assert.Equal(new Vector3(1, 0, 30), sign.Transform.LocalPosition);
        Assert.Contains("create Sign:5", _log); // the new object got its creation step, with its fields set
        Assert.Equal(new Vector3(4, 6, 20), camera.Position);
        Assert.Contains("Course/Bar: position, Tally.id", _applied[0], StringComparison.Ordinal);

        // A prefab the level uses counts too, and an object taken out of the file goes.
        Replace("prefabs/post.prefab.json", Prefab.Replace("7", "8", StringComparison.Ordinal));
        WaitFor(() => _applied.Count == 2);
        Assert.Equal(8, Scene.Find("Course/Post")!.GetComponent<Tally>()!.id);
        Replace("scenes/live.scene.json", Level(barAt: "[0, 3, 12]", barId: 2, extra: ""));
        WaitFor(() => _applied.Count == 3);
        // Gives the removal one more frame to finish after the report before the object is looked
        // up.
        Frames(1);
        Assert.Null(Scene.Find("Course/Sign"));
        Assert.Empty(_failed);
    }

    [Fact]
    public void ABrokenFile_LeavesTheLevelAsItIs_AndSaysWhatIsWrongAndWhere()
    {
        var scene = Scene;
        // The save holds a good change, the bar's height from 2 to 9, beside the bad id. The
        // height must stay 2, which shows that a file with a fault is not applied in part.
        Replace("scenes/live.scene.json", Level(barAt: "[0, 9, 10]", barId: 1, extra: "").Replace("'id': 1", "'id': 'one'", StringComparison.Ordinal));
        WaitFor(() => _failed.Count == 1);

        Assert.Same(scene, Scene);
        Assert.Equal(new Vector3(0, 2, 10), Scene.Find("Course/Bar")!.Transform.LocalPosition);
        var error = Assert.Single(_failed[0]);
        Assert.Contains("live.scene.json: $.objects[0].children[0].components[0].fields.id:", error, StringComparison.Ordinal);
        Assert.Contains(_log, l => l.StartsWith("live: ", StringComparison.Ordinal) && l.Contains("fields.id", StringComparison.Ordinal));
        Assert.Empty(_applied);

        // Mended, the next save is applied as usual.
        Replace("scenes/live.scene.json", Level(barAt: "[0, 9, 10]", barId: 1, extra: ""));
        WaitFor(() => _applied.Count == 1);
        Assert.Equal(new Vector3(0, 9, 10), Scene.Find("Course/Bar")!.Transform.LocalPosition);
    }

    [Fact]
    public void AnAddedObjectThatLacksWhatItsComponentsNeed_IsRefused_AndNothingOfThatSaveIsApplied()
    {
        // The bar moves to height 4 in the same save, so the check below that it is still at 2
        // proves the refusal covers the whole save.
        Replace("scenes/live.scene.json", Level(barAt: "[0, 4, 10]", barId: 1, extra: ", { 'name': 'Rig', 'components': [ { 'type': 'NeedsChild' } ] }"));
        WaitFor(() => _failed.Count == 1);
        Frames(1);

        Assert.Null(Scene.Find("Course/Rig"));
        Assert.Equal(new Vector3(0, 2, 10), Scene.Find("Course/Bar")!.Transform.LocalPosition);
        Assert.Contains("NeedsChild on 'Rig' needs a child", Assert.Single(_failed[0]), StringComparison.Ordinal);
    }

    [Fact]
    public void AChangedListOfComponents_ReopensTheLevelFromItsFiles()
    {
        var scene = Scene;
        // Gives Bar a second Tally. Unlike a changed field value, this is expected to replace the
        // scene object itself, so references kept from before the edit no longer belong to the
        // active scene.
        Replace("scenes/live.scene.json", Level(barAt: "[0, 2, 10]", barId: 1, extra: "").Replace("{ 'type': 'Tally', 'fields': { 'id': 1 } }", "{ 'type': 'Tally', 'fields': { 'id': 1 } }, { 'type': 'Tally', 'fields': { 'id': 4 } }", StringComparison.Ordinal));
        WaitFor(() => _applied.Count == 1);
        Frames(1);

        Assert.NotSame(scene, Scene);
        Assert.Equal(2, Scene.Find("Course/Bar")!.Components.OfType<Tally>().Count());
    }

    /// <summary>
    /// With two dollar signs only doubled braces are filled in, so single ones stay as JSON. The
    /// extra text goes straight after the Post entry among Course's children, so it must be empty
    /// or start with a comma.
    /// </summary>
    private static string Level(string barAt, int barId, string extra) => $$"""
        { 'name': 'live', 'objects': [
          { 'name': 'Course', 'children': [
            { 'name': 'Bar', 'position': {{barAt}}, 'components': [ { 'type': 'Tally', 'fields': { 'id': {{barId}} } } ] },
            { 'prefab': 'prefabs/post.prefab.json', 'name': 'Post', 'position': [3, 0, 5] }{{extra}} ] },
          { 'name': 'Camera', 'position': [0, 5, -8] } ] }
        """;

    /// <summary>Writes a temporary file beside the old one and renames it over it, as many editors save.</summary>
    private void Replace(string rel, string json)
    {
        // The temporary file lies in the same folder as its target, so the move is a plain rename
        // and the target is never seen half written.
        var temp = _content.Write(rel + ".tmp~", json);
        File.Move(temp, Path.Combine(_content.Root, rel), overwrite: true);
    }

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            _loop.Frame(1f / 60f);
            _live.Poll();
        }
    }

    /// <summary>
    /// Tests the condition first, then sleeps 20 ms and runs one frame per turn. The limit is 5 s
    /// of real time, not game time, because the change has to be noticed on disk; a report that
    /// never comes fails here instead of hanging the run.
    /// </summary>
    private void WaitFor(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "the edit was not picked up within 5 s");
            Thread.Sleep(20);
            Frames(1);
        }
    }
}
