using System.Numerics;
using FormationRun.Engine.Scenes;

namespace FormationRun.Render;

/// <summary>
/// Groups a frame's instances by mesh, colour and pass. Batches stay between frames (emptied, not
/// dropped), so a steady scene adds instances without allocating.
/// </summary>
internal sealed class BatchSet
{
    /// <summary>Shadows are a deep blue-grey rather than black, which reads softer on bright ground.</summary>
    private const uint ShadowTint = (24u << 24) | (30u << 16) | (64u << 8);

    private readonly List<InstanceBatch> _batches = [];
    private InstanceBatch? _last;

    public IReadOnlyList<InstanceBatch> Batches => _batches;

    /// <summary>The point depths are measured from and the direction they are measured along (the camera's).</summary>
    public Vector3 ViewPosition { get; set; }

    public Vector3 ViewForward { get; set; } = Vector3.UnitZ;

    /// <summary>Instances added since the last <see cref="Clear"/>.</summary>
    public int InstanceCount { get; private set; }

    public void Clear()
    {
        foreach (var b in _batches)
        {
            b.Clear();
        }

        InstanceCount = 0;
    }

    public void Add(MeshId mesh, Color color, in Matrix4x4 engineWorld)
    {
        var pass = color.A < 0.999f ? RenderPass.Transparent : RenderPass.Opaque;
        Get(mesh, RaylibConvert.Pack(color), pass).Add(engineWorld, Depth(engineWorld));
        InstanceCount++;
    }

    public void AddShadow(in Matrix4x4 engineWorld, float strength)
    {
        var alpha = (uint)Math.Clamp((int)MathF.Round(strength * 4f), 0, 4) * 60;
        if (alpha == 0)
        {
            return;
        }

        Get(MeshId.Shadow, ShadowTint | alpha, RenderPass.Shadow).Add(engineWorld, Depth(engineWorld));
        InstanceCount++;
    }

    /// <summary>Sorts the batches nearest first (by their instances' mean depth); stable, allocation-free.</summary>
    public void SortNearFirst()
    {
        for (var i = 1; i < _batches.Count; i++)
        {
            var b = _batches[i];
            var key = b.MeanDepth;
            var j = i - 1;
            while (j >= 0 && _batches[j].MeanDepth > key)
            {
                _batches[j + 1] = _batches[j];
                j--;
            }

            _batches[j + 1] = b;
        }
    }

    private float Depth(in Matrix4x4 world) => Vector3.Dot(world.Translation - ViewPosition, ViewForward);

    private InstanceBatch Get(MeshId mesh, uint color, RenderPass pass)
    {
        if (_last is not null && _last.Mesh == mesh && _last.Color == color && _last.Pass == pass)
        {
            return _last;
        }

        foreach (var b in _batches)
        {
            if (b.Mesh == mesh && b.Color == color && b.Pass == pass)
            {
                return _last = b;
            }
        }

        var batch = new InstanceBatch(mesh, color, pass);
        _batches.Add(batch);
        return _last = batch;
    }
}
