/*
 * Covers two trigger handlers: the chain hook, which hands the player's column to a bar, and the
 * wheel, which bursts a glass wall. The direct tests prepare a mode, a tag or a stored bar and
 * call OnTriggerEnter themselves, so the handler's decision is checked without steering or
 * physics. The InPlay tests then play a scripted input until the same contacts come about in the
 * running course. Results are read from the player controller, the bar's collider, the log and the
 * wall.
 */
using FormationRun.Engine.Physics;
using FormationRun.Engine.Scenes;
using FormationRun.Game.levelobjects;
using FormationRun.Game.teamcontrol;
using Mode = FormationRun.Game.teamcontrol.PlayerControler.ControlMode;

namespace FormationRun.Game.Tests.levelobjects;

/// <summary>The chain hook on the player's column and the circle trigger on its wheel, in the objects course.</summary>
public sealed class TriggerTests
{
    private static ObjectsCourse Course()
    {
        var c = new ObjectsCourse();
        c.Run.Frames(1);
        return c;
    }

    /// <summary>
    /// Calls the handler as a contact would, so the two objects need not be anywhere near each
    /// other.
    /// </summary>
    private static void Enter(Behaviour receiver, Collider other) => receiver.OnTriggerEnter(other);

    private static ChainScripts Hook(ObjectsCourse c) => c.Find<ChainScripts>("PlayerTeam/AllGrp/ChainGrp/ChainHook");

    private static BoxCollider BarBox(ObjectsCourse c) => c.Find<BoxCollider>("ChainBar/Bar");

    /// <summary>
    /// Returns every line logged in the run, in order, so a comparison also fails on an extra or
    /// repeated line. The trailing spaces belong to the expected texts.
    /// </summary>
    private static string[] Lines(ObjectsCourse c) => [.. c.Run.Logs.Select(static l => l.Text)];

    [Theory]
    [InlineData(Mode.Runner)]
    [InlineData(Mode.Circle)]
    [InlineData(Mode.Hang)]
    [InlineData(Mode.None)]
    public void OutsideTheChain_TheHookOnlyStoresTheBar(Mode mode)
    {
        var c = Course();
        var p = c.Player;
        // The handler reads the mode at the moment of contact, so it has to be set before Enter.
        p.m_controlMode = mode;

        Enter(Hook(c), BarBox(c));

        Assert.Same(c.Find<HangScripts>("ChainBar/Bar"), p.HangScripts);
        Assert.True(BarBox(c).Enabled);
        Assert.Equal(mode, p.m_controlMode);
        Assert.False(p.isHang);
        Assert.False(p.canChange);
        Assert.Equal(["Attached "], Lines(c));
    }

    [Fact]
    public void TheChain_IsHandedToTheBar_WithBothLogLines()
    {
        var c = Course();
        var p = c.Player;
        p.m_controlMode = Mode.Chain;

        Enter(Hook(c), BarBox(c));

        // The first line is logged in the other modes as well; the second comes only with the
        // handover.
        Assert.Equal(["Attached ", "Collide with "], Lines(c));
        Assert.True(p.isHang);
        Assert.Equal(Mode.Hang, p.m_controlMode);
        Assert.True(p.canChange);
        Assert.False(BarBox(c).Enabled);
        // The handover belongs to the player's hook alone and must not reach the rival.
        Assert.Null(AIController.aIController!.HangScripts);
    }

    /// <summary>
    /// The capitalised "Attached" shows that the tag is matched by case, since the hook does react
    /// to "attached".
    /// </summary>
    [Theory]
    [InlineData("Attached")]
    [InlineData("Hang")]
    [InlineData("Untagged")]
    public void OtherTags_DoNothing(string tag)
    {
        var c = Course();
        c.Player.m_controlMode = Mode.Chain;
        BarBox(c).SceneObject.Tag = tag;

        Enter(Hook(c), BarBox(c));

        Assert.Empty(Lines(c));
        Assert.Null(c.Player.HangScripts);
        Assert.Equal(Mode.Chain, c.Player.m_controlMode);
        Assert.True(BarBox(c).Enabled);
    }

    [Fact]
    public void AnAttachedObjectWithoutABar_EmptiesTheStoredBar()
    {
        var c = Course();
        // Stored beforehand, so that the null at the end proves an overwrite and not a field that
        // was never filled.
        c.Player.HangScripts = c.Find<HangScripts>("ChainBar/Bar");
        var post = c.Scene.CreateObject("Post");
        post.Tag = "attached";
        var box = post.AddComponent<BoxCollider>();

        // The tag matches but the post has no HangScripts, so the failed lookup itself is what
        // gets stored.
        Enter(Hook(c), box);

        Assert.Null(c.Player.HangScripts);
    }

    [Fact]
    public void InPlay_TheChainedColumnMeetsTheBar_AndHangsFromIt()
    {
        var c = new ObjectsCourse(1, ObjectsCourse.WheelThenChain);
        var p = c.Player;
        // Until returns NaN when time runs out, so each wait also asserts that the mode was
        // reached, first the chain and then the hang.
        Assert.False(float.IsNaN(c.Until(() => p.m_controlMode == Mode.Chain, 25f)));
        Assert.False(float.IsNaN(c.Until(() => p.m_controlMode == Mode.Hang, 10f)));

        Assert.True(p.isHang);
        Assert.Same(c.Find<HangScripts>("ChainBar/Bar"), p.HangScripts);
        Assert.Equal(["Attached ", "Collide with "], Lines(c));
        Assert.False(float.IsNaN(c.Until(() => p.isJump, 10f)), "the team hangs ready to jump");
        Assert.False(p.isFail);
    }

    [Theory]
    [InlineData("Glass", true)]
    [InlineData("glass", false)]
    [InlineData("attached", false)]
    public void TheWheel_BurstsWhatIsTaggedGlass(string tag, bool bursts)
    {
        var c = Course();
        var wall = c.Find<TreeObstacls>("GlassWall");
        wall.SceneObject.Tag = tag;
        var pane = wall.childObjects[0];

        Enter(c.Find<Circles>("PlayerTeam/AllGrp/circlesGrp"), wall.SceneObject.GetComponent<BoxCollider>()!);
        // Leaves time for the burst delay of about 0.2 s; the pane is still kinematic right after
        // the contact.
        c.Run.Seconds(0.3f);

        // playerName keeps the text given to startExplosion. The wheel passes the wall's name, and
        // without a burst the field stays empty.
        Assert.Equal(bursts ? "GlassWall" : string.Empty, wall.playerName);
        Assert.Equal(!bursts, pane.rb!.isKinematic);
    }

    [Fact]
    public void InPlay_TheRollingWheelBurstsTheGlassWall()
    {
        var c = new ObjectsCourse(1, ObjectsCourse.Wheel);
        var wall = c.Find<TreeObstacls>("GlassWall");
        // The name serves as the signal that the wheel has hit, since it is set before the pieces
        // are freed.
        Assert.False(float.IsNaN(c.Until(() => wall.playerName == "GlassWall", 20f)));
        Assert.Equal(Mode.Circle, c.Player.m_controlMode);
        c.Run.Seconds(0.3f);
        Assert.All(wall.childObjects, static p => Assert.False(p.rb!.isKinematic));
    }
}
