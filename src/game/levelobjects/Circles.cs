using FormationRun.Engine.Physics;
using FormationRun.Engine.Scenes;

namespace FormationRun.Game.levelobjects;

/// <summary>Bursts every breakable obstacle (tagged "Glass") that its trigger volume rolls into.</summary>
public class Circles : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        var o = other.SceneObject;
        if (!o.CompareTag("Glass"))
        {
            return;
        }

        o.GetComponent<TreeObstacls>()?.startExplosion(o.Name);
    }
}
