using System.Numerics;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Animation;

/// <summary>
/// The arm IK of a character model: while enabled with a <see cref="target"/>, the <see cref="Animator"/>
/// on the same object bends both arms (two bones each, elbows kept on the side the animation bends them)
/// so the hands grip the target, <see cref="gripWidth"/> either side of it; switching on or off, or
/// losing the target, blends over <see cref="Animator.BlendSeconds"/>. Hands stop at arm's length.
/// </summary>
public sealed class LimbSolver : Component
{
    public Transform? target;

    /// <summary>How far the hands go to the target: 0 not at all, 1 all the way.</summary>
    public float weight = 1f;

    /// <summary>Distance of each hand from the target along the model's X axis.</summary>
    public float gripWidth = 0.1f;

    private Vector3 _goal;
    private bool _hasGoal;

    internal bool HasTarget => target is not null && !target.SceneObject.IsRemoved;

    internal float Weight => weight > 0f ? MathF.Min(weight, 1f) : 0f;

    /// <summary>Bends the arms of <paramref name="pose"/> (model space of <paramref name="model"/>) towards the target by <paramref name="blend"/>.</summary>
    internal void Reach(Span<Vector3> pose, Transform model, float blend)
    {
        if (HasTarget)
        {
            var local = model.InverseTransformPoint(target!.Position);
            if (float.IsFinite(local.X) && float.IsFinite(local.Y) && float.IsFinite(local.Z))
            {
                _goal = local;
                _hasGoal = true;
            }
        }

        if (!_hasGoal)
        {
            return;
        }

        var side = new Vector3(gripWidth, 0f, 0f);
        Solve(pose, SkeletonJoint.UpperArmL, _goal - side, blend);
        Solve(pose, SkeletonJoint.UpperArmR, _goal + side, blend);
    }

    private static void Solve(Span<Vector3> pose, SkeletonJoint shoulderJoint, Vector3 grip, float blend)
    {
        var shoulder = (int)shoulderJoint;
        var elbow = shoulder + 1;
        var hand = shoulder + 2;
        var upper = Skeleton.BoneLength(elbow);
        var lower = Skeleton.BoneLength(hand);
        var s = pose[shoulder];
        var goal = Vector3.Lerp(pose[hand], grip, blend);

        var toGoal = goal - s;
        var distance = toGoal.Length();
        if (distance < 1e-5f)
        {
            return;
        }

        var dir = toGoal / distance;
        distance = Math.Clamp(distance, MathF.Abs(upper - lower) + 1e-3f, upper + lower - 1e-4f);

        // Keep the elbow on the side the animation bends it; straight arms bend backwards.
        var bend = pose[elbow] - s;
        bend -= dir * Vector3.Dot(bend, dir);
        if (bend.LengthSquared() < 1e-8f)
        {
            bend = -Vector3.UnitZ - (dir * -dir.Z);
            if (bend.LengthSquared() < 1e-8f)
            {
                bend = Vector3.UnitY - (dir * dir.Y);
            }
        }

        bend = Vector3.Normalize(bend);
        var along = ((upper * upper) + (distance * distance) - (lower * lower)) / (2f * distance);
        var across = MathF.Sqrt(MathF.Max(0f, (upper * upper) - (along * along)));
        pose[elbow] = s + (dir * along) + (bend * across);
        pose[hand] = s + (dir * distance);
    }
}
