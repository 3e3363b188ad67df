using FormationRun.Engine.Navigation;
using FormationRun.Engine.Scenes;

namespace FormationRun.Game.teamcontrol;

/// <summary>Sends its object's navigation agent to one target at the start; the destination never changes.</summary>
public sealed class NavController : Behaviour
{
#pragma warning disable IDE0052 // held like the scene holds it; nothing reads it again
    private NavigationAgent? navController;
#pragma warning restore IDE0052

#pragma warning disable CS0649
    [SceneField]
    private Transform target = null!;
#pragma warning restore CS0649

    protected override void OnStart()
    {
        navController = SceneObject.GetComponent<NavigationAgent>();
        navController?.SetDestination(target.Position);
    }
}
