using System.Numerics;
using System.Runtime.CompilerServices;
using EngineColor = FormationRun.Engine.Scenes.Color;
using RlColor = Raylib_cs.Color;

namespace FormationRun.Render;

/// <summary>
/// Every conversion between the engine's space and types and Raylib's. The engine is left-handed
/// (+Z forward); Raylib is right-handed, so positions and directions mirror Z here and nowhere else.
/// Raylib reads matrices as the transpose of System.Numerics ones.
/// </summary>
internal static class RaylibConvert
{
    /// <summary>The mirror of Z, as a matrix.</summary>
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToRaylib(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);

    /// <summary>
    /// A world matrix of the engine (row vectors, left-handed) in Raylib's space, for a mesh that is
    /// symmetric in Z (every primitive here): mirrored on both sides, so the winding stays.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Matrix4x4 ToRaylibSpace(in Matrix4x4 engineWorld) => MirrorZ * engineWorld * MirrorZ;

    /// <summary>
    /// The same as Raylib's matrix type wants it (its Matrix is the transpose of System.Numerics').
    /// An instance buffer takes <see cref="ToRaylibSpace"/> as is: a System.Numerics matrix in memory is
    /// the column-major layout of its transpose, which is what GL reads.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Matrix4x4 ToRaylib(in Matrix4x4 engineWorld) => Matrix4x4.Transpose(ToRaylibSpace(engineWorld));

    public static RlColor ToRaylib(EngineColor c) => new(To8(c.R), To8(c.G), To8(c.B), To8(c.A));

    public static RlColor ToRaylib(EngineColor c, float alpha) => new(To8(c.R), To8(c.G), To8(c.B), To8(c.A * alpha));

    /// <summary>RGB of a colour as a shader vector (alpha dropped).</summary>
    public static Vector3 ToVector3(EngineColor c) => new(c.R, c.G, c.B);

    /// <summary>A colour packed as RGBA bytes, for grouping draws by colour.</summary>
    public static uint Pack(EngineColor c) => ((uint)To8(c.R) << 24) | ((uint)To8(c.G) << 16) | ((uint)To8(c.B) << 8) | To8(c.A);

    public static RlColor Unpack(uint rgba) => new((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);

    public static RlColor WithAlpha(RlColor c, float alpha) => new(c.R, c.G, c.B, To8(alpha * (c.A / 255f)));

    /// <summary>Window pixels of an engine rectangle.</summary>
    public static Raylib_cs.Rectangle ToRaylib(FormationRun.Engine.UI.ScreenRect r) => new(r.X, r.Y, r.Width, r.Height);

    private static byte To8(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
