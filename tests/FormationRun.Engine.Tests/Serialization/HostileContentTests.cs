/*
 * Feeds the loader content it must refuse with a clear SceneError rather than hang, run out of
 * memory or read something it should not. Most tests write files through ContentFolder and collect
 * errors from ContentFolder.Errors, which loads the scene as build index 0, or from
 * SceneValidator.Validate, which takes file paths. Errors carry the file name in the form it was
 * given, so the first way yields relative names and the second full ones. Messages, paths and
 * limits are compared as text, so changing a limit or its wording means changing these cases too.
 */
using FormationRun.Engine.Loop;
using FormationRun.Engine.Scenes;
using FormationRun.Engine.Serialization;
using FormationRun.Engine.Storage;
using FormationRun.Engine.Tests.Storage;

namespace FormationRun.Engine.Tests.Serialization;

/// <summary>Content files written to attack the loader: paths out of the content folder, special files, sizes past the limits.</summary>
public sealed class HostileContentTests : IDisposable
{
    private const string Scene = "scenes/s.scene.json";
    /// <summary>
    /// This text is not JSON, so a loader that opened the file would give itself away, either by
    /// quoting it or by reporting a JSON error.
    /// </summary>
    private const string Secret = "root:x:0:0:secret";

    private readonly ContentFolder _content = new();
    private readonly string _outside = Directory.CreateTempSubdirectory("formationrun-outside-").FullName;

    /// <summary>
    /// Puts two files outside the content folder. The good one is a valid prefab, so a path that
    /// slipped through to it would load without any error and the test would fail.
    /// </summary>
    public HostileContentTests()
    {
        File.WriteAllText(Path.Combine(_outside, "evil.prefab.json"), Secret);
        File.WriteAllText(Path.Combine(_outside, "good.prefab.json"), "{ \"root\": { \"name\": \"Evil\" } }");
    }

    /// <summary>
    /// Labels that pick an arm of the switch in the test below; the last one has no arm of its own
    /// and lands in the default.
    /// </summary>
    public static TheoryData<string> Escapes => new() { "outside", "link to a file", "link to a folder", "dots inside then out" };

    public void Dispose()
    {
        _content.Dispose();
        Directory.Delete(_outside, recursive: true);
    }

    [Theory]
    [MemberData(nameof(Escapes))]
    public void PrefabPathLeavingTheContentFolder_IsRefused_AndNothingOutsideIsRead(string how)
    {
        // Each arm yields the path as the scene will write it. Both folders sit directly in the
        // temp folder, so in the default arm "prefabs/.." is the content folder, the next ".." is
        // the temp folder, and the path then goes down into the outside folder.
        var rel = how switch
        {
            "outside" => Path.GetRelativePath(_content.Root, Path.Combine(_outside, "evil.prefab.json")).Replace('\\', '/'),
            "link to a file" => Link("prefabs/evil.prefab.json", Path.Combine(_outside, "good.prefab.json")),
            "link to a folder" => Link("prefabs/shared", _outside) + "/good.prefab.json",
            _ => "prefabs/../../" + Path.GetFileName(_outside) + "/good.prefab.json",
        };
        _content.Write(Scene, $"{{ 'name': 's', 'objects': [{{ 'prefab': '{rel}' }}] }}");

        var errors = _content.Errors(Scene);
        // The validator must refuse the same path with the same message. Only messages are
        // compared, because it was given a full path and so names the scene file differently.
        var validated = SceneValidator.Validate([Path.Combine(_content.Root, Scene)], ContentFolder.Registry, _content.Project);

        var error = Assert.Single(errors);
        Assert.Equal((Scene, "$.objects[0].prefab"), (error.File, error.JsonPath));
        Assert.Contains("leads outside the content folder", error.Message, StringComparison.Ordinal);
        Assert.Equal(error.Message, Assert.Single(validated).Message);
        // "root:" would show that the text of the outside file leaked into a report, and "JSON"
        // that the file had reached the parser.
        Assert.DoesNotContain(errors.Concat(validated), e => e.ToString().Contains("root:", StringComparison.Ordinal) || e.Message.Contains("JSON", StringComparison.Ordinal));
    }

    [Fact]
    public void BuildOrderSceneLeavingTheContentFolder_IsRefused()
    {
        var rel = Path.GetRelativePath(_content.Root, Path.Combine(_outside, "good.prefab.json")).Replace('\\', '/');

        var error = Assert.Single(_content.Errors(rel));

        // The bad path stands in the build order, not in a scene, so the error points at the
        // project file and the index of the entry.
        Assert.Equal((ContentScenes.ProjectFileName, "$.buildOrder[0]"), (error.File, error.JsonPath));
        Assert.Contains("leads outside the content folder", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task FifoOrDevicePrefab_IsAClearErrorAtOnce()
    {
        HostileSettingsTests.MakeFifo(Path.Combine(_content.Root, "prefabs", "pipe.prefab.json"));
        // Reading /dev/zero never reaches an end, so the link has to be refused before any read.
        Link("prefabs/zero.prefab.json", "/dev/zero");
        Directory.CreateDirectory(Path.Combine(_content.Root, "prefabs", "folder.prefab.json"));
        _content.Write(Scene, "{ 'name': 's', 'objects': [{ 'prefab': 'prefabs/pipe.prefab.json' }, { 'prefab': 'prefabs/zero.prefab.json' }, { 'prefab': 'prefabs/folder.prefab.json' }] }");

        // Opening a FIFO that has no writer can block forever. Running the load on another thread
        // with a time limit turns such a hang into a failed test.
        var errors = await Task.Run(() => _content.Errors(Scene)).WaitAsync(TimeSpan.FromSeconds(30));

        // Errors come in the order of the objects. The pipe and the folder lie inside the content
        // folder, so they are reported against the prefab file itself at "$"; the link is reported
        // at the reference in the scene, because its path is refused before the file is looked at.
        Assert.Equal(
            [
                new SceneError("prefabs/pipe.prefab.json", "$", "cannot read the file: it is a FIFO, not a regular file"),
                new SceneError(Scene, "$.objects[1].prefab", "prefab path \"prefabs/zero.prefab.json\" leads outside the content folder (through a link)"),
                new SceneError("prefabs/folder.prefab.json", "$", "cannot read the file: it is a folder, not a file"),
            ],
            errors);
    }

    [Fact]
    public async Task FilesNamedOnTheCommandLine_MustBeRegularFilesUnderTheSizeCap()
    {
        var fifo = Path.Combine(_content.Root, "pipe.scene.json");
        HostileSettingsTests.MakeFifo(fifo);
        // Trailing spaces are legal in JSON, so nothing but the size is wrong here: the file is
        // over the cap by the length of the JSON in front of the spaces.
        var big = _content.Write("big.scene.json", "{ 'name': 's', 'objects': [] }" + new string(' ', (int)SceneLimits.MaxFileBytes));

        var validated = await Task.Run(() => SceneValidator.Validate(["/dev/zero", fifo, big], ContentFolder.Registry, _content.Project)).WaitAsync(TimeSpan.FromSeconds(30));
        // Going up past the file system root stays at the root, so the surplus ".." steps do no
        // harm and the path ends at /dev/zero.
        var loaded = Assert.Throws<SceneFileException>(() => _content.Load(_content.NewLoop(), "../../../../../../../../../dev/zero"));

        Assert.Equal(
            [
                new SceneError("/dev/zero", "$", "cannot read the file: it is a character device, not a regular file"),
                new SceneError(fifo, "$", "cannot read the file: it is a FIFO, not a regular file"),
                new SceneError(big, "$", "cannot read the file: it is larger than 16 MB, the most a file read here may hold"),
            ],
            validated);
        Assert.Contains("character device", loaded.Message, StringComparison.Ordinal);
        Assert.Throws<NotRegularFileException>(() => BoundedFile.ReadAllText(fifo));
        // The byte order mark at the start of the file must not show up in the text that is
        // returned.
        Assert.Equal("{}", BoundedFile.ReadAllText(_content.Write("small.json", "\uFEFF{}")));
    }

    [Fact]
    public async Task PrefabsThatMultiplyEachOther_FailFast_AtTheObjectLimit()
    {
        // Ten small prefabs, each holding ten copies of the next: 10^10 objects if expanded.
        for (var i = 0; i < 10; i++)
        {
            // The last prefab has no children, which ends the chain without a reference to a
            // missing p10.
            var children = i == 9 ? string.Empty : string.Join(", ", Enumerable.Range(0, 10).Select(k => $"{{ 'prefab': 'prefabs/p{i + 1}.prefab.json', 'name': 'C{k}' }}"));
            _content.Write($"prefabs/p{i}.prefab.json", $"{{ 'root': {{ 'name': 'P{i}', 'children': [{children}] }} }}");
        }

        _content.Write(Scene, "{ 'name': 's', 'objects': [{ 'prefab': 'prefabs/p0.prefab.json' }] }");

        var errors = await Task.Run(() => _content.Errors(Scene)).WaitAsync(TimeSpan.FromSeconds(30));

        var error = Assert.Single(errors);
        // Counted from the end of the chain, p9 expands to 1 object, p8 to 11, p7 to 111, p6 to
        // 1,111, p5 to 11,111 and p4 to 111,111. So p4 is the innermost prefab whose own expansion
        // passes 50,000, and the error names it.
        Assert.Equal("prefabs/p4.prefab.json", error.File);
        Assert.StartsWith("$.root.children[", error.JsonPath, StringComparison.Ordinal);
        Assert.Equal("more than 50,000 objects after prefab expansion, the most a scene or prefab may hold", error.Message);
    }

    /// <summary>
    /// Path and message are compared as beginnings, so a case may leave out the tail, such as the
    /// text that follows the position of the overlapping boxes.
    /// </summary>
    [Theory]
    [InlineData("objects", "$.objects[50000]", "more than 50,000 objects after prefab expansion, the most a scene or prefab may hold")]
    [InlineData("colliders", "$", "2,001 colliders, more than the 2,000 a scene may hold")]
    [InlineData("boxes at one spot", "$", "more than 1,000 pairs of colliders of moving bodies start inside each other (around [0, 1, 0], ")]
    [InlineData("nesting", "$.objects[0].children[0].children[0]", "objects nested more than 64 deep (after prefab expansion)")]
    [InlineData("prefab nesting", "$.root.children[0].prefab", "prefabs nested more than 16 deep")]
    public void ScenesPastALimit_AreAClearError(string what, string path, string message)
    {
        var file = Scene;
        switch (what)
        {
            case "objects":
                // Indices start at 0, so the 50,001st object, the first one over the limit, is
                // $.objects[50000].
                _content.Write(Scene, "{ 'name': 's', 'objects': [" + string.Join(", ", Enumerable.Repeat("{ 'name': 'A' }", 50_001)) + "] }");
                break;
            case "colliders":
                // Spread out: only their number is too much.
                _content.Write(Scene, "{ 'name': 's', 'objects': [" + string.Join(", ", Enumerable.Range(0, 2_001).Select(i => $"{{ 'name': 'Box', 'position': [{i * 2}, 0, 0], 'components': [{{ 'type': 'BoxCollider' }}] }}")) + "] }");
                break;
            case "boxes at one spot":
                // 50 boxes in one place: 1,225 pairs that all push apart at once.
                _content.Write(Scene, "{ 'name': 's', 'objects': [" + string.Join(", ", Enumerable.Repeat("{ 'name': 'Box', 'position': [0, 1, 0], 'components': [{ 'type': 'BoxCollider' }, { 'type': 'Rigidbody' }] }", 50)) + "] }");
                break;
            case "nesting":
                // 40 levels in the scene around a prefab of 30 levels.
                _content.Write("prefabs/deep.prefab.json", "{ 'root': " + Nest(30, "{ 'name': 'D' }") + " }");
                // The prefab alone is 31 deep and the scene alone about 40, both under 64.
                // Together they make 71 levels, so the fault shows only once the prefab is
                // expanded in place.
                _content.Write(Scene, "{ 'name': 's', 'objects': [" + Nest(40, "{ 'prefab': 'prefabs/deep.prefab.json' }") + "] }");
                break;
            default:
                for (var i = 0; i < 20; i++)
                {
                    _content.Write($"prefabs/n{i}.prefab.json", $"{{ 'root': {{ 'name': 'N', 'children': [{{ 'prefab': 'prefabs/n{i + 1}.prefab.json' }}] }} }}");
                }

                _content.Write("prefabs/n20.prefab.json", "{ 'root': { 'name': 'N' } }");
                // The scene's n0 is the first prefab level, which makes n15 the sixteenth. Its
                // reference to n16 is the one too many, so the error lies in n15.
                file = "prefabs/n15.prefab.json";
                _content.Write(Scene, "{ 'name': 's', 'objects': [{ 'prefab': 'prefabs/n0.prefab.json' }] }");
                break;
        }

        var errors = _content.Errors(Scene);

        var expectedFile = what == "nesting" ? Scene : file;
        // One matching error is enough, and the whole list is printed when none matches.
        Assert.True(errors.Any(e => e.File == expectedFile && e.JsonPath.StartsWith(path, StringComparison.Ordinal) && e.Message.StartsWith(message, StringComparison.Ordinal)), string.Join('\n', errors));
    }

    [Fact]
    public void NulInAPrefabPath_IsAnErrorForThatReference_AndValidationGoesOn()
    {
        // The JSON escape decodes to a real NUL, which .NET path methods reject with an
        // ArgumentException. The second object and the second file hold faults of their own, to
        // show that the bad path ends neither the file nor the run.
        var a = _content.Write("scenes/a.scene.json", "{ 'name': 'a', 'objects': [{ 'prefab': 'prefabs/x\\u0000.prefab.json' }, { 'name': 'B', 'layer': 99 }] }");
        var b = _content.Write("scenes/b.scene.json", "{ 'name': 'b', 'objects': [{ 'name': 'C', 'layer': -1 }] }");

        var errors = SceneValidator.Validate([a, b], ContentFolder.Registry, _content.Project);

        Assert.Equal(
            [
                new SceneError(a, "$.objects[0].prefab", "prefab path \"prefabs/x\\0.prefab.json\" contains a NUL character"),
                new SceneError(a, "$.objects[1].layer", "expected a layer index 0 to 31 or a layer name, got 99"),
                new SceneError(b, "$.objects[0].layer", "expected a layer index 0 to 31 or a layer name, got -1"),
            ],
            errors);
    }

    [Fact]
    public void HugeKeysAndCountlessFaults_MakeAShortReport()
    {
        // The unknown key would appear in both the path and the message of its error, so both must
        // be cut, and end in an ellipsis.
        var key = new string('k', 1_000_000);
        _content.Write(Scene, "{ 'name': 's', 'objects': [{ 'name': 'A', '" + key + "': 1 }, " + string.Join(", ", Enumerable.Repeat("{ 'name': 'B', 'layer': -1 }", 5_000)) + "] }");

        var errors = _content.Errors(Scene);

        Assert.All(errors, e => Assert.True(e.JsonPath.Length <= SceneLimits.MaxErrorText && e.Message.Length <= SceneLimits.MaxErrorText));
        Assert.EndsWith("…", errors[0].JsonPath, StringComparison.Ordinal);
        Assert.EndsWith("…", errors[0].Message, StringComparison.Ordinal);
        Assert.Equal(SceneLimits.MaxErrors + 1, errors.Count);
        // One unknown key and 5,000 bad layers make 5,001 faults. The first 200 are listed and one
        // closing entry counts the other 4,801.
        Assert.Equal("4801 more error(s) not listed; the first 200 are above", errors[^1].Message);
    }

    /// <summary>
    /// Makes a symbolic link inside the content folder and returns its relative path, ready to be
    /// put into a scene.
    /// </summary>
    private string Link(string rel, string target)
    {
        var path = Path.Combine(_content.Root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.CreateSymbolicLink(path, target);
        return rel;
    }

    /// <summary>
    /// Wraps from the inside out, so L0 is the direct parent of the inner object and the highest
    /// number is outermost: two levels give L1 &gt; L0 &gt; inner.
    /// </summary>
    private static string Nest(int levels, string inner)
    {
        var s = inner;
        for (var i = 0; i < levels; i++)
        {
            s = $"{{ 'name': 'L{i}', 'children': [{s}] }}";
        }

        return s;
    }
}
