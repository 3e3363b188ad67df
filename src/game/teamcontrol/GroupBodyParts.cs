using System.Numerics;
using FormationRun.Engine.Effects;
using FormationRun.Engine.Physics;
using FormationRun.Engine.Scenes;
using FormationRun.Engine.Tweening;

namespace FormationRun.Game.teamcontrol;

/// <summary>The pieces that both group bodies (<see cref="AllGrp"/>, <see cref="AIGrp"/>) share.</summary>
internal static class GroupBodyParts
{
    public const string ScoreBoxTag = "scoreBox";
    public const string GroundTag = "Ground";
    public const string CircleTag = "Circle";
    public const string HangTag = "Hang";
    public const string FinishTag = "Finish";
    public const string SpeedTag = "Speed";
    public const string Speed2Tag = "Speed2";

    public const float JumpSeconds = 0.7f;

    public static readonly Vector3 NormalGravity = new(0f, -10f, 0f);
    public static readonly Vector3 SpeedGravity = new(0f, -300f, 0f);
    public static readonly Vector3 Speed2Gravity = new(0f, -100f, 0f);
    public static readonly Vector3 CircleBoostGravity = new(0f, -200f, 0f);

    public static Spinner Spin(SceneObject circlesGrp) => circlesGrp.GetComponent<Spinner>()!;

    /// <summary>A speed volume acts once per run: it switches itself off when the team leaves it.</summary>
    public static void SwitchOff(Collider volume)
    {
        var box = volume.SceneObject.GetComponent<BoxCollider>();
        if (box is not null)
        {
            box.Enabled = false;
        }
    }

    /// <summary>Throws the group body up by <paramref name="height"/> over the jump time.</summary>
    public static void ThrowUp(Transform body, float height) =>
        body.TweenLocalY(body.LocalPosition.Y + height, JumpSeconds);

    /// <summary>Interpolation towards <paramref name="to"/> with the fraction clamped to 1.</summary>
    public static float Towards(float from, float to, float factor) => from + ((to - from) * Math.Clamp(factor, 0f, 1f));
}
