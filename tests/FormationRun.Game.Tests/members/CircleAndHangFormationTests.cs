/*
 * Covers two formations that follow on from each other: the wheel, where members take the places
 * of the circle objects, and the hang, where they dangle in a line from a bar. Circle gives the
 * wheel command to a whole team, and the hang tests start either from a finished chain or from a
 * finished wheel. The two routes differ: from the chain the hang flag is set within the call and
 * the joints follow a frame later, while from the wheel the members first climb. The theories run
 * for both teams, whose climb times differ.
 */
using System.Numerics;
using FormationRun.Engine.Animation;
using FormationRun.Engine.Physics;
using FormationRun.Game.teamcontrol;

namespace FormationRun.Game.Tests.members;

public sealed class CircleAndHangFormationTests
{
    /// <summary>
    /// Sends all eight members to the wheel with the mode set first. The moves have only been
    /// started on return, so a caller that needs the finished wheel must run the game past 0.14
    /// seconds, when member 7 arrives.
    /// </summary>
    private static MemberRig Circle(bool rival)
    {
        var rig = rival ? MemberRig.Opponent() : MemberRig.Player();
        rig.SetMode(PlayerControler.ControlMode.Circle);
        for (var i = 0; i < MemberRig.Count; i++)
        {
            rig.Members[i].AddCircleShapes(i, rig.Bar);
        }

        return rig;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MemberI_ReachesItsSlot_AfterIx002Seconds_AndMemberSevenLetsABarTakeTheWheel(bool rival)
    {
        var rig = Circle(rival);
        var arrived = new float[MemberRig.Count];
        var t = 0f;
        for (var f = 0; f < 20; f++)
        {
            rig.Run.Frames(1);
            t += GameRun.Dt;
            for (var i = 0; i < MemberRig.Count; i++)
            {
                if (arrived[i] == 0f && rig.Members[i].isCircleShapes)
                {
                    arrived[i] = t;
                    // Checked in the very frame of arrival, so the wheel must not accept a bar
                    // before member 7 is in. This needs members 6 and 7 to arrive in different
                    // frames, so a frame may not span the 0.02 seconds between them.
                    Assert.Equal(i == 7, rig.CanHingCircle);
                }
            }
        }

        for (var i = 0; i < MemberRig.Count; i++)
        {
            var m = rig.Members[i];
            Assert.InRange(arrived[i], (0.02f * i) - 0.001f, (0.02f * i) + GameRun.Dt + 0.001f);
            Assert.True(rig.Circles[i].ActiveSelf);
            Assert.False(MemberRig.EffectsOf(m).ActiveSelf);
            Assert.Same(rig.RunnerGrp.Transform, m.Transform.Parent);
            Assert.True((m.Transform.LocalPosition - rig.Circles[i].Transform.LocalPosition).Length() < 1e-3f);
        }

        // With the wheel complete, its body is driven by physics and its collider is solid; the
        // hang turns the collider back into a trigger.
        Assert.False(rig.CirclesGrp.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(rig.CirclesGrp.GetComponent<SphereCollider>()!.IsTrigger);
    }

    [Fact]
    public void TheRivalsWheel_LowersTheSpeedByOnePerArrival()
    {
        var rig = MemberRig.Opponent();
        rig.SetMode(PlayerControler.ControlMode.Circle);
        // The half shows where the slowing stops. Counted from the minimum the speed goes 2.5,
        // 1.5, 0.5, -0.5: the third arrival still finds it above the minimum and takes a full one
        // off, and the other five leave it alone.
        rig.RunnerSped = rig.MinSpeed + 2.5f;
        for (var i = 0; i < MemberRig.Count; i++)
        {
            rig.Members[i].AddCircleShapes(i, rig.Bar);
        }

        rig.Run.Seconds(0.5f);

        Assert.Equal(rig.MinSpeed - 0.5f, rig.RunnerSped, 4);
    }

    [Fact]
    public void AMemberOutOfTheLine_OnlyStoresTheBar()
    {
        var rig = MemberRig.Player();
        var m = rig.Members[5];
        m.isRunShapes = false;

        m.AddCircleShapes(5, rig.Bar);
        rig.Run.Seconds(0.3f);

        Assert.Same(rig.Bar, m._hangScripts);
        Assert.False(m.isCircleShapes);
        // No tween means that the member was not even sent on its way, so the missing flag is not
        // just a late arrival.
        Assert.Equal(0, rig.Scene.Tweens.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FromTheChain_EachMemberHangsBelowTheNext_AndTheTopOneFromTheBar(bool rival)
    {
        var rig = rival ? MemberRig.Opponent() : MemberRig.Player();
        rig.SetMode(PlayerControler.ControlMode.Chain);
        for (var i = 0; i < MemberRig.Count; i++)
        {
            rig.Members[i].AddChainSpahes(i);
        }

        // The last chain slot fills at about 2.1 seconds, so the hang starts from a complete,
        // jointed column.
        rig.Run.Seconds(2.3f);
        rig.SetMode(PlayerControler.ControlMode.Hang);
        // Goes from the top member down, the reverse of the order in which the column was built.
        // Each call must drop the chain joint and set the flag at once; the new joint is looked
        // for only after the next frame.
        for (var i = MemberRig.Count - 1; i >= 0; i--)
        {
            rig.Members[i].AddHangShapes(i, rig.Bar);
            Assert.True(rig.Members[i].isHangeShapes);
            Assert.Null(rig.Members[i]._hingeJoint);
        }

        Assert.True(rig.CirclesGrp.GetComponent<SphereCollider>()!.IsTrigger);
        rig.Run.Frames(1);

        for (var i = 0; i < MemberRig.Count; i++)
        {
            var joint = rig.Members[i]._hingeJoint!;
            Assert.Equal(new Vector3(0, -1.414f, 0), joint.connectedAnchor);
            // The links now point upwards: member 3 hangs from member 4, and member 7, with nobody
            // above it, from the body of the bar's hingPoint.
            var expected = i == 7 ? rig.Bar.hingPoint.GetComponent<Rigidbody>() : rig.Members[i + 1].rb;
            Assert.Same(expected, joint.connectedBody);
        }

        Assert.True(rig.IsJump);
        Assert.Null(rig.RunnerGrp.Transform.Parent);
        // The chain had frozen the rotation of member 0; a hanging member 0 must be free to swing.
        Assert.Equal(RigidbodyConstraints.None, rig.Members[0].rb.constraints);
        Assert.False(rig.Members[7].SceneObject.GetComponent<CapsuleCollider>()!.Enabled);
    }

    [Theory]
    [InlineData(false, 0.2f)]
    [InlineData(true, 0.1f)]
    public void FromTheWheel_MembersClimbByTheirIndex_AndMemberSevenStartsTheBar(bool rival, float climb)
    {
        var rig = Circle(rival);
        rig.Run.Seconds(0.3f);
        rig.SetMode(PlayerControler.ControlMode.Hang);
        rig.Controller.HangScripts = rig.Bar;
        // Taken before the command, because member i must end exactly i units above its place in
        // the wheel.
        var heights = rig.Members.Select(static m => m.Transform.LocalPosition.Y).ToArray();

        for (var i = 0; i < MemberRig.Count; i++)
        {
            rig.Members[i].AddHangShapes(i, rig.Bar);
        }

        Assert.All(rig.Members, static m => Assert.False(m.isHangeShapes));
        var took = rig.SecondsUntil(() => rig.Members[7].isHangeShapes, 1f);
        // The climb takes the same time whatever the distance: member 7 rises seven units while
        // member 1 rises one. All the others must therefore have their flags when member 7 gets
        // its own.
        Assert.InRange(took, climb - 0.001f, climb + GameRun.Dt + 0.001f);
        for (var i = 0; i < MemberRig.Count; i++)
        {
            var m = rig.Members[i];
            Assert.True(m.isHangeShapes);
            Assert.False(m.isCircleShapes);
            Assert.Equal(heights[i] + i, m.Transform.LocalPosition.Y, 3);
            // With both sides negated this says that isClimb equals rival: it is up for the
            // rival's members and down for the player's.
            Assert.Equal(!rival, !MemberRig.AnimOf(m).GetBool("isClimb"));
            Assert.False(rig.Circles[i].ActiveSelf);
        }

        Assert.True(MemberRig.AnimOf(rig.Members[7]).GetBool("TopBlance"));

        // StartYoyo with the member's tag sets the bar swinging.
        Assert.Equal(0f, rig.Bar.Transform.LocalEulerAngles.X);
        rig.Run.Seconds(0.5f);
        Assert.InRange(rig.Bar.Transform.LocalEulerAngles.X, 1f, 90f);
        Assert.Equal(PuppetMode.Kinematic, MemberRig.PuppetOf(rig.Members[3]).mode);
    }
}
