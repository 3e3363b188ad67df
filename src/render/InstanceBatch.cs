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

    /// <summary>
    /// GPU buffers of the instance transforms, used in turn frame by frame (0 until first drawn), and how
    /// many instances each holds: the software renderer may still be drawing last frame from the previous one.
    /// </summary>
    public uint[] Vbos { get; } = new uint[InstancedDraw.BufferRing];

    public int[] VboCapacities { get; } = new int[InstancedDraw.BufferRing];

    /// <summary>Transforms in Raylib's space, laid out as the instance buffer takes them; valid up to <see cref="Count"/>.</summary>
    public Matrix4x4[] Transforms => _transforms;

    /// <summary>Sum of the instances' distances along the view, to draw near batches first (hidden pixels are then skipped).</summary>
    public float DepthSum { get; private set; }

    public float MeanDepth => Count == 0 ? float.MaxValue : DepthSum / Count;

    /// <summary>Adds an instance from its engine-space world matrix.</summary>
    public void Add(in Matrix4x4 engineWorld, float depth)
    {
        DepthSum += depth;
        if (Count == _transforms.Length)
        {
            Array.Resize(ref _transforms, Count * 2);
        }

        _transforms[Count++] = RaylibConvert.ToRaylibSpace(engineWorld);
    }

    public void Clear()
    {
        Count = 0;
        DepthSum = 0;
    }
}
