using System.Numerics;
using FormationRun.Engine.Animation;
using FormationRun.Engine.Rendering;
using FormationRun.Engine.Scenes;

namespace FormationRun.Render;

/// <summary>
/// Turns a member's joint positions into instances: a capsule (a cylinder between two balls) per bone,
/// a head ball with two eyes, and a soft shadow on the ground below the hips.
/// </summary>
internal sealed class FigureDrawer
{
    private static readonly Color EyeColor = new(0.1f, 0.09f, 0.14f);

    // The wheel pose, per joint: across the rim (the figure's right), along the rim (ahead), out from the axle.
    private static readonly (float Across, float Along, float Out)[] WheelJoints =
    [
        (0f, -0.12f, 0f), // Hips
        (0f, 0.02f, 0.01f), // Spine
        (0f, 0.18f, 0f), // Chest
        (0f, 0.30f, -0.03f), // Neck
        (0f, 0.43f, -0.08f), // Head: lifted off the rim, looking ahead
        (-0.25f, 0.24f, -0.02f), // UpperArmL
        (-0.24f, 0.46f, -0.09f), // LowerArmL
        (-0.22f, 0.68f, -0.03f), // HandL
        (0.25f, 0.24f, -0.02f), // UpperArmR
        (0.24f, 0.46f, -0.09f), // LowerArmR
        (0.22f, 0.68f, -0.03f), // HandR
        (-0.12f, -0.22f, 0f), // UpperLegL
        (-0.13f, -0.39f, -0.13f), // LowerLegL: knees drawn in
        (-0.12f, -0.58f, -0.02f), // FootL
        (0.12f, -0.22f, 0f), // UpperLegR
        (0.13f, -0.39f, -0.13f), // LowerLegR
        (0.12f, -0.58f, -0.02f), // FootR
    ];

    // From the back of the feet to the front of the hands along the rim, at scale 1.
    private const float WheelSpan = (0.58f + 0.08f) + (0.68f + 0.08f);

    private readonly Vector3[] _joints = new Vector3[Skeleton.JointCount];

    /// <summary>Scratch joints for a pose the caller writes (<see cref="WheelPose"/>).</summary>
    public Span<Vector3> Scratch => _joints;

    /// <summary>The joints to draw, in world space: the puppet's shown pose, else the animator's, else the rest pose.</summary>
    public ReadOnlySpan<Vector3> Pose(SceneObject member)
    {
        var o = member;
        var puppet = o.GetComponentInChildren<Puppet>(includeInactive: true);
        if (puppet is not null && puppet.IsActiveAndEnabled)
        {
            puppet.JointPositions.CopyTo(_joints);
            return _joints;
        }

        var animator = o.GetComponentInChildren<Animator>(includeInactive: true);
        if (animator is not null && animator.SceneObject.ActiveInHierarchy)
        {
            animator.GetWorldPose(_joints);
            return _joints;
        }

        var t = member.Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        var scale = t.LossyScale;
        var rest = Skeleton.RestPose;
        for (var j = 0; j < rest.Length; j++)
        {
            _joints[j] = position + Vector3.Transform(rest[j] * scale, rotation);
        }

        return _joints;
    }

    /// <summary>
    /// Writes the pose of a member lying along a wheel's rim into <paramref name="joints"/>: belly to the
    /// axle, knees drawn in, arms reaching ahead to the ankles of the next member round the rim.
    /// </summary>
    /// <param name="centre">The wheel's centre, in world space.</param>
    /// <param name="axle">The wheel's unit axle (the figure's right).</param>
    /// <param name="radial">The unit direction from the centre to the figure.</param>
    /// <param name="radius">The distance from the centre to the figure's body.</param>
    /// <param name="arcRadians">The part of the rim the figure fills, hands to the next one's feet.</param>
    /// <returns>The figure's size relative to the skeleton: it grows or shrinks to fill its part of the rim.</returns>
    public static float WheelPose(Span<Vector3> joints, Vector3 centre, Vector3 axle, Vector3 radial, float radius, float arcRadians)
    {
        var ahead = Vector3.Cross(axle, radial);
        var scale = Math.Clamp(radius * arcRadians / WheelSpan, 0.5f, 2f);
        for (var j = 0; j < WheelJoints.Length; j++)
        {
            var (x, u, dr) = WheelJoints[j];
            var angle = u * scale / radius;
            var r = radius + (dr * scale);
            joints[j] = centre + (axle * (x * scale)) + (radial * (r * MathF.Cos(angle))) + (ahead * (r * MathF.Sin(angle)));
        }

        return scale;
    }

    /// <summary>Adds the figure's instances; <paramref name="scale"/> is the member's size relative to the skeleton.</summary>
    /// <param name="pixelHeight">About how tall the figure shows on screen, which picks the balls' detail.</param>
    public static void Add(BatchSet batches, ReadOnlySpan<Vector3> joints, CharacterLook look, float scale, float pixelHeight)
    {
        var ball = pixelHeight > 160f ? MeshId.SmallSphere : MeshId.TinySphere;
        var headBall = pixelHeight > 90f ? MeshId.Sphere : MeshId.SmallSphere;
        var thick = look.thickness * scale;
        var segments = Skeleton.Segments;
        var radii = Skeleton.JointRadii;
        for (var s = 0; s < segments.Length; s++)
        {
            var (a, b, radius) = segments[s];
            var color = b is (int)SkeletonJoint.HandL or (int)SkeletonJoint.HandR ? look.body : ColorOf(look, b);
            var r = radius * thick;
            Cylinder(batches, joints[a], joints[b], r, color);
        }

        for (var j = 0; j < joints.Length; j++)
        {
            if (j == (int)SkeletonJoint.Head || j == (int)SkeletonJoint.Neck)
            {
                continue;
            }

            Ball(batches, joints[j], radii[j] * thick, ColorOf(look, j), ball);
        }

        // The head, with eyes looking where the chest faces.
        var head = joints[(int)SkeletonJoint.Head];
        var headRadius = radii[(int)SkeletonJoint.Head] * look.thickness * scale;
        Ball(batches, head, headRadius, look.head, headBall);
        var right = SafeNormal(joints[(int)SkeletonJoint.UpperArmR] - joints[(int)SkeletonJoint.UpperArmL], Vector3.UnitX);
        var up = SafeNormal(head - joints[(int)SkeletonJoint.Chest], Vector3.UnitY);
        var forward = SafeNormal(Vector3.Cross(right, up), Vector3.UnitZ);
        var eyeBase = head + (forward * headRadius * 0.84f) + (up * headRadius * 0.12f);
        var eyeRadius = headRadius * 0.17f;
        Ball(batches, eyeBase + (right * headRadius * 0.36f), eyeRadius, EyeColor, MeshId.TinySphere);
        Ball(batches, eyeBase - (right * headRadius * 0.36f), eyeRadius, EyeColor, MeshId.TinySphere);
    }

    private static Color ColorOf(CharacterLook look, int joint) => (SkeletonJoint)joint switch
    {
        SkeletonJoint.Head or SkeletonJoint.HandL or SkeletonJoint.HandR => look.head,
        SkeletonJoint.UpperLegL or SkeletonJoint.LowerLegL or SkeletonJoint.FootL or
        SkeletonJoint.UpperLegR or SkeletonJoint.LowerLegR or SkeletonJoint.FootR => look.legs,
        _ => look.body,
    };

    private static void Ball(BatchSet batches, Vector3 centre, float radius, Color color, MeshId mesh)
    {
        var m = Matrix4x4.CreateScale(radius * 2f) * Matrix4x4.CreateTranslation(centre);
        batches.Add(mesh, color, m);
    }

    /// <summary>A cylinder of <paramref name="radius"/> from a to b (the unit cylinder runs along Y).</summary>
    private static void Cylinder(BatchSet batches, Vector3 a, Vector3 b, float radius, Color color)
    {
        var axis = b - a;
        var length = axis.Length();
        if (!(length > 1e-4f))
        {
            return;
        }

        var dir = axis / length;
        var rotation = FromTo(Vector3.UnitY, dir);
        var m = Matrix4x4.CreateScale(radius * 2f, length, radius * 2f) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation((a + b) * 0.5f);
        batches.Add(MeshId.Tube, color, m);
    }

    /// <summary>The shortest rotation taking unit vector <paramref name="from"/> to unit vector <paramref name="to"/>.</summary>
    internal static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var d = Vector3.Dot(from, to);
        if (d < -0.99f)
        {
            // Nearly opposite: half a turn about a side axis, then the small, well-conditioned rest.
            var side = MathF.Abs(from.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ;
            var half = Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(from, side)), MathF.PI);
            return Quaternion.Normalize(Near(-from, to) * half);
        }

        return Near(from, to);
    }

    private static Quaternion Near(Vector3 from, Vector3 to)
    {
        var c = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(c, 1f + Vector3.Dot(from, to)));
    }

    private static Vector3 SafeNormal(Vector3 v, Vector3 fallback)
    {
        var l = v.Length();
        return l > 1e-5f && float.IsFinite(l) ? v / l : fallback;
    }
}
