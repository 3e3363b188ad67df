/*
 * Collects vertices and triangles in lists, then copies them into raylib's native mesh arrays and
 * sends them to the GPU. Vertices are added first, because each Vertex call returns the index that
 * Triangle needs, and Upload comes last. Meshes builds its spheres, cylinders and shadow disc this
 * way.
 */
using System.Numerics;
using Raylib_cs;

namespace FormationRun.Render;

/// <summary>Builds a mesh on the CPU and uploads it; for the shapes raylib has no generator for.</summary>
internal sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Raylib_cs.Color> _colors = [];
    private readonly List<ushort> _indices = [];

    public int VertexCount => _positions.Count;

    public int Vertex(Vector3 position, Vector3 normal) => Vertex(position, normal, Raylib_cs.Color.White);

    public int Vertex(Vector3 position, Vector3 normal, Raylib_cs.Color color)
    {
        _positions.Add(position);
        _normals.Add(normal);
        // Stored even when Upload will leave colours out, so the three vertex lists stay equally
        // long and one index fits them all.
        _colors.Add(color);
        return _positions.Count - 1;
    }

    /// <summary>A triangle, counter-clockwise seen from its front (Raylib's front faces).</summary>
    public void Triangle(int a, int b, int c)
    {
        // Mesh indices are 16-bit, so vertex numbers must stay within 65535.
        _indices.Add((ushort)a);
        _indices.Add((ushort)b);
        _indices.Add((ushort)c);
    }

    public unsafe Mesh Upload(bool withColors)
    {
        var mesh = new Mesh(_positions.Count, _indices.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var idx = mesh.IndicesAs<ushort>();
        for (var i = 0; i < _positions.Count; i++)
        {
            v[i] = _positions[i];
            n[i] = _normals[i];
        }

        for (var i = 0; i < _indices.Count; i++)
        {
            idx[i] = _indices[i];
        }

        // Without this, mesh.Colors stays null and InstancedDraw.Draw supplies white instead.
        if (withColors)
        {
            mesh.AllocColors();
            var c = mesh.ColorsAs<Raylib_cs.Color>();
            for (var i = 0; i < _colors.Count; i++)
            {
                c[i] = _colors[i];
            }
        }

        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
