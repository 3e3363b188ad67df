using System.Numerics;
using FormationRun.Engine.Animation;
using FormationRun.Engine.Tweening;
using FormationRun.Game.levelflow;

namespace FormationRun.Game.members;

// Finish and defeat. At the finish every member tumbles for 0.7 s and then, on the player team,
// shows the win panel; member 7 of either team scatters confetti. At the defeat every member goes
// limp; the player's member 7 shows the fail panel.
public abstract partial class TeamMember
{
    public void CallFinsihShapes(int i)
    {
        if (!Rival)
        {
            Team.isMove = false;
            Transform.KillTweens();
        }

        ModelChild.SetActive(true);
        rb.IsKinematic = false;
        rb.useGravity = true;
        var puppet = Puppet;
        puppet.mode = PuppetMode.Active;
        puppet.state = PuppetState.Dead;
        SetPuppetWeights(0.9f, Random.Range(0.2f, 0.4f), 0.04f);
        var stiffening = 0f;
        Tween.Float(Scene, () => stiffening, v => stiffening = v, 3f, 0.7f)
            .OnUpdate(() => puppet.pinWeight = stiffening)
            .OnComplete(() => FinishEnd(i));
    }

    private void FinishEnd(int i)
    {
        Anim.SetBool("isJump", false);
        var puppet = Puppet;
        puppet.mode = PuppetMode.Active;
        puppet.state = PuppetState.Alive;
        puppet.mode = PuppetMode.Kinematic;
        var gm = GameManager.gameManager!;
        if (!Rival)
        {
            gm.callLevelWin();
        }

        if (i == 7)
        {
            var a = Random.Range(-6f, 6f);
            var b = Random.Range(3f, 9f);
            var c = Random.Range(-6f, 6f);
            Scene.Instantiate(gm.conffiti, Transform.Position + new Vector3(a, b, c), Quaternion.Identity);
        }
    }

    public void callDeadAnimation(int i)
    {
        Transform.KillTweens();
        RemoveJoint();
        rb.IsKinematic = false;
        rb.useGravity = true;
        Team.isMove = false;
        ModelChild.SetActive(true);
        Team.circles[i].SetActive(false);
        Puppet.state = PuppetState.Dead;
        if (!Rival && i == 7)
        {
            GameManager.gameManager!.calllevelFail();
        }
    }
}
