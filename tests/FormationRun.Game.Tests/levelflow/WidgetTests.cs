/*
 * Tests the small display scripts: the win panel's score counter, the level label, the two pulsing
 * scales and the sign that turns to the camera. Each test builds its widget through the Extra hook
 * of CodeLevels, opens level 1 and steps time with GameRun. The score and level tests also set the
 * manager's values and call callLevelWin before the first frame, as their widgets show those
 * values on the win.
 */
using System.Numerics;
using FormationRun.Engine.Rendering;
using FormationRun.Engine.Scenes;
using FormationRun.Engine.UI;
using FormationRun.Game.levelflow;

namespace FormationRun.Game.Tests.levelflow;

public sealed class WidgetTests
{
    [Theory]
    [InlineData(37)]
    [InlineData(1500)]
    [InlineData(0)]
    public void TheScoreCounter_CountsUpInWholeNumbers_AndEndsOnTheScore(int score)
    {
        // The label starts as "?", which int.Parse rejects, so the test also fails if the counter
        // has not written a number by the first frame.
        var run = new GameRun(new CodeLevels { Extra = s => Add<currentScore>(s, "Score").AddComponent<Label>().text = "?" });
        var level = Level.Of(run.Open(1));
        level.Manager.currentScore = score;
        level.Manager.callLevelWin();
        var label = level.Scene.Find("Canvas/WinPanel/Score")!.GetComponent<Label>()!;

        var shown = new List<int>();
        for (var i = 0; i < 70; i++)
        {
            run.Frames(1);
            shown.Add(int.Parse(label.text, System.Globalization.CultureInfo.InvariantCulture));
        }

        // A list equal to its sorted copy never goes down. With entries 59 and 69 both on the
        // score, the ten values after frame 60 are all the score too.
        Assert.Equal(shown.Order(), shown);
        Assert.Equal(score, shown[59]);
        Assert.Equal(score, shown[^1]);
        // For a score of 0 the range would run from 1 to -1, so the check that frame 30 is still
        // on the way is skipped.
        if (score > 0)
        {
            Assert.InRange(shown[29], 1, score - 1);
        }
    }

    [Theory]
    [InlineData(0, "Level 00")]
    [InlineData(7, "Level 07")]
    [InlineData(9, "Level 09")]
    [InlineData(10, "Level 10")]
    [InlineData(123, "Level 123")]
    public void TheLevelLabel_PadsLevelsBelowTen(int levelNumber, string text)
    {
        var run = new GameRun(new CodeLevels
        {
            Extra = s =>
            {
                // The same script has to serve both kinds of label: a flat one on the panel, added
                // after the script, and a Label3D in the world, added before it.
                Add<LevelText>(s, "Flat").AddComponent<Label>();
                var world = s.CreateObject("InWorld");
                world.AddComponent<Label3D>();
                world.AddComponent<LevelText>();
            },
        });
        var level = Level.Of(run.Open(1));
        // The number is set after the level has opened, so the label must take it from the manager
        // at the win or later.
        level.Manager.levelNumber = levelNumber;
        level.Manager.callLevelWin();
        run.Frames(1);

        Assert.Equal(text, level.Scene.Find("InWorld")!.GetComponent<Label3D>()!.text);
        Assert.Equal(text, level.Scene.Find("Canvas/WinPanel/Flat")!.GetComponent<Label>()!.text);
    }

    /// <summary>
    /// One swing takes 0.7 seconds, from the scene's scale of 1 to s, and the next one goes back.
    /// </summary>
    [Theory]
    [InlineData(typeof(TextScripts), 1.5f)]
    [InlineData(typeof(UIScripts), 0.8f)]
    public void ThePulse_SwingsBetweenTheSceneScaleAndItsOwn_ForEver(Type pulse, float s)
    {
        var run = new GameRun(new CodeLevels
        {
            Extra = scene =>
            {
                var o = scene.CreateObject("Pulse");
                o.Transform.LocalScale = new Vector3(1, 1, 1);
                o.AddComponent(pulse);
            },
        });
        var t = run.Open(1).Find("Pulse")!.Transform;

        run.Seconds(0.35f);
        var half = t.LocalScale.X;
        run.Seconds(0.35f);
        Assert.Equal(s, t.LocalScale.X, 4);
        Assert.Equal(t.LocalScale.X, t.LocalScale.Z);
        run.Seconds(0.7f);
        Assert.Equal(1f, t.LocalScale.X, 4);
        // This brings the total to 10.5 seconds, which is 15 swings; an odd count ends on s, so
        // the pulse has kept repeating.
        run.Seconds(9.1f);
        Assert.Equal(s, t.LocalScale.X, 4);

        // In-out sine: halfway in time is halfway in scale.
        Assert.Equal(1f + ((s - 1f) / 2f), half, 2);
    }

    [Fact]
    public void UIScripts_KeepsFacingTheMainCamera()
    {
        var run = new GameRun(new CodeLevels
        {
            Extra = scene =>
            {
                // The untagged camera is created first and stands elsewhere, so taking just the
                // first camera in the scene would turn the sign the wrong way.
                var other = scene.CreateObject("Other camera");
                other.AddComponent<Camera>();
                other.Transform.Position = new Vector3(50, 0, 0);
                var main = scene.CreateObject("Main Camera");
                main.Tag = Camera.MainCameraTag;
                main.AddComponent<Camera>();
                main.Transform.Position = new Vector3(0, 10, -10);
                var sign = scene.CreateObject("Sign");
                sign.Transform.Position = new Vector3(0, 0, 10);
                sign.AddComponent<UIScripts>();
            },
        });
        var scene = run.Open(1);
        var sign = scene.Find("Sign")!.Transform;
        var camera = scene.Find("Main Camera")!.Transform;

        run.Frames(1);
        AssertFacing(sign, camera);

        // Moving the camera after the first check shows that the sign is turned again later and
        // not just once at the start.
        camera.Position = new Vector3(-8, 3, 4);
        run.Frames(1);
        AssertFacing(sign, camera);
    }

    private static void AssertFacing(Transform sign, Transform camera)
    {
        var expected = Vector3.Normalize(camera.Position - sign.Position);
        // Both vectors have length 1, so a dot product above 0.9999 means the directions are less
        // than one degree apart.
        Assert.True(Vector3.Dot(sign.Forward, expected) > 0.9999f, $"forward {sign.Forward}, expected {expected}");
    }

    /// <summary>Adds an object with widget T to the win panel.</summary>
    private static SceneObject Add<T>(Scene scene, string name)
        where T : Behaviour, new()
    {
        var o = scene.CreateObject(name, scene.Find("Canvas/WinPanel")!.Transform);
        o.AddComponent<T>();
        return o;
    }
}
