using FormationRun.Engine.Animation;
using FormationRun.Engine.Physics;
using FormationRun.Engine.Tweening;
using FormationRun.Game.levelobjects;

namespace FormationRun.Game.members;

// Hang formation: a chained member gives up its chain joint and is marked as hanging at once; a
// member of the finished circle climbs first. The joint building then hangs each member below the
// next one up, member 7 from the bar.
public abstract partial class TeamMember
{
    public void AddHangShapes(int i, HangScripts hangScripts)
    {
        var team = Team;
        x = i;
        _hangScripts = hangScripts;
        var group = team.circlesGrp;
        group.GetComponent<Rigidbody>()!.IsKinematic = true;
        group.GetComponent<SphereCollider>()!.IsTrigger = true;
        isRunShapes = false;
        if (isChainShapes)
        {
            rb.IsKinematic = true;
            Capsule.Enabled = false;
            RemoveJoint();
            isHangeShapes = true;
            _hangScripts = hangScripts;
        }
        else if (isCircleShapes && team.canHingCircle)
        {
            Transform.KillTweens();
            isRunShapes = false;
            rb.useGravity = false;
            rb.IsKinematic = true;
            team.circles[i].SetActive(false);
            ModelChild.SetActive(true);
            if (Rival)
            {
                Anim.SetLayerWeight(1, 1f);
            }

            Anim.SetFloat("Speed", animSpeed);
            ClearGrips();
            Anim.SetBool("isJump", false);
            Anim.SetBool("isClimb", true);
            var h = Transform.LocalPosition.Y;
            Puppet.mode = PuppetMode.Kinematic;
            var climb = Rival ? 0.1f : 0.2f;
            Transform.TweenLocalY(h + i, climb).OnComplete(() => HangClimbEnd(i, hangScripts));
        }

        var cam = team.camPose[x];
        cam.SetParent(Transform, worldPositionStays: true);
        cam.Position = team.Runner[i].Transform.Position;
        Puppet.mode = PuppetMode.Kinematic;
    }

    private void HangClimbEnd(int i, HangScripts bar)
    {
        // The rival keeps its climb pose beside the grip.
        if (!Rival)
        {
            Anim.SetBool("isClimb", false);
        }

        if (i == 0)
        {
            Anim.SetBool("GrapRun", true);
        }
        else if (i <= 6)
        {
            Anim.SetBool("GrapBlance", true);
        }
        else if (i == 7)
        {
            Anim.SetBool("TopBlance", true);
            bar.StartYoyo(SceneObject.Tag);
        }

        isHangeShapes = true;
        isCircleShapes = false;
        rb.IsKinematic = false;
        rb.useGravity = false;
    }
}
