using System.Numerics;

namespace FormationRun.Engine.Animation;

/// <summary>
/// The humanoid skeleton every character shares: a chunky figure <see cref="Height"/> tall whose model
/// space has its origin at the centre of the figure (the centre of the member's capsule), soles at
/// -Height/2, facing +Z, left at -X. Joints are indexed by <see cref="SkeletonJoint"/>.
/// </summary>
/// <remarks>
/// To draw a figure from a pose (<see cref="Puppet.JointPositions"/>, or <see cref="Animator.GetWorldPose"/>
/// without a puppet): a capsule for each of <see cref="Segments"/> and a ball of <see cref="JointRadii"/> at
/// each joint; the big balls at hips, spine and chest make the round body, the one at the head is the head.
/// Radii are at scale 1: multiply by the model's scale.
/// </remarks>
public static class Skeleton
{
    public const int JointCount = 17;

    public const float Height = 1.4f;

    private static readonly int[] s_parents =
    [
        -1, // Hips
        (int)SkeletonJoint.Hips, // Spine
        (int)SkeletonJoint.Spine, // Chest
        (int)SkeletonJoint.Chest, // Neck
        (int)SkeletonJoint.Neck, // Head
        (int)SkeletonJoint.Chest, // UpperArmL
        (int)SkeletonJoint.UpperArmL, // LowerArmL
        (int)SkeletonJoint.LowerArmL, // HandL
        (int)SkeletonJoint.Chest, // UpperArmR
        (int)SkeletonJoint.UpperArmR, // LowerArmR
        (int)SkeletonJoint.LowerArmR, // HandR
        (int)SkeletonJoint.Hips, // UpperLegL
        (int)SkeletonJoint.UpperLegL, // LowerLegL
        (int)SkeletonJoint.LowerLegL, // FootL
        (int)SkeletonJoint.Hips, // UpperLegR
        (int)SkeletonJoint.UpperLegR, // LowerLegR
        (int)SkeletonJoint.LowerLegR, // FootR
    ];

    // Rest pose in model space: standing, arms hanging a little away from the body.
    private static readonly Vector3[] s_rest =
    [
        new(0f, -0.12f, 0f), // Hips
        new(0f, 0.02f, 0f), // Spine
        new(0f, 0.18f, 0f), // Chest
        new(0f, 0.30f, 0f), // Neck
        new(0f, 0.46f, 0f), // Head (centre of the head ball)
        new(-0.25f, 0.24f, 0f), // UpperArmL
        new(-0.30f, 0.04f, 0f), // LowerArmL
        new(-0.33f, -0.15f, 0f), // HandL
        new(0.25f, 0.24f, 0f), // UpperArmR
        new(0.30f, 0.04f, 0f), // LowerArmR
        new(0.33f, -0.15f, 0f), // HandR
        new(-0.12f, -0.22f, 0f), // UpperLegL
        new(-0.12f, -0.42f, 0f), // LowerLegL
        new(-0.12f, -0.62f, 0f), // FootL
        new(0.12f, -0.22f, 0f), // UpperLegR
        new(0.12f, -0.42f, 0f), // LowerLegR
        new(0.12f, -0.62f, 0f), // FootR
    ];

    // Ball radius at each joint: what a figure is drawn with at the joint and what touches the ground.
    private static readonly float[] s_radii =
    [
        0.20f, 0.22f, 0.23f, 0.10f, 0.22f,
        0.085f, 0.075f, 0.08f,
        0.085f, 0.075f, 0.08f,
        0.10f, 0.09f, 0.08f,
        0.10f, 0.09f, 0.08f,
    ];

    private static readonly (int A, int B, float Radius)[] s_segments =
    [
        ((int)SkeletonJoint.Hips, (int)SkeletonJoint.Spine, 0.21f),
        ((int)SkeletonJoint.Spine, (int)SkeletonJoint.Chest, 0.23f),
        ((int)SkeletonJoint.Chest, (int)SkeletonJoint.Neck, 0.12f),
        ((int)SkeletonJoint.Neck, (int)SkeletonJoint.Head, 0.10f),
        ((int)SkeletonJoint.Chest, (int)SkeletonJoint.UpperArmL, 0.09f),
        ((int)SkeletonJoint.UpperArmL, (int)SkeletonJoint.LowerArmL, 0.085f),
        ((int)SkeletonJoint.LowerArmL, (int)SkeletonJoint.HandL, 0.075f),
        ((int)SkeletonJoint.Chest, (int)SkeletonJoint.UpperArmR, 0.09f),
        ((int)SkeletonJoint.UpperArmR, (int)SkeletonJoint.LowerArmR, 0.085f),
        ((int)SkeletonJoint.LowerArmR, (int)SkeletonJoint.HandR, 0.075f),
        ((int)SkeletonJoint.Hips, (int)SkeletonJoint.UpperLegL, 0.11f),
        ((int)SkeletonJoint.UpperLegL, (int)SkeletonJoint.LowerLegL, 0.10f),
        ((int)SkeletonJoint.LowerLegL, (int)SkeletonJoint.FootL, 0.09f),
        ((int)SkeletonJoint.Hips, (int)SkeletonJoint.UpperLegR, 0.11f),
        ((int)SkeletonJoint.UpperLegR, (int)SkeletonJoint.LowerLegR, 0.10f),
        ((int)SkeletonJoint.LowerLegR, (int)SkeletonJoint.FootR, 0.09f),
    ];

    // Worked out from the two tables above, so they come after them.
    private static readonly bool[] s_ends = FindEnds();
    private static readonly Vector3[] s_bones = FindBones();

    /// <summary>The parent of each joint (-1 for the hips, the root).</summary>
    public static ReadOnlySpan<int> Parents => s_parents;

    /// <summary>The standing rest pose in model space.</summary>
    public static ReadOnlySpan<Vector3> RestPose => s_rest;

    /// <summary>The ball radius of each joint, drawn at the joint; the ragdoll touches the ground with these balls.</summary>
    public static ReadOnlySpan<float> JointRadii => s_radii;

    /// <summary>The bones to draw as capsules from joint A to joint B, with their radius.</summary>
    public static ReadOnlySpan<(int A, int B, float Radius)> Segments => s_segments;

    /// <summary>Whether nothing hangs below each joint (the head, the hands, the feet): it turns nothing, only its place counts.</summary>
    public static ReadOnlySpan<bool> Ends => s_ends;

    /// <summary>The bone from each joint's parent to the joint in the rest pose (zero for the hips).</summary>
    public static ReadOnlySpan<Vector3> Bones => s_bones;

    public static int Parent(SkeletonJoint joint) => s_parents[(int)joint];

    /// <summary>Length of the bone from the joint's parent to the joint (0 for the hips).</summary>
    public static float BoneLength(int joint) => s_parents[joint] < 0 ? 0f : Vector3.Distance(s_rest[joint], s_rest[s_parents[joint]]);

    private static bool[] FindEnds()
    {
        var ends = new bool[JointCount];
        Array.Fill(ends, true);
        foreach (var p in s_parents)
        {
            if (p >= 0)
            {
                ends[p] = false;
            }
        }

        return ends;
    }

    private static Vector3[] FindBones()
    {
        var bones = new Vector3[JointCount];
        for (var j = 0; j < bones.Length; j++)
        {
            var p = s_parents[j];
            bones[j] = p < 0 ? Vector3.Zero : s_rest[j] - s_rest[p];
        }

        return bones;
    }
}
