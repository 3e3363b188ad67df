using System.Numerics;
using FormationRun.Engine.Physics;
using FormationRun.Engine.Scenes;

namespace FormationRun.Game.levelobjects;

/// <summary>One loose piece of a breakable obstacle: kinematic until the burst frees, spins and throws it.</summary>
public class Obstacls : Behaviour
{
    private const float Spin = 40f;
    private const float Upwards = 3f;
    private const float Lifetime = 5f;

    public float radius = 20f;
    public float power = 30f;
    public Rigidbody? rb;

    protected override void OnStart() => rb = SceneObject.GetComponent<Rigidbody>();

    /// <summary>Frees the piece, spins it about its own up axis, blows it away from where it stands and removes it 5 s later.</summary>
    public void Explosion()
    {
        if (rb is { } body)
        {
            body.IsKinematic = false;
            var centre = Transform.Position;
            body.AddTorque(Transform.Up * Spin, ForceMode.Acceleration);
            body.AddExplosionForce(power, centre, radius, Upwards, ForceMode.Force);
        }

        SceneObject.Remove(Lifetime);
    }
}
