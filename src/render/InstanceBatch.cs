using System.Numerics;

namespace FormationRun.Render;

/// <summary>Instances of one mesh in one colour, drawn with one instanced call.</summary>
internal sealed class InstanceBatch(MeshId mesh, uint color, RenderPass pass)
{
    private Matrix4x4[] _transforms = new Matrix4x4[64];

    public MeshId Mesh { get; } = mesh;

    /// <summary>RGBA packed by <see cref="RaylibConvert.Pack"/>.</summary>
    public uint Color { get; } = color;

    public RenderPass Pass { get; } = pass;

    public int Count { get; private set; }

    /// <summary>The GPU buffer of the instance transforms (0 until first drawn) and how many it holds.</summary>
    public uint Vbo { get; set; }

    public int VboCapacity { get; set; }

    /// <summary>Raylib-ready transforms (mirrored and transposed); valid up to <see cref="Count"/>.</summary>
    public Matrix4x4[] Transforms => _transforms;

    /// <summary>Adds an instance from its engine-space world matrix.</summary>
    public void Add(in Matrix4x4 engineWorld)
    {
        if (Count == _transforms.Length)
        {
            Array.Resize(ref _transforms, Count * 2);
        }

        _transforms[Count++] = RaylibConvert.ToRaylib(engineWorld);
    }

    public void Clear() => Count = 0;
}
