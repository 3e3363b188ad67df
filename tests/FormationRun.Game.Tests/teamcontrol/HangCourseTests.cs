using System.Numerics;
using FormationRun.Engine.Physics;
using FormationRun.Game.levelobjects;
using Mode = FormationRun.Game.teamcontrol.PlayerControler.ControlMode;

namespace FormationRun.Game.Tests.teamcontrol;

/// <summary>Both teams in full play on the hang course: a slider takes the chain, a low swinging bar the rolling wheel.</summary>
public sealed class HangCourseTests
{
    [Theory]
    [InlineData(false, 3f)]
    [InlineData(true, 2f)]
    public void TheSlider_TakesTheChain_HangsIt_AndSlidesOnce_EndingWithAPushBackOf7To9(bool rival, float slideSeconds)
    {
        var c = new HangCourse();
        var team = HangCourse.Team(rival);
        var bar = c.Bar(rival ? "SliderRival" : "SliderPlayer");
        c.Until(() => HangCourse.Members(rival).All(static m => m.isChainShapes), 10f);

        var caught = c.Until(() => team.Mode == Mode.Hang, 20f);
        Assert.Same(bar, team.HangScripts);
        Assert.False(bar.SceneObject.GetComponent<BoxCollider>()!.Enabled, "a bar catches once");

        // The rival's catch sends the members itself and sets isHang; the player's only sets the mode, and its
        // controller's frame step (after the physics of the same frame) sends them.
        Assert.Equal(rival, team.isHang);
        Assert.All(HangCourse.Members(rival), static m => Assert.True(m.isHangeShapes));
        c.Frames(1);
        AssertHangsFromTheBar(rival, bar);

        // The slide: target and bar ease (bounce out) to the end pose over the variant's time, then the
        // target is pushed back by a whole 7, 8 or 9.
        var end = bar.slideEndPose.LocalPosition;
        var pushed = c.Until(() => bar.targetPOse.LocalPosition.Z < end.Z - 6f, slideSeconds + 1f);
        Assert.InRange(pushed - caught, slideSeconds - HangCourse.Dt - 0.001f, slideSeconds + (3f * HangCourse.Dt));
        var push = end.Z - bar.targetPOse.LocalPosition.Z;
        Assert.Contains(MathF.Round(push), new[] { 7f, 8f, 9f });
        Assert.Equal(MathF.Round(push), push, 0.01f);

        // The rival jumps off by itself 3 s after its catch; the player hangs on until its press at 20 s.
        var jumped = 0f;
        while (c.Time < caught + 3.5f)
        {
            c.Frames(1);
            if (jumped == 0f && team.Mode == Mode.Runner)
            {
                jumped = c.Time;
            }
        }

        Assert.True(Vector3.Distance(end, bar.Transform.LocalPosition) < 0.01f, $"bar at {bar.Transform.LocalPosition}, end pose {end}");
        if (rival)
        {
            Assert.Equal(3f, jumped - caught, 2f * HangCourse.Dt);
        }
        else
        {
            Assert.Equal(0f, jumped);
            Assert.Equal(end.Z - push, bar.targetPOse.LocalPosition.Z, 0.01f);
        }
    }

    [Theory]
    [InlineData(false, 0.2f)]
    [InlineData(true, 0.1f)]
    public void TheRollingWheel_IsTakenByTheLowBar_ItsMembersClimb_AndMemberSevensClimbEndStartsTheSwing(bool rival, float climbSeconds)
    {
        var c = new HangCourse();
        var team = HangCourse.Team(rival);
        var bar = c.Bar(rival ? "WheelBarRival" : "WheelBarPlayer");
        Assert.Equal(HangScripts.HingMode.None, bar.m_hingMode);
        c.Until(() => team.Mode == Mode.Circle && team.canHingCircle, 35f);

        // Only the wheel reaches this bar (the runners pass below it): the catch of the circle group.
        var caught = c.Until(() => team.Mode == Mode.Hang, 15f);
        Assert.True(team.isHang, "the wheel's catch sets isHang");
        Assert.Same(bar, team.HangScripts);
        Assert.False(bar.SceneObject.GetComponent<BoxCollider>()!.Enabled);
        Assert.All(HangCourse.Members(rival), static m => Assert.True(m.isCircleShapes && !m.isHangeShapes));

        // No motion until member 7 ends its climb; the whole team climbs together.
        var rest = bar.Transform.LocalRotation;
        var target = bar.targetPOse.LocalPosition.Z;
        var top = HangCourse.Member(rival, 7);
        while (!top.isHangeShapes)
        {
            Assert.Equal(rest, bar.Transform.LocalRotation);
            Assert.Equal(target, bar.targetPOse.LocalPosition.Z);
            Assert.True(c.Time < caught + climbSeconds + (3f * HangCourse.Dt), "member 7 did not end its climb");
            c.Frames(1);
        }

        Assert.InRange(c.Time - caught, climbSeconds - HangCourse.Dt - 0.001f, climbSeconds + (2f * HangCourse.Dt));
        Assert.All(HangCourse.Members(rival), static m => Assert.True(m.isHangeShapes && !m.isCircleShapes));
        c.Frames(1);
        AssertHangsFromTheBar(rival, bar);

        // StartYoyo swings the bar: it tilts forward and the target point travels towards local z -25.
        c.Seconds(1f);
        Assert.True(Quaternion.Dot(rest, bar.Transform.LocalRotation) < 0.995f, "the bar swings");
        Assert.True(bar.targetPOse.LocalPosition.Z < target - 2f, $"target z {bar.targetPOse.LocalPosition.Z} from {target}");
        if (rival)
        {
            var jumped = c.Until(() => team.Mode == Mode.Runner, 3f);
            Assert.Equal(3f, jumped - caught, 2f * HangCourse.Dt);
        }
    }

    // Member i hangs below member i + 1, member 7 from the bar's hinge point.
    private static void AssertHangsFromTheBar(bool rival, HangScripts bar)
    {
        for (var i = 0; i < 7; i++)
        {
            Assert.Same(HangCourse.Member(rival, i + 1).rb, HangCourse.Member(rival, i)._hingeJoint!.connectedBody);
        }

        Assert.Same(bar.hingPoint.GetComponent<Rigidbody>(), HangCourse.Member(rival, 7)._hingeJoint!.connectedBody);
    }
}
