/*
 * Checks which touches a hang bar catches, for which team, and how the bar, its target point and
 * the tutorial hint move afterwards. MemberRig supplies a scene with a bar and the teams; a test
 * sets the team's mode, sends a contact with MemberRig.ContactBegin and steps time. Layer 11
 * stands for a member's touch and layer 12 for a wheel's. A catch puts the team in Hang mode and
 * turns off the bar's BoxCollider, and a slide ends by pushing the target back.
 */
using FormationRun.Engine.Physics;
using FormationRun.Engine.Scenes;
using FormationRun.Engine.UI;
using FormationRun.Game.levelobjects;
using FormationRun.Game.teamcontrol;
using FormationRun.Game.Tests.members;

namespace FormationRun.Game.Tests.levelobjects;

public sealed class HangBarTests
{
    /// <summary>
    /// A bare object without a member component, so the bar can tell its side only by tag and its
    /// kind only by layer.
    /// </summary>
    private static SceneObject Toucher(MemberRig rig, string tag, int layer)
    {
        var o = rig.Scene.CreateObject("Toucher");
        o.Tag = tag;
        o.Layer = layer;
        return o;
    }

    private static bool CatchOn(MemberRig rig) => rig.Bar.SceneObject.GetComponent<BoxCollider>()!.Enabled;

    private static readonly PlayerControler.ControlMode[] Modes = Enum.GetValues<PlayerControler.ControlMode>();

    // Each side, every mode: a member's touch catches a chain or a circle, a wheel's touch only a wheel that may hang.
    public static TheoryData<bool, int, PlayerControler.ControlMode, bool> Contacts()
    {
        // Each side and mode gets three rows: canHingCircle is tried both ways for a wheel, but
        // left false for a member, whose catch does not depend on it.
        var rows = new TheoryData<bool, int, PlayerControler.ControlMode, bool>();
        foreach (var rival in new[] { false, true })
        {
            foreach (var mode in Modes)
            {
                rows.Add(rival, 11, mode, false);
                rows.Add(rival, 12, mode, false);
                rows.Add(rival, 12, mode, true);
            }
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(Contacts))]
    public void ABarCatches_OnlyAChainOrCircleByAMember_OrAWheelThatMayHang_OnEitherSide(
        bool rival, int layer, PlayerControler.ControlMode mode, bool canHingCircle)
    {
        var rig = rival ? MemberRig.Opponent() : MemberRig.Player();
        TeamController team = rival ? rig.A : rig.P;
        // The opposing team may be missing in the player's rig, hence the null-tolerant check on
        // it below.
        TeamController? other = rival ? rig.P : AIController.aIController;
        team.Mode = mode;
        team.canHingCircle = canHingCircle;
        // A member in Circle mode is caught even with canHingCircle false, but a wheel in the same
        // state is not; a wheel in Chain mode is never caught.
        var caught = layer == 11
            ? mode is PlayerControler.ControlMode.Chain or PlayerControler.ControlMode.Circle
            : mode == PlayerControler.ControlMode.Circle && canHingCircle;

        // A member finds its team itself; a wheel here is a bare object told apart by its tag.
        var toucher = layer == 11 ? rig.Members[0].SceneObject : Toucher(rig, rival ? "AIPlayer" : "Untagged", 12);
        MemberRig.ContactBegin(rig.Bar, toucher);

        // The touching team remembers the bar even when nothing is caught, so HangScripts being
        // set does not mean that the team hangs.
        Assert.Same(rig.Bar, team.HangScripts);
        Assert.Null(other?.HangScripts);
        Assert.Equal(!caught, CatchOn(rig));
        Assert.Equal(caught ? PlayerControler.ControlMode.Hang : mode, team.Mode);

        // The player's chain catch leaves the hang to its frame step; every other catch hangs at once.
        Assert.Equal(caught && (rival || layer == 12), team.isHang);
        rig.Run.Seconds(0.5f);
        // Only a member's catch swings the bar; a wheel is caught with the bar left still.
        Assert.Equal(caught && layer == 11, rig.Bar.Transform.LocalEulerAngles.X != 0f);
    }

    [Theory]
    [InlineData(1, "Hold To Jump")]
    [InlineData(2, "")]
    public void ThePlayersChain_IsCaught_AndTheBarSwings_WithTheHintOnTheTutorialOnly(int level, string hint)
    {
        var rig = MemberRig.Player(level);
        rig.SetMode(PlayerControler.ControlMode.Chain);
        // Both flags start false, so the later checks show that the catch itself sets canChange
        // and leaves isHang alone.
        rig.P.canChange = false;
        rig.P.isHang = false;

        MemberRig.ContactBegin(rig.Bar, Toucher(rig, "Untagged", 11));

        Assert.Equal(PlayerControler.ControlMode.Hang, rig.P.m_controlMode);
        Assert.True(rig.P.canChange);
        Assert.False(rig.P.isHang);
        Assert.False(CatchOn(rig));
        Assert.Equal(hint, rig.Manager.TutotialsTxt.GetComponent<Label>()!.text);
        rig.Run.Seconds(3f);
        // The swing ends near 90 degrees; the upper bound leaves a little room for rounding in the
        // angle.
        Assert.InRange(rig.Bar.Transform.LocalEulerAngles.X, 85f, 90.01f);
        Assert.Equal(-25f, rig.Bar.targetPOse.LocalPosition.Z, 2);
        // 315 degrees is the same turn as -45.
        Assert.Equal(315f, rig.Bar.hingPoint.Transform.LocalEulerAngles.X, 2);
    }

    [Fact]
    public void TheRivalsChain_IsCaughtAndHangsAtOnce()
    {
        var rig = MemberRig.Opponent();
        rig.SetMode(PlayerControler.ControlMode.Chain);

        MemberRig.ContactBegin(rig.Bar, Toucher(rig, "AIPlayer", 11));

        Assert.Equal(AIController.ControlMode.Hang, rig.A.m_controlMode);
        Assert.True(rig.A.isHang);
        Assert.Same(rig.Bar, rig.A.HangScripts);
        Assert.False(CatchOn(rig));
        Assert.Null(rig.P.HangScripts);
        Assert.Equal(string.Empty, rig.Manager.TutotialsTxt.GetComponent<Label>()!.text);
    }

    [Fact]
    public void TheFinishedWheel_IsCaughtOnLayer12_WithoutMovingTheBar()
    {
        var rig = MemberRig.Player();
        rig.SetMode(PlayerControler.ControlMode.Circle);
        // Without this flag a wheel's touch on layer 12 is let through.
        rig.P.canHingCircle = true;

        MemberRig.ContactBegin(rig.Bar, Toucher(rig, "Player", 12));
        rig.Run.Seconds(0.5f);

        Assert.Equal(PlayerControler.ControlMode.Hang, rig.P.m_controlMode);
        Assert.True(rig.P.isHang);
        Assert.False(CatchOn(rig));
        Assert.Equal(0f, rig.Bar.Transform.LocalEulerAngles.X);
    }

    /// <summary>
    /// A slide takes 3 seconds for the player and 2 for the rival, and the mode Hing slides just as
    /// slider does.
    /// </summary>
    [Theory]
    [InlineData(HangScripts.HingMode.slider, false, 3f, 7, 9)]
    [InlineData(HangScripts.HingMode.Hing, false, 3f, 7, 9)]
    [InlineData(HangScripts.HingMode.slider, true, 2f, 7, 9)]
    public void ACaughtSlide_CarriesBarAndTargetToTheEnd_ThenPushesTheTargetBack(
        HangScripts.HingMode mode, bool rival, float duration, int least, int most)
    {
        // The push back is drawn at random, so six seeds are tried, each on a new rig.
        for (var seed = 1; seed <= 6; seed++)
        {
            var rig = rival ? MemberRig.Opponent(seed: seed) : MemberRig.Player(seed: seed);
            rig.Bar.m_hingMode = mode;
            rig.SetMode(PlayerControler.ControlMode.Chain);

            MemberRig.ContactBegin(rig.Bar, Toucher(rig, rival ? "AIPlayer" : "Player", 11));
            rig.Run.Seconds(duration - 0.1f);
            // A tenth of a second before the end the target is still short of -30, which shows
            // that the push waits for the slide to finish.
            Assert.True(rig.Bar.targetPOse.LocalPosition.Z > -30f + 0.001f);
            rig.Run.Seconds(0.15f);

            Assert.Equal(rig.Bar.slideEndPose.LocalPosition, rig.Bar.Transform.LocalPosition);
            // The slide brings the target to a local z of -30, so a final -38 means a push of 8.
            var pushed = -30f - rig.Bar.targetPOse.LocalPosition.Z;
            Assert.InRange(pushed, least, most);
            // The push is a whole number, so 7, 8 and 9 are the possible values.
            Assert.Equal(MathF.Round(pushed), pushed);
        }
    }

    [Theory]
    [InlineData("Player", 1, "Hold To Jump")]
    [InlineData("AIPlayer", 1, "")]
    [InlineData("Player", 2, "")]
    public void StartYoyo_SlidesForTheNamedTeam_WithTheLongerPushBack(string name, int level, string hint)
    {
        var rig = MemberRig.Player(level);
        rig.Bar.m_hingMode = HangScripts.HingMode.slider;
        var duration = name == "Player" ? 3f : 2f;

        rig.Bar.StartYoyo(name);
        rig.Run.Seconds(duration + 0.05f);

        // Called directly, the push is 10 to 19, against 7 to 9 after a catch.
        var pushed = -30f - rig.Bar.targetPOse.LocalPosition.Z;
        Assert.InRange(pushed, 10f, 19f);
        Assert.Equal(hint, rig.Manager.TutotialsTxt.GetComponent<Label>()!.text);
        // StartYoyo only slides: the collider stays on and the player's mode stays None, as no
        // team has been caught.
        Assert.True(CatchOn(rig));
        Assert.Equal(PlayerControler.ControlMode.None, rig.P.m_controlMode);
    }

    /// <summary>
    /// The name must match exactly; "player" in lower case starts no slide at all.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("player")]
    [InlineData("Hang")]
    public void StartYoyo_WithAnyOtherName_ChangesNothing(string name)
    {
        var rig = MemberRig.Player();

        rig.Bar.StartYoyo(name);

        Assert.Equal(0, rig.Scene.Tweens.Count);
    }

    [Fact]
    public void TheCreationStep_HidesChildTwoOfEveryHangPose()
    {
        var rig = MemberRig.Player();

        Assert.All(rig.Bar.hangPose, static p =>
        {
            Assert.False(p.GetChild(2).SceneObject.ActiveSelf);
            // Child 0 is checked too, so hiding all the children of a pose would not pass.
            Assert.True(p.GetChild(0).SceneObject.ActiveSelf);
        });
    }

    [Fact]
    public void TheRivalOnlyBar_SkipsThePlayersChain_ButCatchesAnyLayer12WheelForTheRival()
    {
        var rig = MemberRig.Opponent();
        var ai = rig.Bar.SceneObject.AddComponent<AiHangScripts>();
        // The points have to be copied while the HangScripts is still on the object. It is then
        // removed so that AiHangScripts alone answers the contacts, with the same BoxCollider.
        ai.hingPoint = rig.Bar.hingPoint;
        ai.targetPOse = rig.Bar.targetPOse;
        rig.Bar.SceneObject.RemoveComponent(rig.Bar);
        rig.SetMode(PlayerControler.ControlMode.Chain);

        MemberRig.ContactBegin(ai, Toucher(rig, "Player", 11));
        Assert.Equal(AIController.ControlMode.Chain, rig.A.m_controlMode);
        Assert.True(CatchOnObject(ai.SceneObject));

        rig.SetMode(PlayerControler.ControlMode.Circle);
        rig.A.canHingCircle = true;
        // The toucher is tagged Player, yet the rival is caught: on layer 12 this bar does not go
        // by the tag.
        MemberRig.ContactBegin(ai, Toucher(rig, "Player", 12));

        Assert.Equal(AIController.ControlMode.Hang, rig.A.m_controlMode);
        Assert.True(rig.A.isHang);
        Assert.False(CatchOnObject(ai.SceneObject));
    }

    /// <summary>
    /// Takes the object itself, since CatchOn goes through rig.Bar, which has been removed from its
    /// object in the test above.
    /// </summary>
    private static bool CatchOnObject(SceneObject o) => o.GetComponent<BoxCollider>()!.Enabled;
}
