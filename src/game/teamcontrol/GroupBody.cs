using System.Numerics;
using FormationRun.Engine.Effects;
using FormationRun.Engine.Physics;
using FormationRun.Engine.Scenes;
using FormationRun.Engine.Tweening;

namespace FormationRun.Game.teamcontrol;

/// <summary>
/// What both group bodies (<see cref="AllGrp"/>, <see cref="AIGrp"/>) share: the course tags, the
/// leaving of speed stretches, the jump and riding the bar's target point. Each body keeps how it
/// enters and stays in a stretch.
/// </summary>
public abstract class GroupBody : Behaviour
{
    private protected const string ScoreBoxTag = "scoreBox";
    private protected const string GroundTag = "Ground";
    private protected const string CircleTag = "Circle";
    private protected const string HangTag = "Hang";
    private protected const string FinishTag = "Finish";
    private protected const string SpeedTag = "Speed";
    private protected const string Speed2Tag = "Speed2";

    private const float JumpSeconds = 0.7f;
    private const float JumpSpin = 5f;

    private protected static readonly Vector3 NormalGravity = new(0f, -10f, 0f);
    private protected static readonly Vector3 SpeedGravity = new(0f, -300f, 0f);
    private protected static readonly Vector3 Speed2Gravity = new(0f, -100f, 0f);
    private protected static readonly Vector3 CircleBoostGravity = new(0f, -200f, 0f);

#pragma warning disable IDE0052 // nothing reads it
    private Rigidbody? rb;
#pragma warning restore IDE0052

    /// <summary>True for the rival's group body.</summary>
    private protected abstract bool Rival { get; }

    /// <summary>The team's controller.</summary>
    internal TeamController Team => TeamController.Side(Rival);

    /// <summary>The circle's spin after a "Speed2" stretch.</summary>
    private protected abstract float Speed2ExitSpin { get; }

    /// <summary>How high <see cref="Jump"/> throws the body.</summary>
    private protected abstract float JumpHeight { get; }

    /// <summary>The team's speed after <see cref="Jump"/>.</summary>
    private protected abstract float JumpSpeed { get; }

    protected override void OnStart() => rb = SceneObject.GetComponent<Rigidbody>();

    protected override void OnTriggerExit(Collider other)
    {
        var o = other.SceneObject;
        if (o.CompareTag(SpeedTag))
        {
            SwitchOff(other);
            Jump();
        }

        if (o.CompareTag(Speed2Tag))
        {
            SwitchOff(other);
            Spin(Team.circlesGrp).rotationSpeed = Speed2ExitSpin;
            Scene.Physics.Gravity = NormalGravity;
            Team.runnerSped = Team.minSpeed;
        }
    }

    /// <summary>Throws the team up off a speed stretch (or a jump net) and sets its speed after the jump.</summary>
    public void Jump()
    {
        Spin(Team.circlesGrp).rotationSpeed = JumpSpin;
        Scene.Physics.Gravity = NormalGravity;
        Team.runnerSped = JumpSpeed;
        var body = Transform;
        body.TweenLocalY(body.LocalPosition.Y + JumpHeight, JumpSeconds);
    }

    // While the team hangs ready to jump, the body rides on the bar's target point.
    protected override void OnPhysicsStep()
    {
        if (Team.isJump)
        {
            Transform.Position = Team.HangScripts!.targetPOse.Position;
        }
    }

    private protected static Spinner Spin(SceneObject circlesGrp) => circlesGrp.GetComponent<Spinner>()!;

    /// <summary>Interpolation towards <paramref name="to"/> with the fraction clamped to 1.</summary>
    private protected static float Towards(float from, float to, float factor) => from + ((to - from) * Math.Clamp(factor, 0f, 1f));

    /// <summary>A speed volume acts once per run: it switches itself off when the team leaves it.</summary>
    private static void SwitchOff(Collider volume)
    {
        var box = volume.SceneObject.GetComponent<BoxCollider>();
        if (box is not null)
        {
            box.Enabled = false;
        }
    }
}
