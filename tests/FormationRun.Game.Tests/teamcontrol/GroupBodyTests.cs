/*
 * Checks how the player's and the rival's group bodies react to tagged trigger volumes, covering
 * flags, speed, wheel spin, score, gravity and the upward throw. A test takes a rig from Ready,
 * sets the flags or mode that the reaction depends on, places a volume on one team and steps time
 * so that physics reports the contact. Effects of entering and of staying both show up within the
 * first 0.1 seconds, and leaving is provoked by lifting the volume away. Gravity belongs to the
 * scene and the score to the manager, so both teams act on the same values, and the rival tests
 * check those too.
 */
using System.Numerics;
using FormationRun.Engine.Effects;
using FormationRun.Engine.Physics;
using FormationRun.Engine.Scenes;
using FormationRun.Game.levelflow;
using FormationRun.Game.levelobjects;
using Mode = FormationRun.Game.teamcontrol.PlayerControler.ControlMode;
using RivalMode = FormationRun.Game.teamcontrol.AIController.ControlMode;

namespace FormationRun.Game.Tests.teamcontrol;

/// <summary>Both group bodies on the real rigs: trigger volumes dropped onto them during play.</summary>
public sealed class GroupBodyTests
{
    /// <summary>
    /// A y of -1 differs from the -10, -100, -200 and -300 that the volumes write, so reading -1
    /// later means no reaction touched gravity.
    /// </summary>
    private static readonly Vector3 Untouched = new(0f, -1f, 0f);

    private static TestCourse Ready()
    {
        var c = new TestCourse();
        c.Seconds(0.1f);
        // Set after the first steps, so that nothing written during startup can replace the
        // marker.
        c.Scene.Physics.Gravity = Untouched;
        return c;
    }

    private static Spinner Spin(SceneObject circlesGrp) => circlesGrp.GetComponent<Spinner>()!;

    [Theory]
    [InlineData("Ground", true, -1f)]
    [InlineData("Finish", false, -1f)]
    [InlineData("Speed", false, -300f)]
    [InlineData("Speed2", false, -100f)]
    [InlineData("Circle", false, -1f)]
    public void EnteringAVolume_SetsThePlayersFlagsAndGravityByItsTag(string tag, bool chain, float gravity)
    {
        var c = Ready();
        var p = c.Player;
        // Both flags start on so that clearing them is visible. With "Ground" the entry clears
        // isHang first, and staying then reads the cleared flag, which is why isChain ends up true
        // there.
        p.isHang = true;
        p.isCircle = true;

        c.VolumeOnPlayer(tag);
        c.Seconds(0.1f);

        Assert.Equal(chain, p.isChain);
        // The mode is not Circle here, so the gravity written on entry stands; a rolling circle
        // would turn it into -200 while it stays inside.
        Assert.Equal(gravity, c.Scene.Physics.Gravity.Y);
        Assert.Equal(tag == "Finish", p.isFinish);

        // Only "Ground" clears the hang and circle flags on entering; a "Circle" stay keeps isCircle off while hanging.
        Assert.Equal(tag != "Ground", p.isHang);
        Assert.Equal(tag is not ("Ground" or "Circle"), p.isCircle);
    }

    [Fact]
    public void AScoreBox_ReplacesTheCurrentScore_AndAHangVolumeIsRememberedAsTheBarAhead()
    {
        var c = Ready();
        // Adding would give 7 + 30 = 37, so a result of 30 proves that the box overwrites the
        // score.
        GameManager.gameManager!.currentScore = 7;
        // The component is attached before time is stepped, because the contact looks for it on
        // the volume.
        c.VolumeOnPlayer("scoreBox").AddComponent<ScoreBox>().score = 30;
        var bar = c.VolumeOnPlayer("Hang").AddComponent<HangScripts>();
        c.Seconds(0.1f);

        Assert.Equal(30, c.Manager.currentScore);
        Assert.Same(bar, c.Player.HangScripts);
    }

    [Fact]
    public void StayingOnGroundOrCircle_FollowsTheHangFlag()
    {
        var c = Ready();
        var p = c.Player;
        c.VolumeOnPlayer("Ground");
        c.VolumeOnPlayer("Circle");
        c.Seconds(0.1f);
        Assert.True(p.isChain && p.isCircle);

        // The body is already inside both volumes, so there is no new entry: the flags drop
        // because staying re-evaluates them from isHang.
        p.isHang = true;
        c.Seconds(0.1f);
        Assert.False(p.isChain || p.isCircle);
    }

    /// <summary>
    /// In Circle mode both tags lead to the same boost: gravity -200, speed 20 and spin 8. In other
    /// modes the entry gravity remains, and speed 3 and spin 1 stay as the test set them.
    /// </summary>
    [Theory]
    [InlineData("Speed", Mode.Circle, -200f, 20f, 8f)]
    [InlineData("Speed2", Mode.Circle, -200f, 20f, 8f)]
    [InlineData("Speed", Mode.Chain, -300f, 3f, 1f)]
    [InlineData("Speed2", Mode.Runner, -100f, 3f, 1f)]
    public void StayingInASpeedVolume_BoostsOnlyARollingCircle(string tag, Mode mode, float gravity, float speed, float spin)
    {
        var c = Ready();
        var p = c.Player;
        p.m_controlMode = mode;
        p.runnerSped = 3f;
        Spin(p.circlesGrp).rotationSpeed = 1f;

        c.VolumeOnPlayer(tag);
        c.Seconds(0.1f);

        Assert.Equal(gravity, c.Scene.Physics.Gravity.Y);
        Assert.Equal(speed, p.runnerSped);
        Assert.Equal(spin, Spin(p.circlesGrp).rotationSpeed);
    }

    [Fact]
    public void LeavingASpeedVolume_SwitchesItOff_AndThrowsTheTeamUp15UnitsIn07Seconds()
    {
        var c = Ready();
        var p = c.Player;
        var volume = c.VolumeOnPlayer("Speed");
        c.Seconds(0.1f);
        p.runnerSped = 9f;
        var y = p.AllGrp.Transform.LocalPosition.Y;

        // Lifting the volume 50 units ends the overlap, which is what triggers the leaving
        // reaction on the next physics step.
        volume.Transform.Position += new Vector3(0, 50, 0);
        c.Seconds(0.1f);
        // With its collider off the volume cannot report another contact, so it acts once even if
        // the thrown team meets it again.
        Assert.False(volume.GetComponent<BoxCollider>()!.Enabled);
        Assert.Equal(p.minSpeed, p.runnerSped);
        Assert.Equal(-10f, c.Scene.Physics.Gravity.Y);
        Assert.Equal(5f, Spin(p.circlesGrp).rotationSpeed);

        // Together with the 0.1 seconds above this makes 0.9, enough for the 0.7 second throw to
        // finish and the height to settle at exactly 15 more.
        c.Seconds(0.8f);
        Assert.Equal(y + 15f, p.AllGrp.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void LeavingASpeed2Volume_SlowsTheTeamWithoutAThrow()
    {
        var c = Ready();
        var p = c.Player;
        var volume = c.VolumeOnPlayer("Speed2");
        c.Seconds(0.1f);
        p.runnerSped = 9f;
        var y = p.AllGrp.Transform.LocalPosition.Y;

        volume.Transform.Position += new Vector3(0, 50, 0);
        // The wait is longer than the 0.7 second throw of a "Speed" volume, so the unchanged
        // height checked below rules a throw out. The spin also differs: 4 here, 5 there.
        c.Seconds(0.8f);

        Assert.False(volume.GetComponent<BoxCollider>()!.Enabled);
        Assert.Equal(4f, Spin(p.circlesGrp).rotationSpeed);
        Assert.Equal(-10f, c.Scene.Physics.Gravity.Y);
        Assert.Equal(p.minSpeed, p.runnerSped);
        Assert.Equal(y, p.AllGrp.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void WhileTheTeamHangsReadyToJump_TheGroupBodyRidesOnTheBarsTargetPoint()
    {
        var c = Ready();
        var p = c.Player;
        var bar = c.Scene.CreateObject("Bar").AddComponent<HangScripts>();
        bar.targetPOse = c.Scene.CreateObject("Target").Transform;
        bar.targetPOse.Position = new Vector3(-4, 12, 40);
        p.HangScripts = bar;
        // isMove with speed 9 would carry the body about 0.9 units forward in 0.1 seconds; an
        // exact match with the target shows that riding the bar wins over running.
        p.isJump = true;
        p.isMove = true;
        p.runnerSped = 9f;

        c.Seconds(0.1f);
        Assert.Equal(bar.targetPOse.Position, p.AllGrp.Transform.Position);

        // Moving the target a second time shows that the body follows it continuously instead of
        // being placed once.
        bar.targetPOse.Position += new Vector3(0, 0, 2);
        c.Seconds(0.1f);
        Assert.Equal(bar.targetPOse.Position, p.AllGrp.Transform.Position);
    }

    [Theory]
    [InlineData("scoreBox", true, false)]
    [InlineData("Hang", true, false)]
    [InlineData("Speed2", true, false)]
    [InlineData("Circle", false, true)]
    public void TheRivalTakesAnyVolumeItEnters_ForAChainOrACircleStretch(string tag, bool chain, bool circle)
    {
        var c = Ready();
        var r = c.Rival;
        // Every flag starts opposite to its expected value, so the entry has to write all three
        // for the test to pass.
        r.isHang = true;
        r.isCircle = !circle;
        r.isChain = !chain;
        var score = c.Manager.currentScore;

        var v = c.VolumeOnRival(tag);
        if (tag == "scoreBox")
        {
            // The 99 gives the box something to hand over, so an unchanged score shows that the
            // rival does not collect it.
            v.AddComponent<ScoreBox>().score = 99;
        }

        c.Seconds(0.1f);

        Assert.Equal(chain, r.isChain);
        Assert.Equal(circle, r.isCircle);
        Assert.False(r.isHang);
        Assert.Equal(score, c.Manager.currentScore);
        Assert.Equal(-1f, c.Scene.Physics.Gravity.Y);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void TheRivalsFinishVolume_FinishesItOnlyWhenItIsNotInACircle(bool circle, bool finished)
    {
        var c = Ready();
        // Set before the volume is placed, since the contact decides by this flag whether the
        // rival finishes.
        c.Rival.isCircle = circle;

        c.VolumeOnRival("Finish");
        c.Seconds(0.1f);

        Assert.Equal(finished, c.Rival.isFinish);
    }

    [Fact]
    public void ARunningRivalOnGround_StartsItsChainByItself()
    {
        var c = Ready();
        var r = c.Rival;
        // canChange starts false and no command is called, yet the members receive their indices,
        // so the ground contact alone is enough to form the chain.
        r.canChange = false;
        r.isRun = true;

        c.VolumeOnRival("Ground");
        c.Seconds(0.1f);

        Assert.False(r.isRun);
        Assert.False(r.canChange);
        Assert.Equal(RivalMode.Chain, r.m_controlMode);
        Assert.All(Enumerable.Range(0, 8), i => Assert.Equal(i, c.RivalMember(i).x));
    }

    [Fact]
    public void TheRivalsSpeedVolumes_GrowSpeedAndSpinForAsLongAsItRollsInThem()
    {
        var c = Ready();
        var r = c.Rival;
        r.m_controlMode = RivalMode.Circle;
        r.runnerSped = 3f;
        Spin(r.circlesGrp).rotationSpeed = 1f;
        c.VolumeOnRival("Speed");
        c.Seconds(0.1f);
        // The baseline is taken when the rival is already inside, so the differences measure one
        // second of growth: 17 in speed and 3 in spin. The player's volumes set fixed values
        // instead.
        var speed = r.runnerSped;
        var spin = Spin(r.circlesGrp).rotationSpeed;

        c.Seconds(1f);

        Assert.Equal(17f, r.runnerSped - speed, 1);
        Assert.Equal(3f, Spin(r.circlesGrp).rotationSpeed - spin, 1);
        Assert.Equal(-300f, c.Scene.Physics.Gravity.Y);
    }

    [Fact]
    public void TheRivalsThrow_Is20UnitsHigh_AndLeavesItAtSpeedThree()
    {
        var c = Ready();
        var r = c.Rival;
        var y = r.AllGrp.Transform.LocalPosition.Y;

        // Calling the throw directly leaves volumes out of it. The rival rises 20 where the player
        // rises 15, and 0.8 seconds lets the movement finish.
        c.RivalBody.Jump();
        c.Seconds(0.8f);

        Assert.Equal(3f, r.runnerSped);
        Assert.Equal(5f, Spin(r.circlesGrp).rotationSpeed);
        Assert.Equal(y + 20f, r.AllGrp.Transform.LocalPosition.Y, 3);
    }
}
