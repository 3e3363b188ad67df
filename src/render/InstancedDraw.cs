using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace FormationRun.Render;

/// <summary>
/// Instanced drawing with one instance buffer per batch that lives across frames. Raylib's own
/// DrawMeshInstanced makes and deletes a buffer per call, and deleting a buffer the software renderer
/// still holds makes it finish all queued drawing first: one such wait per call costs more than
/// the drawing itself. Updating a kept buffer once a frame never waits.
/// </summary>
internal static unsafe partial class InstancedDraw
{
    private const int GlFloat = 0x1406;
    private const int AttribVec4 = 3;

    /// <summary>Draws a batch's instances of <paramref name="mesh"/> with the shader already enabled and its uniforms set.</summary>
    public static void Draw(in Mesh mesh, Shader shader, InstanceBatch batch)
    {
        var count = batch.Count;
        var bytes = count * sizeof(Matrix4x4);
        fixed (Matrix4x4* data = batch.Transforms)
        {
            if (batch.Vbo == 0 || batch.VboCapacity < count)
            {
                if (batch.Vbo != 0)
                {
                    rlUnloadVertexBuffer(batch.Vbo);
                }

                // Room for growth, so a scene that adds a few instances keeps its buffer.
                var capacity = Math.Max(count * 2, 16);
                batch.Vbo = Rlgl.LoadVertexBuffer(null, capacity * sizeof(Matrix4x4), true);
                batch.VboCapacity = capacity;
            }

            Rlgl.UpdateVertexBuffer(batch.Vbo, data, bytes, 0);
        }

        if (!Rlgl.EnableVertexArray(mesh.VaoId))
        {
            return;
        }

        if (mesh.Colors == null)
        {
            // The shader reads a vertex colour; meshes without one get white.
            var white = stackalloc float[] { 1f, 1f, 1f, 1f };
            var colorLoc = shader.Locs[(int)ShaderLocationIndex.VertexColor];
            if (colorLoc >= 0)
            {
                Rlgl.DisableVertexAttribute((uint)colorLoc);
                Rlgl.SetVertexAttributeDefault(colorLoc, white, AttribVec4, 4);
            }
        }

        var loc = shader.Locs[(int)ShaderLocationIndex.MatrixModel];
        Rlgl.EnableVertexBuffer(batch.Vbo);
        for (var i = 0; i < 4; i++)
        {
            var index = (uint)(loc + i);
            Rlgl.EnableVertexAttribute(index);
            Rlgl.SetVertexAttribute(index, 4, GlFloat, false, sizeof(Matrix4x4), i * sizeof(Vector4));
            rlSetVertexAttributeDivisor(index, 1);
        }

        if (mesh.Indices != null)
        {
            rlDrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        }
        else
        {
            rlDrawVertexArrayInstanced(0, mesh.VertexCount, count);
        }

        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
    }

    public static void Release(InstanceBatch batch)
    {
        if (batch.Vbo != 0)
        {
            rlUnloadVertexBuffer(batch.Vbo);
            batch.Vbo = 0;
            batch.VboCapacity = 0;
        }
    }

    [LibraryImport(Raylib.NativeLibName)]
    private static partial void rlSetVertexAttributeDivisor(uint index, int divisor);

    [LibraryImport(Raylib.NativeLibName)]
    private static partial void rlDrawVertexArrayElementsInstanced(int offset, int count, void* buffer, int instances);

    [LibraryImport(Raylib.NativeLibName)]
    private static partial void rlDrawVertexArrayInstanced(int offset, int count, int instances);

    [LibraryImport(Raylib.NativeLibName)]
    private static partial void rlUnloadVertexBuffer(uint vboId);
}
