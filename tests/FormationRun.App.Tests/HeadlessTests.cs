/*
 * Drives the whole app in-process through AppRun and judges it by exit code, closing JSON line,
 * stderr and trace file. HeadlessTests covers short runs, refused arguments, scene files and the
 * help text; DeterminismTests plays a longer course twice and compares the two. The AppRun
 * instances have their own temp folders, so runs do not share settings, analytics or traces. The
 * expected frame numbers rest on 60 frames per second of game time.
 */
using System.Text.Json;

namespace FormationRun.App.Tests;

public sealed class HeadlessTests
{
    [Fact]
    public void LoadingScene_RunsForTheGivenTime_AndPrintsTheClosingLine()
    {
        using var run = new AppRun();
        var r = run.Headless("--level", "0", "--seconds", "2", "--seed", "42", "--trace", run.Trace);

        Assert.Equal(0, r.ExitCode);
        var closing = r.Closing;
        Assert.Equal("none", closing.GetProperty("outcome").GetString());
        // The loader opens level 1 once its screen has filled, after a second.
        Assert.Equal(1, closing.GetProperty("scene").GetInt32());
        // Two seconds at 60 frames each; a changed time step would break this and the other frame
        // counts here.
        Assert.Equal(120, closing.GetProperty("frames").GetInt32());
        Assert.Equal(2.0, closing.GetProperty("time").GetDouble(), 3);
        Assert.Equal(42, closing.GetProperty("seed").GetInt64());
        Assert.Equal(JsonValueKind.Object, closing.GetProperty("settings").ValueKind);
        Assert.Equal(JsonValueKind.Array, closing.GetProperty("analytics").ValueKind);

        // The trace opens with the scene the run started in, index 0, although the closing line
        // reports the one it ended in.
        var first = run.TraceLines()[0];
        Assert.Equal("scene", first.GetProperty("event").GetString());
        Assert.Equal(0, first.GetProperty("index").GetInt32());
    }

    [Fact]
    public void Trace_RecordsInputAtItsGameTime_AndWatchedFieldsOnChange()
    {
        using var run = new AppRun();
        var r = run.Headless("--level", "0", "--seconds", "1", "--seed", "1", "--trace", run.Trace,
            "--input", "press 0.25; release 0.5", "--watch", "Label.text", "--watch", "Canvas.sortingOrder");

        Assert.Equal(0, r.ExitCode);
        var lines = run.TraceLines();
        // Watched-field lines need not have an event property, so it is probed for rather than
        // read directly.
        var inputs = lines.Where(l => l.TryGetProperty("event", out var e) && e.GetString() == "input").ToList();
        Assert.Equal(["press", "release"], inputs.Select(l => l.GetProperty("kind").GetString()));
        // Input times turn into frames at 60 per second: 0.25 gives frame 15 and 0.5 gives frame
        // 30.
        Assert.Equal(15, inputs[0].GetProperty("f").GetInt32());
        Assert.Equal(30, inputs[1].GetProperty("f").GetInt32());

        var fields = lines.Where(l => l.TryGetProperty("field", out _)).ToList();
        var labels = fields.Where(l => l.GetProperty("field").GetString() == "Label.text").ToList();
        Assert.Contains(labels, l => l.GetProperty("obj").GetString() == "Canvas/LoadingScreen/Caption");
        // A watched field is recorded at its first value and then only on change, so labels that
        // hold their text appear at frame 1 and not again.
        Assert.All(labels, l => Assert.Equal(1, l.GetProperty("f").GetInt32()));
        Assert.All(lines, l =>
        {
            Assert.True(l.TryGetProperty("t", out _));
            Assert.True(l.TryGetProperty("f", out _));
        });
    }

    [Fact]
    public void SameSeedAndInput_GiveTheSameTrace()
    {
        using var a = new AppRun();
        using var b = new AppRun();
        string[] args = ["--level", "0", "--seconds", "1.5", "--seed", "9", "--input", "press 0.2; release 1", "--watch", "Image.fillAmount"];
        a.Headless([.. args, "--trace", a.Trace]);
        b.Headless([.. args, "--trace", b.Trace]);

        // Compares the raw text, so line order and number formatting count too, and nothing tied
        // to the run's folder or the wall clock may enter the trace.
        Assert.Equal(File.ReadAllText(a.Trace), File.ReadAllText(b.Trace));
    }

    /// <summary>
    /// Malformed values, numbers out of range, unknown names and missing files must all end alike:
    /// exit code 2, a message on stderr and no closing line on stdout.
    /// </summary>
    [Theory]
    [InlineData("--until", "sometimes")]
    [InlineData("--seconds", "-1")]
    [InlineData("--seconds", "abc")]
    [InlineData("--level", "-3")]
    [InlineData("--level", "99")]
    [InlineData("--input", "press")]
    [InlineData("--input", "jump 2")]
    [InlineData("--input", "press -1")]
    [InlineData("--input-file", "no-such-input-file.txt")]
    [InlineData("--watch", "NoSuchType.x")]
    [InlineData("--watch", "Label.noSuchField")]
    [InlineData("--watch", "Label")]
    [InlineData("--scene", "no-such-scene.scene.json")]
    [InlineData("--no-such-option", "1")]
    [InlineData("--window", "600")]
    [InlineData("--window", "600x-800")]
    [InlineData("--window", "20x20")]
    public void BadArguments_ExitWithTwo_AndSayWhatIsWrong(string option, string value)
    {
        using var run = new AppRun();
        // A case about the duration repeats its bad value here, so that a good one coming later
        // cannot override it. The other cases get 0.1, which keeps the run short should the
        // argument be accepted.
        var r = run.Headless(option, value, "--seconds", option == "--seconds" ? value : "0.1");

        Assert.Equal(2, r.ExitCode);
        Assert.NotEqual(string.Empty, r.Stderr.Trim());
        Assert.Equal(string.Empty, r.Stdout.Trim());
    }

    [Fact]
    public void BrokenSceneFile_ExitsWithTwo_NamingFileAndPath()
    {
        using var run = new AppRun();
        var scene = run.PathOf("broken.scene.json");
        // Well-formed JSON whose only error is the unknown component type, so the message has to
        // come from reading the scene and not from parsing the text.
        File.WriteAllText(scene, """{"name":"Broken","objects":[{"name":"A","components":[{"type":"NoSuchComponent"}]}]}""");

        var r = run.Headless("--scene", scene, "--seconds", "0.1");

        Assert.Equal(2, r.ExitCode);
        Assert.Contains("broken.scene.json", r.Stderr);
        // The path counts from zero: the first component of the first object.
        Assert.Contains("$.objects[0].components[0]", r.Stderr);
        Assert.Contains("NoSuchComponent", r.Stderr);
    }

    [Fact]
    public void SceneOutsideTheBuildOrder_RunsWithBuildIndexMinusOne()
    {
        using var run = new AppRun();
        var scene = run.PathOf("course.scene.json");
        File.WriteAllText(scene, """{"name":"Course","objects":[{"name":"Ground","components":[{"type":"BoxCollider","fields":{"size":[10,1,10]}}]}]}""");

        // The scene condition does not end this run early: 0.5 seconds still gives the full 30
        // frames checked below.
        var r = run.Headless("--scene", scene, "--seconds", "0.5", "--until", "scene");

        Assert.Equal(0, r.ExitCode);
        Assert.Equal(-1, r.Closing.GetProperty("scene").GetInt32());
        Assert.Equal(30, r.Closing.GetProperty("frames").GetInt32());
    }

    [Fact]
    public void Help_ListsTheHeadlessInterface()
    {
        // Called without a content folder, so help must work before any content is found.
        var r = AppRun.Raw("--help");

        Assert.Equal(0, r.ExitCode);
        foreach (var option in new[] { "--headless", "--level", "--scene", "--seconds", "--until", "--seed", "--input", "--input-file", "--settings", "--analytics", "--trace", "--watch", "validate" })
        {
            Assert.Contains(option, r.Stdout);
        }
    }
}

public sealed class DeterminismTests
{
    [Fact]
    public void TestCourse_SameSeedAndInput_GiveTheSameRun_FrameForFrame()
    {
        // Uses the repository's own course, so an edit to that scene can change how many trace
        // lines the run gives.
        var course = Path.Combine(AppRun.ContentFolder, "scenes", "test-course.scene.json");
        // The last press has no release, so the run also ends with the input still held.
        string[] args =
        [
            "--scene", course, "--seconds", "12", "--seed", "5",
            "--input", "press 0.4; release 0.5; press 3; release 7; press 9",
            "--watch", "Rigidbody.WorldCenterOfMass", "--watch", "PlayerControler.m_controlMode", "--watch", "AIController.m_controlMode",
        ];
        using var a = new AppRun();
        using var b = new AppRun();

        var ra = a.Headless([.. args, "--trace", a.Trace]);
        var rb = b.Headless([.. args, "--trace", b.Trace]);

        Assert.Equal(0, ra.ExitCode);
        // Equal closing lines mean that they carry nothing that varies between runs, such as the
        // temp folder's path.
        Assert.Equal(ra.Stdout, rb.Stdout);
        var lines = File.ReadAllLines(a.Trace);
        // Two runs in which nothing moved would also match, so this asks for real activity: 12
        // seconds are 720 frames, and over 1000 lines means more than one a frame on average.
        Assert.True(lines.Length > 1000, $"only {lines.Length} trace lines: the teams did not move");
        // Compared as arrays of lines, so a failure points to the first line where the runs part.
        Assert.Equal(lines, File.ReadAllLines(b.Trace));
    }
}
