using FormationRun.Game.teamcontrol;

namespace FormationRun.Game.Tests.members;

[Collection(SteadyMemory.Name)]
public sealed class SteadyPlayTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARockingColumn_AllocatesNothingPerFrame(bool rival)
    {
        var rig = rival ? MemberRig.Opponent() : MemberRig.Player();
        rig.SetMode(PlayerControler.ControlMode.Chain);
        for (var i = 0; i < MemberRig.Count; i++)
        {
            rig.Members[i].AddChainSpahes(i);
        }

        // Past member 7's arrival and any call it scheduled.
        rig.Run.Seconds(4f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        rig.Run.Frames(120);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
