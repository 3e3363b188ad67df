/*
 * Loads the hang bar prefabs from the project's content and checks the parts that HangScripts
 * relies on, then runs one slide. Load wraps a prefab in a one-object scene file, opens it in a
 * fresh GameLoop and runs a frame before handing back the loop and the bar. The slide test keeps
 * stepping that same loop.
 */
using FormationRun.Engine.Loop;
using FormationRun.Engine.Physics;
using FormationRun.Engine.Scenes;
using FormationRun.Engine.Serialization;
using FormationRun.Game.levelobjects;

namespace FormationRun.Game.Tests.levelobjects;

public sealed class HangBarPrefabTests
{
    private static (GameLoop Loop, HangScripts Bar) Load(string prefab)
    {
        var project = Content.Project();
        var loop = new GameLoop(new GameLoopOptions { Seed = 4, Project = project, Scenes = Content.Scenes(project), RethrowExceptions = true });
        // The Guid gives each load a file of its own, so tests running side by side cannot
        // overwrite or delete each other's scene.
        var file = Path.Combine(Path.GetTempPath(), $"hang-bar-test-{Guid.NewGuid():N}.scene.json");
        // With two dollar signs only double braces are filled in, so the single braces of the JSON
        // stay as text.
        File.WriteAllText(file, $$"""{ "name": "BarTest", "objects": [ { "prefab": "prefabs/{{prefab}}", "name": "Bar1", "position": [0, 0, 20] } ] }""");
        try
        {
            var scene = SceneFiles.Load(loop, file);
            loop.SceneManager.Open(scene);
            loop.Frame(1f / 60f);
            return (loop, scene.FindComponent<HangScripts>()!);
        }
        finally
        {
            // The file is only needed while loading, and the finally block removes it even when
            // the load throws.
            File.Delete(file);
        }
    }

    [Theory]
    [InlineData("hang-bar.prefab.json", HangScripts.HingMode.None)]
    [InlineData("hang-slider.prefab.json", HangScripts.HingMode.slider)]
    public void TheBarPrefab_HoldsACatchAHingePointAndEightHangPoses(string prefab, HangScripts.HingMode mode)
    {
        var (_, bar) = Load(prefab);

        Assert.Equal(mode, bar.m_hingMode);
        Assert.Equal("Hang", bar.SceneObject.Tag);
        var box = bar.SceneObject.GetComponent<BoxCollider>()!;
        Assert.False(box.isTrigger);
        Assert.True(box.Enabled);
        Assert.True(bar.hingPoint.GetComponent<Rigidbody>()!.isKinematic);
        Assert.Equal(8, bar.hangPose.Length);
        Assert.All(bar.hangPose, static p => Assert.False(p.GetChild(2).SceneObject.ActiveSelf));

        // The target point and the slide end share the bar's parent, so local poses compare.
        Assert.Same(bar.Transform.Parent, bar.targetPOse.Parent);
        // StartYoyo moves the bar by local position, so a different parent would make slideEndPose
        // mean another place in the world.
        Assert.Same(bar.Transform.Parent, bar.slideEndPose.Parent);
    }

    [Fact]
    public void TheSliderPrefab_CarriesTheRivalForwardAlongTheCourse()
    {
        var (loop, bar) = Load("hang-slider.prefab.json");
        var start = bar.targetPOse.Position;

        bar.StartYoyo("AIPlayer");
        // 150 frames of 1/60 second make 2.5 seconds, longer than the rival's slide of 2 seconds,
        // so the slide is over when the positions are read.
        for (var i = 0; i < 150; i++)
        {
            loop.Frame(1f / 60f);
        }

        Assert.Equal(bar.slideEndPose.LocalPosition, bar.Transform.LocalPosition);
        // The target is measured in world space after its push back, and must still be more than
        // 30 further along the course.
        Assert.True(bar.targetPOse.Position.Z > start.Z + 30f, $"target at {bar.targetPOse.Position}");
    }
}
