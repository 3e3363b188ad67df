/*
 * Bursts the breakable walls by calling startExplosion directly, with no wheel or contact
 * involved. Each test builds its own course, which has already run one frame, then steps game time
 * and reads the results from outside: whether the pieces' bodies are still kinematic, how many
 * sounds the silent audio has counted, and whether the pieces are still in the scene. The waits
 * are tuned to a step of a sixtieth of a second, so the checks on either side of the burst depend
 * on that rate.
 */
using System.Numerics;
using FormationRun.Engine.Audio;
using FormationRun.Engine.Physics;
using FormationRun.Engine.Scenes;
using FormationRun.Game.levelobjects;

namespace FormationRun.Game.Tests.levelobjects;

/// <summary>The glass and crate walls of the objects course, burst by hand.</summary>
public sealed class ObstacleTests
{
    /// <summary>
    /// Runs one frame first, so that the walls have collected their pieces before a test looks at
    /// childObjects.
    /// </summary>
    private static ObjectsCourse Course()
    {
        var c = new ObjectsCourse();
        c.Run.Frames(1);
        return c;
    }

    /// <summary>
    /// Counts plays over the whole loop, not for one wall, so a test must compare totals since the
    /// course began.
    /// </summary>
    private static int Plays(ObjectsCourse c) => ((SilentAudio)c.Run.Loop.Audio).PlayCount;

    [Theory]
    [InlineData("GlassWall", 18)]
    [InlineData("CrateWall", 9)]
    public void TheWall_FindsItsPiecesInHierarchyOrder_AndItsSound(string name, int pieces)
    {
        var c = Course();
        var wall = c.Find<TreeObstacls>(name);
        var expected = new List<Obstacls>();
        // The list comparison below checks order as well as content, so the wall must keep its
        // pieces in the order this call finds them.
        c.Scene.Find(name)!.GetComponentsInChildren(expected);

        Assert.Equal(pieces, wall.childObjects.Length);
        Assert.Equal(expected, wall.childObjects);
        Assert.Equal("glass", wall._audioSource!.clip);
        Assert.Equal("Glass", wall.SceneObject.Tag);
        Assert.All(wall.childObjects, static p => Assert.True(p.rb!.isKinematic));
    }

    [Fact]
    public void ABurst_WaitsAMoment_ThenThrowsAndSpinsEveryPiece_SoundsOnce_AndRemovesThemAfterFiveSeconds()
    {
        var c = Course();
        var wall = c.Find<TreeObstacls>("GlassWall");
        var pieces = wall.childObjects;

        wall.startExplosion("anything");
        // Eleven frames are about 0.183 s and thirteen about 0.217 s, so the burst has to fall
        // between the two checks.
        c.Run.Frames(11);
        Assert.All(pieces, static p => Assert.True(p.rb!.isKinematic));
        Assert.Equal(0, Plays(c));
        c.Run.Frames(2);

        // Every piece is freed in the same frame and the sound restarted once per piece.
        Assert.Equal(pieces.Length, Plays(c));
        Assert.All(pieces, static p => Assert.False(p.rb!.isKinematic));
        c.Run.Frames(1);
        for (var i = 0; i < pieces.Length; i++)
        {
            var rb = pieces[i].rb!;
            Assert.True(rb.Velocity.Y > 2f, $"piece {i} is thrown up ({rb.Velocity})");
            // The dot product with the piece's own up axis gives the spin about that axis, however
            // the piece is tilted by now.
            Assert.True(Vector3.Dot(rb.AngularVelocity, pieces[i].Transform.Up) > 0.3f, $"piece {i} spins about its up axis ({rb.AngularVelocity})");
        }

        c.Run.Seconds(0.3f);
        Assert.All(pieces, static p => Assert.True(p.Transform.Position.Y > 1.5f, "the pieces fly"));

        // A second burst pushes the same pieces again; they still go 5 s after the first.
        c.Run.Seconds(0.7f);
        // This call comes about 1.23 s after the first. The later waits reach about 4.98 s and
        // 5.28 s on the same count, so a lifetime restarted here would leave the pieces in place
        // at the last check.
        wall.startExplosion("again");
        c.Run.Seconds(0.25f);
        Assert.Equal(2 * pieces.Length, Plays(c));
        Assert.Equal("again", wall.playerName);
        c.Run.Seconds(3.5f);
        Assert.All(pieces, static p => Assert.False(p.SceneObject.IsRemoved));
        c.Run.Seconds(0.3f);
        Assert.All(pieces, static p => Assert.True(p.SceneObject.IsRemoved));
        Assert.Null(c.Scene.Find("GlassWall/Panes/Pane00"));
        Assert.NotNull(c.Scene.Find("GlassWall"));

        // With every piece gone, a burst does nothing and stays silent.
        wall.startExplosion("late");
        // Longer than the burst delay, so any sound would have been counted by now.
        c.Run.Seconds(0.5f);
        Assert.Equal(2 * pieces.Length, Plays(c));
    }

    [Fact]
    public void PiecesInactiveAtTheStart_AreLeftOut_AndAWallWithoutPiecesStaysSilent()
    {
        var c = Course();
        var wall = c.Scene.CreateObject("Wall");
        wall.AddComponent<AudioSource>().clip = "glass";
        var a = Piece(c, wall, "A");
        var b = Piece(c, wall, "B");
        // B must be off before the wall component is added and the frame runs; switching it on
        // afterwards must not bring it into the collected pieces.
        b.SetActive(false);
        var tree = wall.AddComponent<TreeObstacls>();
        var empty = c.Scene.CreateObject("Empty");
        // This wall has an audio source too, so its silence comes from having no pieces.
        empty.AddComponent<AudioSource>();
        var none = empty.AddComponent<TreeObstacls>();
        c.Run.Frames(1);
        b.SetActive(true);

        Assert.Equal([a.GetComponent<Obstacls>()!], tree.childObjects);
        tree.startExplosion("Wall");
        none.startExplosion("Empty");
        c.Run.Seconds(0.3f);

        Assert.Equal(1, Plays(c));
        Assert.False(a.GetComponent<Rigidbody>()!.isKinematic);
        Assert.True(b.GetComponent<Rigidbody>()!.isKinematic);
    }

    private static SceneObject Piece(ObjectsCourse c, SceneObject wall, string name)
    {
        var o = c.Scene.CreateObject(name, wall.Transform);
        o.Transform.Position = new Vector3(-30, 1, 0);
        // Kinematic from the start, so a body that is no longer kinematic can only have been freed
        // by the burst.
        o.AddComponent<Rigidbody>().isKinematic = true;
        o.AddComponent<BoxCollider>();
        o.AddComponent<Obstacls>();
        return o;
    }
}
