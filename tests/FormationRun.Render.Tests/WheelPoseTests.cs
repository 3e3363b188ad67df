/*
 * Checks the wheel pose of eight figures by geometry alone, without a window. BuildWheel gets each
 * member's joints and scale from FigureDrawer.WheelPose once, and the tests share that array and
 * only read it. Hands must meet the ankles ahead, figures may not overlap deeply, and bones must
 * stay near their rest length while the figures' outside reaches the rim. The axle is the X axis
 * through the origin, so distance from it is measured in Y and Z.
 */
using System.Numerics;
using FormationRun.Engine.Animation;

namespace FormationRun.Render.Tests;

/// <summary>Eight members lying round a wheel as the team rigs place them: slots 2 from the axle, 45 degrees apart.</summary>
public sealed class WheelPoseTests
{
    private const int Members = 8;
    private const float SlotRadius = 2f;
    /// <summary>
    /// Added to SlotRadius, so the pose is asked for on a ring of radius 2.25.
    /// </summary>
    private const float Lift = 0.25f;

    /// <summary>The team's wheel collider: the figures' outside should roll on it.</summary>
    private const float WheelRadius = 2.6f;

    private static readonly (Vector3[] Joints, float Scale)[] Wheel = BuildWheel();

    [Fact]
    public void EachMember_HoldsTheAnklesOfTheMemberAhead()
    {
        for (var i = 0; i < Members; i++)
        {
            var (joints, scale) = Wheel[i];
            // The modulo closes the ring: member 7 holds member 0.
            var ahead = Wheel[(i + 1) % Members].Joints;
            foreach (var (hand, foot) in new[] { (SkeletonJoint.HandL, SkeletonJoint.FootL), (SkeletonJoint.HandR, SkeletonJoint.FootR) })
            {
                // Measured between surfaces, not centres: zero is touching, a negative gap means
                // the hand sinks into the foot.
                var gap = Vector3.Distance(joints[(int)hand], ahead[(int)foot]) - (Radius(hand) + Radius(foot)) * scale;
                Assert.InRange(gap, -0.08f, 0.05f);
            }
        }
    }

    [Fact]
    public void NoTwoMembers_SinkIntoEachOther()
    {
        for (var i = 0; i < Members; i++)
        {
            for (var k = i + 1; k < Members; k++)
            {
                var (a, scale) = Wheel[i];
                var b = Wheel[k].Joints;
                for (var ja = 0; ja < Skeleton.JointCount; ja++)
                {
                    for (var jb = 0; jb < Skeleton.JointCount; jb++)
                    {
                        var touch = (Skeleton.JointRadii[ja] + Skeleton.JointRadii[jb]) * scale;
                        var d = Vector3.Distance(a[ja], b[jb]);
                        // Joints may press together by up to a quarter of their summed radii: if
                        // they touch at 0.4, they must stay more than 0.3 apart.
                        Assert.True(d > 0.75f * touch, $"member {i} {(SkeletonJoint)ja} and member {k} {(SkeletonJoint)jb}: {d:F3} apart, they touch at {touch:F3}");
                    }
                }
            }
        }
    }

    [Fact]
    public void TheFigures_KeepTheirBonesAndFillTheRim()
    {
        foreach (var (joints, scale) in Wheel)
        {
            foreach (var (a, b, _) in Skeleton.Segments)
            {
                var rest = Vector3.Distance(Skeleton.RestPose[a], Skeleton.RestPose[b]) * scale;
                var bone = Vector3.Distance(joints[a], joints[b]);
                // The pose may distort the figure a little: a bone of rest length 1 may measure
                // 0.75 to 1.45.
                Assert.InRange(bone, 0.75f * rest, 1.45f * rest);
            }

            var outside = 0f;
            for (var j = 0; j < Skeleton.JointCount; j++)
            {
                var radial = new Vector2(joints[j].Y, joints[j].Z).Length();
                outside = MathF.Max(outside, radial + (Skeleton.JointRadii[j] * scale));
            }

            // The outermost joint surface must lie between 2.4 and 2.7 from the axle.
            Assert.InRange(outside, WheelRadius - 0.2f, WheelRadius + 0.1f);
        }
    }

    private static float Radius(SkeletonJoint j) => Skeleton.JointRadii[(int)j];

    private static (Vector3[] Joints, float Scale)[] BuildWheel()
    {
        var wheel = new (Vector3[], float)[Members];
        for (var i = 0; i < Members; i++)
        {
            var angle = i * MathF.Tau / Members;
            // Angles run from +Y towards +Z, so member 2, at 90 degrees, points along +Z.
            var radial = new Vector3(0, MathF.Cos(angle), MathF.Sin(angle));
            var joints = new Vector3[Skeleton.JointCount];
            // WheelPose fills the joints array it is handed and returns the scale that the radii
            // need.
            var scale = FigureDrawer.WheelPose(joints, Vector3.Zero, Vector3.UnitX, radial, SlotRadius + Lift, MathF.Tau / Members);
            wheel[i] = (joints, scale);
        }

        return wheel;
    }
}
