/*
 * Compares two lists of vectors index by index through MathUtil.SameBits, with no tolerance, and
 * stops at the first pair that differs.
 */
using System.Numerics;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Tests.Animation;

/// <summary>Two plays' joints, value for value, equal to the bit.</summary>
internal static class SameJoints
{
    public static void Assert(IReadOnlyList<Vector3> expected, IReadOnlyList<Vector3> actual)
    {
        // Equal counts come first, so the loop can index both lists.
        Xunit.Assert.Equal(expected.Count, actual.Count);
        for (var i = 0; i < expected.Count; i++)
        {
            Xunit.Assert.True(MathUtil.SameBits(expected[i], actual[i]), $"value {i}: {actual[i]} against {expected[i]}");
        }
    }
}
