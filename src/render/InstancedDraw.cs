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

    /// <summary>Instance buffers per batch, used in turn: one being filled, the others possibly still read.</summary>
    public const int BufferRing = 3;

    /// <summary>Draws a batch's instances of <paramref name="mesh"/> with the shader already enabled and its uniforms set.</summary>
    /// <param name="frame">The frame number, choosing the buffer of the ring.</param>
    public static void Draw(in Mesh mesh, Shader shader, InstanceBatch batch, int frame)
    {
        var count = batch.Count;
        var bytes = count * sizeof(Matrix4x4);
        var slot = frame % BufferRing;
        var vbo = batch.Vbos[slot];
        fixed (Matrix4x4* data = batch.Transforms)
        {
            if (vbo == 0 || batch.VboCapacities[slot] < count)
            {
                if (vbo != 0)
                {
                    rlUnloadVertexBuffer(vbo);
                }

                // Room for growth, so a scene that adds a few instances keeps its buffer.
                var capacity = Math.Max(count * 2, 16);
                vbo = Rlgl.LoadVertexBuffer(data, capacity * sizeof(Matrix4x4), true);
                batch.Vbos[slot] = vbo;
                batch.VboCapacities[slot] = capacity;
            }
            else
            {
                Rlgl.UpdateVertexBuffer(vbo, data, bytes, 0);
            }
        }

        if (!Rlgl.EnableVertexArray(mesh.VaoId))
        {
            return;
        }

        if (mesh.Colors == null)
        {
            // The shader reads a vertex colour; meshes without one get white.
            // Filled one by one: a constant initialiser costs a reflection object per call in debug builds.
            var white = stackalloc float[4];
            white[0] = white[1] = white[2] = white[3] = 1f;
            var colorLoc = shader.Locs[(int)ShaderLocationIndex.VertexColor];
            if (colorLoc >= 0)
            {
                Rlgl.DisableVertexAttribute((uint)colorLoc);
                Rlgl.SetVertexAttributeDefault(colorLoc, white, AttribVec4, 4);
            }
        }

        var loc = shader.Locs[(int)ShaderLocationIndex.MatrixModel];
        Rlgl.EnableVertexBuffer(vbo);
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
        for (var i = 0; i < BufferRing; i++)
        {
            if (batch.Vbos[i] != 0)
            {
                rlUnloadVertexBuffer(batch.Vbos[i]);
                batch.Vbos[i] = 0;
                batch.VboCapacities[i] = 0;
            }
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
