/*
 * Covers the two ways a level ends for the members: the finish, a short tumble after which they
 * recover, and the defeat, which leaves them limp. Both are called directly on members of a
 * MemberRig, without playing a level. The end panels must appear for the player's team only, so
 * the tests also run the rival's.
 */
using FormationRun.Engine.Animation;
using FormationRun.Engine.Scenes;

namespace FormationRun.Game.Tests.members;

public sealed class FinishAndDefeatTests
{
    /// <summary>
    /// Counts root objects by the start of their name, so copies with something added to the name
    /// are included.
    /// </summary>
    private static int Confetti(MemberRig rig) =>
        rig.Scene.RootObjects.Count(static o => o.Name.StartsWith("Confetti", StringComparison.Ordinal));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheFinish_TumblesEveryMemberFor07Seconds_ThenShowsTheWinPanelForThePlayerOnly(bool rival)
    {
        var rig = rival ? MemberRig.Opponent() : MemberRig.Player();
        for (var i = 0; i < MemberRig.Count; i++)
        {
            rig.Members[i].CallFinsihShapes(i);
        }

        var puppet = MemberRig.PuppetOf(rig.Members[3]);
        Assert.Equal(PuppetState.Dead, puppet.state);
        Assert.InRange(puppet.pinWeight, 0.2f, 0.4f);
        Assert.False(rig.Members[3].rb.IsKinematic);

        // Just short of the 0.7 seconds: the pin weight has climbed from about 0.3 to above 2, but
        // nothing is shown yet. The next 0.1 seconds cross the mark.
        rig.Run.Seconds(0.65f);
        Assert.False(rig.Manager.levelWinlPanel.ActiveSelf);
        Assert.Equal(0, Confetti(rig));
        Assert.True(puppet.pinWeight > 2f);

        rig.Run.Seconds(0.1f);
        Assert.Equal(!rival, rig.Manager.levelWinlPanel.ActiveSelf);
        Assert.Equal(PuppetState.Alive, puppet.state);
        Assert.Equal(PuppetMode.Kinematic, puppet.mode);
        // All eight members finish, yet only one burst may appear, placed around member 7.
        Assert.Equal(1, Confetti(rig));
        var copy = rig.Scene.RootObjects.First(static o => o.Name.StartsWith("Confetti", StringComparison.Ordinal));
        var offset = copy.Transform.Position - rig.Members[7].Transform.Position;
        Assert.InRange(offset.X, -6.5f, 6.5f);
        Assert.InRange(offset.Y, 2f, 9.5f);
    }

    [Theory]
    [InlineData(false, 6, false)]
    [InlineData(false, 7, true)]
    [InlineData(true, 7, false)]
    public void TheDefeat_LeavesALimpRagdoll_AndOnlyThePlayersMemberSevenShowsTheFailPanel(bool rival, int i, bool panel)
    {
        var rig = rival ? MemberRig.Opponent() : MemberRig.Player();
        var m = rig.Members[i];
        // Switched on first, so that the check below shows the defeat hides it.
        rig.Circles[i].SetActive(true);

        m.callDeadAnimation(i);

        Assert.Equal(PuppetState.Dead, MemberRig.PuppetOf(m).state);
        Assert.False(m.rb.IsKinematic);
        Assert.True(m.rb.useGravity);
        Assert.False(rig.Circles[i].ActiveSelf);
        Assert.True(MemberRig.EffectsOf(m).ActiveSelf);
        Assert.Equal(panel, rig.Manager.levelFailPanel.ActiveSelf);
    }
}
