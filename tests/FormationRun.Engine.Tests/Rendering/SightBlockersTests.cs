/*
 * Checks which drawn shapes SightBlockers finds between two points or around one, using their
 * renderers and no colliders. The calls come in a fixed order: Collect takes in a scene's shapes,
 * leaving out those under a given transform, Gather readies those near a point, and SegmentHit and
 * Overlaps then answer from what was gathered. After a shape moves or changes, another Gather is
 * enough and Collect need not run again. Most cases use Course, with its post and team, and change
 * one thing at a time.
 */
using System.Numerics;
using FormationRun.Engine.Rendering;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Tests.Rendering;

public sealed class SightBlockersTests
{
    // A post 4 m tall standing at z 5 between a team at the origin and a camera at z 10.
    private static (TestLoop Loop, SceneObject Post, SceneObject Team) Course()
    {
        var t = new TestLoop();
        var post = t.Scene.CreateObject("Post");
        post.Transform.Position = new Vector3(0, 2, 5);
        var shape = post.AddComponent<ShapeRenderer>();
        shape.shape = ShapeKind.Cylinder;
        shape.size = new Vector3(0.4f, 4f, 0.4f);

        var team = t.Scene.CreateObject("Team");
        var slot = t.Scene.CreateObject("Slot", team.Transform);
        slot.Transform.LocalPosition = new Vector3(0, 1, 2);
        // This 3 m cube spans z 0.5 to 3.5, right across the line to the camera. If the team's own
        // shapes were not left out, it would be met before the post.
        slot.AddComponent<ShapeRenderer>().size = new Vector3(3, 3, 3);
        t.Open();
        return (t, post, team);
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 1f, 10f, true, 4.8f)]     // straight through the post: met at its near face
    [InlineData(1f, 1f, 0f, 1f, 10f, false, 0f)]      // a metre to the side of it
    [InlineData(0f, 5f, 0f, 5f, 10f, false, 0f)]      // over its top
    public void ALineOfSight_IsBlockedOnlyWhereItCrossesAShape(float x, float y0, float z0, float y1, float z1, bool blocked, float at)
    {
        var (t, _, team) = Course();
        var b = new SightBlockers();
        b.Collect(t.Scene, team.Transform);
        b.Gather(Vector3.Zero, 20f);

        var hit = b.SegmentHit(new Vector3(x, y0, z0), new Vector3(x, y1, z1), 0f, out var distance);

        Assert.Equal(blocked, hit);
        if (blocked)
        {
            // The post's centre is at z 5 and its radius is 0.2, so the near face is met after
            // 4.8.
            Assert.Equal(at, distance, 2);
            Assert.Equal("Post", b.LastHit!.SceneObject.Name);
        }
    }

    [Fact]
    public void AFatLine_MeetsAShapeThatAThinOneMisses_AndTheWatchedTeamsOwnShapesAreLeftOut()
    {
        var (t, _, team) = Course();
        var b = new SightBlockers();
        b.Collect(t.Scene, team.Transform);
        b.Gather(Vector3.Zero, 20f);
        var from = new Vector3(0.5f, 1f, 0f);
        var to = new Vector3(0.5f, 1f, 10f);

        // The line runs 0.5 beside the post's axis and so 0.3 from its surface: a thin line
        // misses, while one of radius 0.4 touches.
        Assert.False(b.SegmentHit(from, to, 0f, out _));
        Assert.True(b.SegmentHit(from, to, 0.4f, out _));
        Assert.True(b.Overlaps(new Vector3(0.5f, 2f, 5f), 0.4f));
        // This point lies inside the team's cube, so only the leaving out of the team can make the
        // answer false.
        Assert.False(b.Overlaps(new Vector3(0.5f, 2f, 2f), 0.4f));
    }

    [Fact]
    public void APostThatMovesTurnsToGlassOrGoesAway_IsMeasuredAsItIsNow()
    {
        var (t, post, team) = Course();
        var b = new SightBlockers();
        b.Collect(t.Scene, team.Transform);
        b.Gather(Vector3.Zero, 20f);
        Assert.True(b.SegmentHit(new Vector3(0, 1, 0), new Vector3(0, 1, 10), 0f, out _));

        post.Transform.Position = new Vector3(3, 2, 5);
        // Only Gather is repeated after each change, never Collect, so it alone has to pick up the
        // new position, colour or active state.
        b.Gather(Vector3.Zero, 20f);
        Assert.False(b.SegmentHit(new Vector3(0, 1, 0), new Vector3(0, 1, 10), 0f, out _));
        Assert.True(b.SegmentHit(new Vector3(3, 1, 0), new Vector3(3, 1, 10), 0f, out _));

        // Glass hides nothing.
        post.GetComponent<ShapeRenderer>()!.color = new Color(0.8f, 0.95f, 1f, 0.69f);
        b.Gather(Vector3.Zero, 20f);
        Assert.False(b.SegmentHit(new Vector3(3, 1, 0), new Vector3(3, 1, 10), 0f, out _));

        // Made opaque again before it is switched off, so that the last miss is due to the
        // inactive object and not to the glass.
        post.GetComponent<ShapeRenderer>()!.color = Color.White;
        post.SetActive(false);
        b.Gather(Vector3.Zero, 20f);
        Assert.False(b.SegmentHit(new Vector3(3, 1, 0), new Vector3(3, 1, 10), 0f, out _));
    }

    [Fact]
    public void ALineStartingInsideAShape_PassesThroughIt_AndSmallShapesHideNothing()
    {
        var t = new TestLoop();
        var frame = t.Scene.CreateObject("Frame");
        frame.AddComponent<ShapeRenderer>().size = new Vector3(4, 4, 4);
        var coin = t.Scene.CreateObject("Coin");
        coin.Transform.Position = new Vector3(0, 0, 8);
        // Lies on the first line below, at z 8, but is too small to count with the default bars.
        coin.AddComponent<ShapeRenderer>().size = new Vector3(0.8f, 0.8f, 0.1f);
        t.Open();
        var b = new SightBlockers();
        b.Collect(t.Scene);
        b.Gather(Vector3.Zero, 20f);

        // The line starts at the cube's centre and leaves through its face at z 2. Neither that
        // face nor the coin behind it may count.
        Assert.False(b.SegmentHit(Vector3.Zero, new Vector3(0, 0, 10), 0f, out _));
        // The other way round the line starts outside, 10 m off, and meets the face at z -2 after
        // 8.
        Assert.True(b.SegmentHit(new Vector3(0, 0, -10), Vector3.Zero, 0f, out var d));
        Assert.Equal(8f, d, 3);

        // Watched from just above the frame's top: a fat line passes what lies within its radius of the start.
        Assert.False(b.SegmentHit(new Vector3(0, 2.2f, 0), new Vector3(0, 10, -10), 0.3f, out _));
        // Same height, 0.2 above the top and within the radius of 0.3, but starting 4 m short of
        // the cube. The cube is not near the start this time, so it blocks.
        Assert.True(b.SegmentHit(new Vector3(0, 2.2f, -6), new Vector3(0, 2.2f, 6), 0.3f, out _));
    }

    // The shapes are filed by where they stood when collected: one that moves, by itself or with its
    // parent, far or into another's place, is found where it is now, and no longer where it was.
    [Theory]
    [InlineData("post", 0f, 0f)]          // a few metres across
    [InlineData("post", 200f, 300f)]      // far beyond every shape collected
    [InlineData("parent", 0f, 0f)]
    [InlineData("parent", -150f, 40f)]
    public void AShapeMovedAfterTheCollect_IsFoundWhereItIsNow(string moved, float x, float z)
    {
        var (t, post, team) = Course();
        var holder = t.Scene.CreateObject("Holder");
        // The holder is still at the origin, so taking the post as its child leaves the post where
        // it stood.
        post.Transform.SetParent(holder.Transform);
        var b = new SightBlockers();
        b.Collect(t.Scene, team.Transform);
        b.Gather(Vector3.Zero, 20f);
        Assert.True(b.SegmentHit(new Vector3(0, 1, 0), new Vector3(0, 1, 10), 0f, out _));

        var to = new Vector3(x + 3, 2, z + 5);
        if (moved == "post")
        {
            post.Transform.Position = to;
        }
        else
        {
            // Moving the parent by the difference puts the post at the same target without writing
            // the post's own transform. For x 200 and z 300 the holder goes to (203, 0, 300) and
            // the post lands at (203, 2, 305).
            holder.Transform.Position = to - new Vector3(0, 2, 5);
        }

        var from = new Vector3(x + 3, 1, z);
        // Gathered about the new line's start, because a post moved hundreds of metres is far
        // outside 20 m of the origin.
        b.Gather(from, 20f);
        Assert.False(b.SegmentHit(new Vector3(0, 1, 0), new Vector3(0, 1, 10), 0f, out _));
        Assert.True(b.SegmentHit(from, from + new Vector3(0, 0, 10), 0f, out var d));
        Assert.Equal(4.8f, d, 2);
        // Half a metre from the axis is 0.3 from the surface, within the radius of 0.4; at 1.5 the
        // gap is 1.3 and nothing is touched.
        Assert.True(b.Overlaps(to + new Vector3(0.5f, 0, 0), 0.4f));
        Assert.False(b.Overlaps(to + new Vector3(1.5f, 0, 0), 0.4f));

        // And back where it stood.
        holder.Transform.Position = Vector3.Zero;
        // Set after the holder has gone back to the origin. The other way round, the holder's
        // return would carry the post off again.
        post.Transform.Position = new Vector3(0, 2, 5);
        b.Gather(Vector3.Zero, 20f);
        Assert.True(b.SegmentHit(new Vector3(0, 1, 0), new Vector3(0, 1, 10), 0f, out d));
        Assert.Equal(4.8f, d, 2);
    }

    // A pose written back as it was costs no new measure, but the shape's own fields changed with it are seen.
    [Theory]
    [InlineData("none", true)]
    [InlineData("size", false)]
    [InlineData("offset", false)]
    [InlineData("rotation", false)]
    public void APoseWrittenBackUnchanged_KeepsTheShapeAsMeasured_UnlessItsOwnFieldsChanged(string field, bool blocked)
    {
        var (t, post, team) = Course();
        var b = new SightBlockers();
        b.Collect(t.Scene, team.Transform);
        b.Gather(Vector3.Zero, 20f);
        var from = new Vector3(0, 1, 0);
        var to = new Vector3(0, 1, 10);
        Assert.True(b.SegmentHit(from, to, 0f, out _));

        var shape = post.GetComponent<ShapeRenderer>()!;
        // Each change takes the post off a line at height 1: a height of 0.5 about y 2 ends at
        // 1.75, the offset puts it 2 m aside, and the turn lays it along z with its underside at
        // 1.8. "none" matches no case and leaves it blocking.
        switch (field)
        {
            case "size":
                shape.size = new Vector3(0.4f, 0.5f, 0.4f);
                break;
            case "offset":
                shape.offset = new Vector3(2f, 0f, 0f);
                break;
            case "rotation":
                shape.rotation = new Vector3(90f, 0f, 0f);
                break;
        }

        // The position is written without changing its value, so a check on the pose alone would
        // see nothing new and keep the old measure.
        post.Transform.Position = post.Transform.Position;
        b.Gather(Vector3.Zero, 20f);
        Assert.Equal(blocked, b.SegmentHit(from, to, 0f, out _));
    }

    [Fact]
    public void QueriesOverAnothersShapes_KeepTheirOwnBarsAndGathering()
    {
        var (t, post, team) = Course();
        var glass = t.Scene.CreateObject("Glass");
        glass.Transform.Position = new Vector3(0, 1, 2);
        var pane = glass.AddComponent<ShapeRenderer>();
        pane.size = new Vector3(2, 2, 0.1f);
        pane.color = new Color(0.8f, 0.95f, 1f, 0.3f);
        var solid = new SightBlockers();
        // Built over the other's shapes: it never collects for itself, yet has the same count. Its
        // own bars at zero let glass and small shapes block for it, while the other keeps its
        // defaults.
        var all = new SightBlockers(solid) { seeThroughAlpha = 0f, minRadius = 0f };
        solid.Collect(t.Scene, team.Transform);
        Assert.Equal(solid.Count, all.Count);
        solid.Gather(Vector3.Zero, 20f);

        // Not gathered yet: nothing.
        Assert.False(all.SegmentHit(new Vector3(0, 1, 0), new Vector3(0, 1, 10), 0f, out _));
        all.Gather(Vector3.Zero, 20f);
        // The pane at z 2 is 0.1 thick, so it is met at 1.95. The same line asked of the other
        // query passes the pane and meets the post at 4.8.
        Assert.True(all.SegmentHit(new Vector3(0, 1, 0), new Vector3(0, 1, 10), 0f, out var d));
        Assert.Equal(1.95f, d, 2);
        Assert.Equal("Glass", all.LastHit!.SceneObject.Name);
        Assert.True(solid.SegmentHit(new Vector3(0, 1, 0), new Vector3(0, 1, 10), 0f, out d));
        Assert.Equal(4.8f, d, 2);
        Assert.Equal("Post", solid.LastHit!.SceneObject.Name);

        // A move is seen by both, whichever gathers first.
        post.Transform.Position = new Vector3(0, 2, 1);
        glass.Transform.Position = new Vector3(0, 1, 8);
        // The order is turned round from the first gathering: the borrower goes first this time,
        // and neither may miss the move because the other has already seen it.
        all.Gather(Vector3.Zero, 20f);
        solid.Gather(Vector3.Zero, 20f);
        Assert.True(solid.SegmentHit(new Vector3(0, 1, 0), new Vector3(0, 1, 10), 0f, out d));
        // The post now stands at z 1, so its near face is at 0.8. The pane has moved behind it to
        // z 8, where only the query that counts glass finds it.
        Assert.Equal(0.8f, d, 2);
        Assert.True(all.Overlaps(new Vector3(0, 1, 8), 0.1f));
        Assert.False(solid.Overlaps(new Vector3(0, 1, 8), 0.1f));
    }
}
