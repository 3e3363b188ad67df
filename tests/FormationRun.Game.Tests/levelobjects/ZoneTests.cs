/*
 * Checks which team a touch of the finish zone or the water counts for, and when it counts at all.
 * The direct tests set the hang, finish and fail flags, pass an object to the zone's contact
 * handler and read the flags back. The tag selects the team, with AIPlayer meaning the rival, and
 * the layer decides whether the touch counts. Water that has failed a team disables its own
 * collider, which the InPlay tests follow up in a running course with scripted input.
 */
using FormationRun.Engine.Physics;
using FormationRun.Engine.Scenes;
using FormationRun.Game.levelobjects;
using FormationRun.Game.teamcontrol;
using FormationRun.Game.Tests.members;

namespace FormationRun.Game.Tests.levelobjects;

/// <summary>The finish zone and the water of the objects course, with both team rigs.</summary>
public sealed class ZoneTests
{
    private static ObjectsCourse Course()
    {
        var c = new ObjectsCourse();
        c.Run.Frames(1);
        return c;
    }

    /// <summary>
    /// Has nothing but a tag and a layer, so the zone's decision can rest only on those two and on
    /// the team flags.
    /// </summary>
    private static SceneObject Toucher(ObjectsCourse c, string tag, int layer)
    {
        var o = c.Scene.CreateObject("Toucher");
        o.Tag = tag;
        o.Layer = layer;
        return o;
    }

    /// <summary>
    /// The enabled collider is the sign that the water can still fail a team.
    /// </summary>
    private static bool Armed(ObjectsCourse c) => c.Scene.Find("DeadWater")!.GetComponent<BoxCollider>()!.Enabled;

    // A hanging rival still finishes; a hanging player does not; a failed team never does.
    [Theory]
    [InlineData("Player", 11, false, false, true)]
    [InlineData("Untagged", 14, false, false, true)]
    [InlineData("Player", 10, false, false, false)]
    [InlineData("Player", 12, false, false, false)]
    [InlineData("Player", 11, true, false, false)]
    [InlineData("Player", 11, false, true, false)]
    [InlineData("AIPlayer", 14, false, false, true)]
    [InlineData("AIPlayer", 11, true, false, true)]
    [InlineData("AIPlayer", 11, false, true, false)]
    [InlineData("AIPlayer", 10, false, false, false)]
    public void TheWinZone_FinishesTheTouchingTeam_UnlessItHangsOrFailed(string tag, int layer, bool hang, bool fail, bool finishes)
    {
        var c = Course();
        var rival = tag == "AIPlayer";
        // Both teams get the same flags, so a row reads the same whichever side its tag selects.
        c.Player.isHang = c.Rival.isHang = hang;
        c.Player.isFail = c.Rival.isFail = fail;

        MemberRig.ContactBegin(c.Find<WinZone>("FinishZone"), Toucher(c, tag, layer));

        Assert.Equal(finishes, rival ? c.Rival.isFinish : c.Player.isFinish);
        // The team that did not touch the zone must stay unfinished in every row.
        Assert.False(rival ? c.Player.isFinish : c.Rival.isFinish);
        if (finishes && !rival)
        {
            // The panel is given a second of game time to appear, and is checked only for the
            // player's finish.
            c.Run.Seconds(1f);
            Assert.True(c.Manager.levelWinlPanel.ActiveSelf, "the player's finish shows the win panel");
        }
    }

    /// <summary>
    /// The water accepts layer 10 as well as 11 and 14, while the finish zone turns 10 away.
    /// Hanging spares both teams here, though a hanging rival may still finish.
    /// </summary>
    [Theory]
    [InlineData("Player", 10, false, false, true)]
    [InlineData("Untagged", 11, false, false, true)]
    [InlineData("Player", 14, false, false, true)]
    [InlineData("Player", 12, false, false, false)]
    [InlineData("Player", 7, false, false, false)]
    [InlineData("Player", 11, true, false, false)]
    [InlineData("Player", 11, false, true, false)]
    [InlineData("AIPlayer", 14, false, false, true)]
    [InlineData("AIPlayer", 10, false, false, true)]
    [InlineData("AIPlayer", 11, true, false, false)]
    [InlineData("AIPlayer", 11, false, true, false)]
    public void TheWater_FailsTheTouchingTeamOnce_UnlessItHangsOrFinished(string tag, int layer, bool hang, bool finish, bool fails)
    {
        var c = Course();
        var rival = tag == "AIPlayer";
        c.Player.isHang = c.Rival.isHang = hang;
        c.Player.isFinish = c.Rival.isFinish = finish;

        MemberRig.ContactBegin(c.Find<DeadZone>("DeadWater"), Toucher(c, tag, layer));

        Assert.Equal(fails, rival ? c.Rival.isFail : c.Player.isFail);
        Assert.False(rival ? c.Player.isFail : c.Rival.isFail);
        // A touch that fails no one must leave the water armed for the next one.
        Assert.Equal(!fails, Armed(c));
    }

    // The teams' own objects as the prefabs make them: each finds its team, whichever side it is on.
    [Theory]
    [InlineData(false, "member")]
    [InlineData(true, "member")]
    [InlineData(false, "body")]
    [InlineData(true, "body")]
    [InlineData(false, "hook")]
    public void TheWater_FailsTheTeamOfTheObjectThatFellIn(bool rival, string part)
    {
        var c = Course();
        // The shared base type lets the same part be picked from either team.
        TeamController team = rival ? c.Rival : c.Player;
        // These objects keep the tags and layers they have in the course, unlike the bare Toucher,
        // so the test also covers how the rigs are set up.
        var o = part switch
        {
            "member" => team.Runner[3],
            "body" => team.AllGrp,
            _ => team.ChainGrp.Transform.Find("ChainHook")!.SceneObject,
        };

        MemberRig.ContactBegin(c.Find<DeadZone>("DeadWater"), o);

        Assert.Equal(rival, c.Rival.isFail);
        Assert.Equal(!rival, c.Player.isFail);
    }

    [Fact]
    public void InPlay_ARunningTeamFailsInTheWater_AndTheSpentWaterFailsNoOneElse()
    {
        // Never released: the team runs on into the water.
        var c = new ObjectsCourse(1, ObjectsCourse.Hold);
        // Either team may reach the water first, so the test waits for whichever fails and works
        // out the other from that.
        var failedAt = c.Until(() => c.Player.isFail || c.Rival.isFail, 40f);
        Assert.False(float.IsNaN(failedAt));
        Assert.False(Armed(c));
        var playerFirst = c.Player.isFail;
        var other = playerFirst ? c.Rival.AllGrp : c.Player.AllGrp;

        // Put the other team's body into the water: the spent zone makes no contact with it.
        var p = other.Transform.Position;
        // Only z changes, to a point beside the water at z 74, so the body keeps its own lane and
        // height.
        other.Transform.Position = new System.Numerics.Vector3(p.X, p.Y, 73f);
        c.Run.Seconds(0.5f);

        Assert.True(playerFirst ? c.Player.isFail : c.Rival.isFail);
        // The half second gives a contact time to happen; with the collider disabled there must be
        // none.
        Assert.False(playerFirst ? c.Rival.isFail : c.Player.isFail);
        if (playerFirst)
        {
            Assert.True(c.Manager.levelFailPanel.ActiveSelf, "the player's failure shows the fail panel");
        }
    }

    [Fact]
    public void InPlay_TheTeamThrownOverTheWater_FinishesUnderTheArch()
    {
        // Adds a press at 26 s, well after the chain's release at 19.5 s, to the script that
        // brings the team to the bar.
        var c = new ObjectsCourse(1, [.. ObjectsCourse.WheelThenChain, (26f, FormationRun.Engine.Input.PointerEventKind.Press)]);
        var p = c.Player;
        // Stops on failure too, so a lost run shows up in the next assertions and not as a
        // timeout.
        Assert.False(float.IsNaN(c.Until(() => p.isFinish || p.isFail, 40f)));

        Assert.True(p.isFinish);
        Assert.False(p.isFail);
        // The rival runs the same course and may fall in by itself, so disarmed water is accepted
        // only together with its failure.
        Assert.True(Armed(c) || c.Rival.isFail, "the water is spent only by a team it failed");
        // The range is wide because the body's position need not be at z 190 when a part of the
        // team touches the zone.
        Assert.InRange(p.AllGrp.Transform.Position.Z, 180f, 195f);
        c.Run.Seconds(1f);
        Assert.True(c.Manager.levelWinlPanel.ActiveSelf);
    }
}
