/*
 * Checks that FigureDrawer.FromTo gives a unit quaternion that turns the up axis onto a given
 * direction.
 */
using System.Numerics;

namespace FormationRun.Render.Tests;

public sealed class FigureDrawerTests
{
    /// <summary>
    /// Includes no turn at all, and an exact and a near half turn, where the two vectors give no
    /// stable axis.
    /// </summary>
    public static TheoryData<Vector3> Directions => new()
    {
        Vector3.UnitY, -Vector3.UnitY, Vector3.UnitX, Vector3.Normalize(new Vector3(1, -2, 3)), Vector3.Normalize(new Vector3(-0.001f, -1, 0)),
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void FromTo_TurnsUpOntoTheBoneDirection(Vector3 to)
    {
        var q = FigureDrawer.FromTo(Vector3.UnitY, to);
        var turned = Vector3.Transform(Vector3.UnitY, q);
        Assert.True(Vector3.Distance(to, turned) < 1e-4f, $"{to} became {turned}");
        Assert.Equal(1f, q.Length(), 4);
    }
}
