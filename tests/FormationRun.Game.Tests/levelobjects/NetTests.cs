/*
 * Touches the jump nets of an ObjectsCourse and checks who is thrown, how the net springs and in
 * what state each team lands. Course opens the course and finds one net; most tests then fake a
 * contact on layer 12, with the tag naming the team, and count frames to the spring-up and the
 * landing. A net in mode None makes any touching team jump, while one in mode jump throws only a
 * wheel or a column onto jumpPose. The last test lets the wheel roll into the net by itself.
 */
using System.Numerics;
using FormationRun.Engine.Scenes;
using FormationRun.Game.levelobjects;
using FormationRun.Game.members;
using FormationRun.Game.teamcontrol;
using FormationRun.Game.Tests.members;

namespace FormationRun.Game.Tests.levelobjects;

/// <summary>The jump net prefabs of the objects course, touched by either team rig.</summary>
public sealed class NetTests
{
    private static SceneObject Toucher(ObjectsCourse c, string tag, int layer)
    {
        var o = c.Scene.CreateObject("Toucher");
        o.Tag = tag;
        o.Layer = layer;
        return o;
    }

    private static (ObjectsCourse Course, netJumpScripts Net) Course(string net)
    {
        var c = new ObjectsCourse();
        // One frame runs before the net is looked up, so contacts do not reach a course that has
        // yet to take its first step.
        c.Run.Frames(1);
        return (c, c.Find<netJumpScripts>(net));
    }

    private static SceneObject Body(ObjectsCourse c, bool rival) => rival ? c.Rival.AllGrp : c.Player.AllGrp;

    /// <summary>
    /// The two teams keep different components on their runners; the shared TeamMember lets a test
    /// set shape flags for either side.
    /// </summary>
    private static TeamMember Member(ObjectsCourse c, bool rival, int i) =>
        rival ? c.Rival.Runner[i].GetComponent<AICharacter>()! : c.Player.Runner[i].GetComponent<Character>()!;

    /// <summary>
    /// Only the tag AIPlayer means the rival; an untagged object counts for the player just like
    /// one tagged Player.
    /// </summary>
    [Theory]
    [InlineData("Player", false)]
    [InlineData("Untagged", false)]
    [InlineData("AIPlayer", true)]
    public void APlainNet_MakesTheTouchingTeamJump_AndSpringsUpAndBack(string tag, bool rival)
    {
        var (c, net) = Course("PlainNetPlayer");
        Assert.Equal(netJumpScripts.NetMode.None, net.m_netMode);
        var other = Body(c, !rival).Transform.Position.Y;

        MemberRig.ContactBegin(net, Toucher(c, tag, 12));
        // Six frames bring the spring point to its top at 3, and the seven frames further down
        // bring it back to 0.
        c.Run.Frames(6);

        Assert.InRange(net.jumpPoint.LocalPosition.Y, 2.99f, 3.01f);
        Assert.True(Body(c, rival).Transform.Position.Y > 0.3f, "the group body jumps");
        // Exact equality is meant: the team that did not touch the net must not move at all.
        Assert.Equal(other, Body(c, !rival).Transform.Position.Y);
        c.Run.Frames(7);
        Assert.Equal(0f, net.jumpPoint.LocalPosition.Y, 3);
    }

    [Theory]
    [InlineData("PlainNetPlayer", 11)]
    [InlineData("PlainNetPlayer", 10)]
    [InlineData("ThrowNetPlayer", 14)]
    [InlineData("ThrowNetPlayer", 0)]
    public void ATouchOffTheNetLayer_ChangesNothing(string name, int layer)
    {
        var (c, net) = Course(name);
        // With runner 6 marked as part of a wheel, the throw net would accept the team, so the
        // wrong layer is the one thing left to stop it.
        Member(c, false, 6).isCircleShapes = true;
        var start = c.Player.AllGrp.Transform.Position;

        MemberRig.ContactBegin(net, Toucher(c, "Player", layer));
        c.Run.Seconds(0.5f);

        Assert.Equal(0f, net.jumpPoint.LocalPosition.Y);
        Assert.Equal(start, c.Player.AllGrp.Transform.Position);
    }

    // The wheel is told by element 6, the column by element 5; either alone is enough.
    [Theory]
    [InlineData(false, false, false, false)]
    [InlineData(false, true, false, true)]
    [InlineData(false, false, true, true)]
    [InlineData(false, true, true, true)]
    [InlineData(true, false, false, false)]
    [InlineData(true, true, false, true)]
    [InlineData(true, false, true, true)]
    public void AThrowNet_ThrowsOnlyAWheelOrAColumn(bool rival, bool circle6, bool chain5, bool thrown)
    {
        var (c, net) = Course(rival ? "ThrowNetRival" : "ThrowNetPlayer");
        Assert.Equal(netJumpScripts.NetMode.jump, net.m_netMode);
        // In the rows with both flags false, runner 5 carries the circle flag and runner 6 the
        // chain flag, and still no throw may follow. A net that asked any runner for any shape
        // would fail there.
        Member(c, rival, 6).isCircleShapes = circle6;
        Member(c, rival, 5).isChainShapes = chain5;

        // The rest of the team in the other formation must not count.
        Member(c, rival, 5).isCircleShapes = !circle6;
        Member(c, rival, 6).isChainShapes = !chain5;
        var start = Body(c, rival).Transform.Position;

        MemberRig.ContactBegin(net, Toucher(c, rival ? "AIPlayer" : "Player", 12));
        c.Run.Frames(6);
        Assert.Equal(thrown ? 3f : 0f, net.jumpPoint.LocalPosition.Y, 2);
        c.Run.Seconds(0.6f);

        if (thrown)
        {
            Assert.True(Body(c, rival).Transform.Position.Y > start.Y + 3f, "thrown up");
        }
        else
        {
            // A refused team must stand exactly where it stood, so the net adds not even a small
            // jump.
            Assert.Equal(start, Body(c, rival).Transform.Position);
        }
    }

    [Fact]
    public void ThePlayerLands_OnTheLandingPointAsItStoodAtTheSpringUp_AndOnlyCanChangeIsSet()
    {
        var (c, net) = Course("ThrowNetPlayer");
        var p = c.Player;
        Member(c, false, 6).isCircleShapes = true;
        // The flags are a deliberate mix, so a landing that reset them to any fixed running state
        // would show in the checks at the end.
        p.isRun = true;
        p.isHang = true;
        p.isChain = true;
        p.isCircle = false;
        p.canChange = false;

        MemberRig.ContactBegin(net, Toucher(c, "Player", 12));
        // The move falls between the touch and the spring-up, and the player still lands on the
        // moved point, so the target is read at the spring-up and not at the touch.
        net.jumpPose.Position += new Vector3(0, 0, 3);
        var landing = net.jumpPose.Position;
        c.Run.Frames(6);

        // Moving the point after the spring-up no longer changes the arc.
        net.jumpPose.Position += new Vector3(0, 0, 10);
        c.Run.Seconds(0.9f);
        // Six frames and 0.9 seconds after the touch the player is still in the air; the next 0.2
        // seconds cover the landing, which sets canChange.
        Assert.False(p.canChange);
        c.Run.Seconds(0.2f);

        Assert.True(Vector3.Distance(landing, p.AllGrp.Transform.Position) < 0.01f, $"{p.AllGrp.Transform.Position}");
        Assert.True(p.canChange);
        Assert.True(p.isRun);
        Assert.True(p.isHang);
        Assert.True(p.isChain);
        Assert.False(p.isCircle);
    }

    [Fact]
    public void TheRivalLands_BackInItsRunFlags_AndRunsOnceForEachThrow()
    {
        var (c, net) = Course("ThrowNetRival");
        var a = c.Rival;
        Member(c, true, 5).isChainShapes = true;
        // Every flag starts opposite to what the landing should leave, so each has to be written
        // by the landing.
        a.isHang = a.isChain = a.isCircle = true;
        a.isRun = false;
        a.m_controlMode = AIController.ControlMode.Chain;

        MemberRig.ContactBegin(net, Toucher(c, "AIPlayer", 12));
        // Waits for the mode change itself and stops there, because later steps on the circle
        // stretch could change the rival's state again.
        var landed = c.Until(() => a.m_controlMode == AIController.ControlMode.Runner, 2f);

        // The landing point lies on the circle stretch, which the rival's body senses in the next step.
        Assert.Equal(1.1f, landed, 1);
        Assert.True(Vector3.Distance(net.jumpPose.Position, a.AllGrp.Transform.Position) < 0.01f);
        Assert.Equal(AIController.ControlMode.Runner, a.m_controlMode);
        Assert.False(a.canChange, "the run command took the change");
        Assert.True(a.isRun);
        Assert.False(a.isHang);
        Assert.False(a.isChain);
        Assert.False(a.isCircle);
        Assert.Equal(0f, net.jumpPoint.LocalPosition.Y);

        // A second throw runs the landing steps again.
        a.m_controlMode = AIController.ControlMode.Chain;
        a.isHang = true;
        Member(c, true, 5).isChainShapes = true;
        MemberRig.ContactBegin(net, Toucher(c, "AIPlayer", 12));
        c.Run.Frames(6);
        Assert.Equal(3f, net.jumpPoint.LocalPosition.Y, 2);
        c.Run.Frames(30);
        // The hang flag is still set 36 frames after the touch, so it is cleared by the landing
        // and not by the throw.
        Assert.True(a.isHang, "not landed yet");
        c.Run.Seconds(0.7f);
        Assert.Equal(AIController.ControlMode.Runner, a.m_controlMode);
        Assert.False(a.isHang);
    }

    [Fact]
    public void InPlay_TheRollingWheelIsThrownByTheNet_OntoItsLandingPoint()
    {
        var c = new ObjectsCourse(1, ObjectsCourse.Wheel);
        var p = c.Player;
        var landing = c.Find<netJumpScripts>("ThrowNetPlayer").jumpPose.Position;
        var top = 0f;
        // Until gives NaN when the condition is not met within 20 seconds, so this fails if the
        // wheel never gets to the landing point. The condition also records the greatest height on
        // its way, as it is evaluated again and again while the course runs.
        Assert.False(float.IsNaN(c.Until(() =>
        {
            top = MathF.Max(top, p.AllGrp.Transform.Position.Y);
            return p.AllGrp.Transform.Position.Z > landing.Z - 0.5f;
        }, 20f)));

        Assert.True(top > 5f, $"the wheel flew (top {top})");
        // The player comes out of the throw still a wheel, unlike the rival, whose landing puts it
        // in Runner mode.
        Assert.Equal(PlayerControler.ControlMode.Circle, p.m_controlMode);
    }
}
