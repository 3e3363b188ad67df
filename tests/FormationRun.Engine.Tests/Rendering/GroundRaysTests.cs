/*
 * Compares GroundRays, which answers rays against one layer mask, with the rays SightBlockers
 * casts through the physics world, and demands the same hit and the same distance or height to the
 * bit. Course lays out solid ground shapes along with things the mask or the trigger flag must
 * rule out. One test fires thousands of seeded random rays over a fixed course; the other changes
 * a collider after GroundRays has already answered once, so an answer resting on outdated shapes
 * is caught.
 */
using System.Numerics;
using FormationRun.Engine.Physics;
using FormationRun.Engine.Rendering;
using FormationRun.Engine.Scenes;
using FormationRun.Engine.Tests.Physics;

namespace FormationRun.Engine.Tests.Rendering;

public sealed class GroundRaysTests
{
    private const int Ground = 7;
    /// <summary>
    /// A single bit, 1 &lt;&lt; 7 = 128, so the balls on layer 10 and the wall, given no layer
    /// here, are outside it.
    /// </summary>
    private const int Mask = 1 << Ground;

    // A floor, a step and a tilted ramp on the ground layer, a wall and a ground-layer trigger that solid rays
    // pass, and a crowd of balls on another layer standing round where the rays start.
    private static PhysicsScene Course()
    {
        var s = new PhysicsScene();
        s.StaticBox("Floor", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60), layer: Ground);
        s.StaticBox("Step", new Vector3(4, 0.5f, 6), new Vector3(6, 1, 4), layer: Ground);
        var ramp = s.StaticBox("Ramp", new Vector3(-6, 0.8f, -4), new Vector3(5, 0.4f, 8), layer: Ground);
        ramp.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.3f, 0f);
        s.StaticBox("Wall", new Vector3(0, 2, -8), new Vector3(10, 4, 0.5f));
        s.StaticBox("Pool", new Vector3(8, 0.5f, -6), new Vector3(4, 1, 4), trigger: true, layer: Ground);
        for (var i = 0; i < 24; i++)
        {
            // Six across and four rows, each row both higher and further back: ball 0 is at (-2.5,
            // 3, -1.5) and ball 23 at (2.5, 6, 1.5).
            var ball = s.Ball($"Member{i}", new Vector3((i % 6) - 2.5f, 3f + (i / 6), (i / 6) - 1.5f), 0.3f, kinematic: true, layer: 10);
            ball.useGravity = false;
        }

        s.Steps(2);
        return s;
    }

    private static void AssertSame(Scene scene, GroundRays rays, Vector3 from, Vector3 to)
    {
        var expected = SightBlockers.SolidBetween(scene, from, to, Mask, out var at);
        Assert.Equal(expected, rays.Between(from, to, out var got));
        // Compared after a miss as well, so both must also leave the same value in the out
        // parameter when nothing is met.
        Assert.Equal(BitConverter.SingleToUInt32Bits(at), BitConverter.SingleToUInt32Bits(got));
    }

    [Fact]
    public void EveryRay_AnswersToTheBitAsTheWorldsOwnRay_WithoutAskingIt()
    {
        var s = Course();
        var rays = new GroundRays(s.Scene, Mask);
        var random = new Random(5);
        // Gives a value spread evenly from -half to half. The fixed seed makes the rays the same
        // on every run.
        float Any(float half) => ((float)random.NextDouble() * 2f - 1f) * half;
        var hits = 0;
        const int n = 3000;
        for (var i = 0; i < n; i++)
        {
            // From among the crowd out to where a camera stands, some of them down into the ground.
            var from = new Vector3(Any(10f), 0.2f + (float)random.NextDouble() * 4f, Any(10f));
            var to = from + new Vector3(Any(14f), Any(6f), Any(14f));
            AssertSame(s.Scene, rays, from, to);
            hits += SightBlockers.SolidBetween(s.Scene, from, to, Mask, out _) ? 1 : 0;

            // Starts between y 10 and 30, higher than everything in the course, and stays within
            // the floor's 30 m half width, so there is ground below each one.
            var above = new Vector3(Any(14f), 20f + Any(10f), Any(14f));
            var expected = SightBlockers.SolidBelow(s.Scene, above, 200f, Mask, out var y);
            Assert.Equal(expected, rays.Below(above, 200f, out var got));
            Assert.Equal(BitConverter.SingleToUInt32Bits(y), BitConverter.SingleToUInt32Bits(got));
        }

        // Many of the rays meet the boxes of the floor and the step or the ramp both: the nearest of their own tests is the world's answer.
        Assert.InRange(hits, n / 10, n - (n / 10));
        // Still zero after both kinds of ray, so the matching answers did not come from passing
        // the question on to the world.
        Assert.Equal(0, rays.WorldRays);
    }

    public static TheoryData<string> Changes => ["layer", "new", "disabled", "trigger", "moved", "removed"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void AColliderThatJoinsLeavesOrMovesAfterTheFirstRays_IsMetAsTheWorldMeetsIt(string change)
    {
        var s = Course();
        var rays = new GroundRays(s.Scene, Mask);
        // In the layer case the block starts outside the mask and the first ray must pass it; in
        // the other cases it is met from the start.
        var block = s.StaticBox("Block", new Vector3(0, 1, 4), new Vector3(2, 2, 1), layer: change == "layer" ? 0 : Ground);
        s.Steps(1);
        var from = new Vector3(0, 1, 0);
        var to = new Vector3(0, 1.5f, 9f);
        // The first answer has to come before the change, so that GroundRays has already dealt
        // with the old state when the collider changes.
        AssertSame(s.Scene, rays, from, to);

        switch (change)
        {
            case "layer":
                // No step follows here or in the trigger case: the very next ray must already see
                // the change.
                block.SceneObject.Layer = Ground;
                break;
            case "new":
                s.StaticBox("Second", new Vector3(0, 1, 2), new Vector3(2, 2, 1), layer: Ground);
                s.Steps(1);
                break;
            case "disabled":
                block.Enabled = false;
                s.Steps(1);
                break;
            case "trigger":
                block.isTrigger = true;
                break;
            case "moved":
                // Still on the line, which runs to z 9, so the answer stays a hit but at a greater
                // distance.
                block.Transform.Position = new Vector3(0, 1, 7);
                s.Steps(1);
                break;
            case "removed":
                block.SceneObject.Remove();
                s.Steps(1);
                break;
        }

        AssertSame(s.Scene, rays, from, to);
        // Agreement alone could hide both sides being wrong, so the expected answer is stated too:
        // a block disabled, removed or made a trigger leaves the way clear, and the other changes
        // leave something in it.
        Assert.Equal(change is "layer" or "new" or "moved", rays.Between(from, to, out _));
    }
}
