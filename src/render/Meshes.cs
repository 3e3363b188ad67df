using System.Numerics;
using Raylib_cs;

namespace FormationRun.Render;

/// <summary>The meshes the renderer draws, all of unit size, centred and symmetric in Z.</summary>
internal enum MeshId
{
    Cube,
    Sphere,

    /// <summary>A coarser sphere for small balls (joints, eyes).</summary>
    SmallSphere,

    /// <summary>The coarsest sphere, for balls a few pixels across.</summary>
    TinySphere,
    Cylinder,

    /// <summary>An open, coarse cylinder for limbs, whose ends the joint balls cover.</summary>
    Tube,
    Plane,

    /// <summary>A disc of radius 0.5 facing up, dark in the middle and clear at the rim: a soft shadow.</summary>
    Shadow,
}

/// <summary>Owns the uploaded meshes; made after the window opens, unloaded before it closes.</summary>
internal sealed class Meshes : IDisposable
{
    public const int Count = 8;

    private readonly Mesh[] _meshes = new Mesh[Count];

    public Meshes()
    {
        _meshes[(int)MeshId.Cube] = Raylib.GenMeshCube(1f, 1f, 1f);
        _meshes[(int)MeshId.Sphere] = Sphere(8, 12);
        _meshes[(int)MeshId.SmallSphere] = Sphere(4, 7);
        _meshes[(int)MeshId.TinySphere] = Sphere(3, 5);
        _meshes[(int)MeshId.Cylinder] = Cylinder(14, caps: true);
        _meshes[(int)MeshId.Tube] = Cylinder(6, caps: false);
        _meshes[(int)MeshId.Plane] = Raylib.GenMeshPlane(1f, 1f, 1, 1);
        _meshes[(int)MeshId.Shadow] = ShadowDisc(16);
    }

    public Mesh this[MeshId id] => _meshes[(int)id];

    public void Dispose()
    {
        foreach (var m in _meshes)
        {
            Raylib.UnloadMesh(m);
        }
    }

    /// <summary>Radius 0.5, indexed so each vertex is shaded once (the software renderer pays per vertex).</summary>
    private static Mesh Sphere(int rings, int slices)
    {
        var b = new MeshBuilder();
        for (var r = 0; r <= rings; r++)
        {
            var theta = MathF.PI * r / rings;
            var y = MathF.Cos(theta);
            var ring = MathF.Sin(theta);
            for (var s = 0; s <= slices; s++)
            {
                var phi = MathF.Tau * s / slices;
                var n = new Vector3(ring * MathF.Cos(phi), y, ring * MathF.Sin(phi));
                b.Vertex(n * 0.5f, n);
            }
        }

        var stride = slices + 1;
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < slices; s++)
            {
                var a = (r * stride) + s;
                var c = a + stride;
                if (r > 0)
                {
                    b.Triangle(a, a + 1, c);
                }

                if (r < rings - 1)
                {
                    b.Triangle(a + 1, c + 1, c);
                }
            }
        }

        return b.Upload(withColors: false);
    }

    /// <summary>Radius 0.5 from y = -0.5 to 0.5, indexed, with or without caps.</summary>
    private static Mesh Cylinder(int slices, bool caps)
    {
        var b = new MeshBuilder();
        for (var i = 0; i <= slices; i++)
        {
            var a = MathF.Tau * i / slices;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            b.Vertex((d * 0.5f) - new Vector3(0, 0.5f, 0), d);
            b.Vertex((d * 0.5f) + new Vector3(0, 0.5f, 0), d);
        }

        for (var i = 0; i < slices; i++)
        {
            // Bottom i, top i, bottom i+1, top i+1; counter-clockwise seen from outside.
            var p0 = 2 * i;
            var q0 = p0 + 1;
            var p1 = p0 + 2;
            var q1 = p0 + 3;
            b.Triangle(p0, q1, p1);
            b.Triangle(p0, q0, q1);
        }

        if (caps)
        {
            var top = b.Vertex(new Vector3(0, 0.5f, 0), Vector3.UnitY);
            var bottom = b.Vertex(new Vector3(0, -0.5f, 0), -Vector3.UnitY);
            var ringTop = b.VertexCount;
            for (var i = 0; i < slices; i++)
            {
                var a = MathF.Tau * i / slices;
                var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 0.5f;
                b.Vertex(d + new Vector3(0, 0.5f, 0), Vector3.UnitY);
                b.Vertex(d - new Vector3(0, 0.5f, 0), -Vector3.UnitY);
            }

            for (var i = 0; i < slices; i++)
            {
                var j = (i + 1) % slices;
                b.Triangle(top, ringTop + (2 * j), ringTop + (2 * i));
                b.Triangle(bottom, ringTop + (2 * i) + 1, ringTop + (2 * j) + 1);
            }
        }

        return b.Upload(withColors: false);
    }

    private static Mesh ShadowDisc(int slices)
    {
        var b = new MeshBuilder();
        var centre = b.Vertex(Vector3.Zero, Vector3.UnitY, new Raylib_cs.Color(0, 0, 0, 255));
        var rings = new (float Radius, byte Alpha)[] { (0.25f, 215), (0.4f, 120), (0.5f, 0) };
        var first = b.VertexCount;
        foreach (var (radius, alpha) in rings)
        {
            for (var i = 0; i < slices; i++)
            {
                var a = MathF.Tau * i / slices;
                b.Vertex(new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius), Vector3.UnitY, new Raylib_cs.Color(0, 0, 0, (int)alpha));
            }
        }

        for (var i = 0; i < slices; i++)
        {
            var j = (i + 1) % slices;
            b.Triangle(centre, first + j, first + i);
        }

        for (var r = 0; r < rings.Length - 1; r++)
        {
            var inner = first + (r * slices);
            var outer = inner + slices;
            for (var i = 0; i < slices; i++)
            {
                var j = (i + 1) % slices;
                b.Triangle(inner + i, inner + j, outer + j);
                b.Triangle(inner + i, outer + j, outer + i);
            }
        }

        return b.Upload(withColors: true);
    }
}
