/*
 * Checks the conversion from engine coordinates to raylib's, which mirrors Z, and the packing of
 * colours into bytes. Points and matrices are converted separately and must still agree, so
 * transforming and then converting is compared with converting and then transforming.
 */
using System.Numerics;
using FormationRun.Engine.Scenes;

namespace FormationRun.Render.Tests;

public sealed class RaylibConvertTests
{
    public static TheoryData<Vector3, Vector3, Vector3, Vector3> Poses => new()
    {
        { new Vector3(1, 2, 3), new Vector3(0, 0, 0), Vector3.One, new Vector3(0.5f, -1, 2) },
        { new Vector3(-4, 0, 9), new Vector3(0, 90, 0), new Vector3(2, 1, 0.5f), new Vector3(0, 0, 1) },
        { new Vector3(0, 5, -2), new Vector3(30, -45, 10), new Vector3(1, 3, 1), new Vector3(1, 1, 1) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void AWorldMatrix_PlacesPointsWhereTheMirroredEnginePointIs(Vector3 position, Vector3 euler, Vector3 scale, Vector3 local)
    {
        // Row-vector order: scale first, then rotation, then translation.
        var world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(MathUtil.FromEuler(euler)) * Matrix4x4.CreateTranslation(position);
        var expected = RaylibConvert.ToRaylib(Vector3.Transform(local, world));

        // The mesh is symmetric in Z, so its vertex at local is also at mirror(local).
        var actual = Vector3.Transform(RaylibConvert.ToRaylib(local), RaylibConvert.ToRaylibSpace(world));
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
        Assert.Equal(expected.Z, actual.Z, 4);

        // Same handedness as the engine matrix: front faces stay front faces.
        Assert.Equal(MathF.Sign(world.GetDeterminant()), MathF.Sign(RaylibConvert.ToRaylibSpace(world).GetDeterminant()));
        // ToRaylib on a matrix gives the transpose of ToRaylibSpace, so the two cannot be swapped
        // for each other.
        Assert.Equal(Matrix4x4.Transpose(RaylibConvert.ToRaylibSpace(world)), RaylibConvert.ToRaylib(world));
    }

    [Fact]
    public void EngineForward_IsRaylibsMinusZ() =>
        Assert.Equal(new Vector3(0, 0, -1), RaylibConvert.ToRaylib(Vector3.UnitZ));

    /// <summary>
    /// Bytes run red, green, blue, alpha from the top. In the third row 2 is clamped to FF and -1
    /// to 00, 0.2 * 255 = 51 gives 33, and 0.5 * 255 = 127.5 rounds up to 80.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0f, 1f, 0xFF8000FFu)]
    [InlineData(0f, 0f, 0f, 0f, 0x00000000u)]
    [InlineData(2f, -1f, 0.2f, 0.5f, 0xFF003380u)]
    public void Colours_PackClampedToBytes(float r, float g, float b, float a, uint packed)
    {
        Assert.Equal(packed, RaylibConvert.Pack(new Color(r, g, b, a)));
        var c = RaylibConvert.Unpack(packed);
        Assert.Equal(RaylibConvert.ToRaylib(new Color(r, g, b, a)), c);
    }
}
