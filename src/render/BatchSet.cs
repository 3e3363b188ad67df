using System.Numerics;
using FormationRun.Engine.Scenes;

namespace FormationRun.Render;

/// <summary>
/// Groups a frame's instances by mesh, colour and pass. Batches stay between frames (emptied, not
/// dropped), so a steady scene adds instances without allocating.
/// </summary>
internal sealed class BatchSet
{
    private readonly List<InstanceBatch> _batches = [];
    private InstanceBatch? _last;

    public IReadOnlyList<InstanceBatch> Batches => _batches;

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
        Get(mesh, RaylibConvert.Pack(color), pass).Add(engineWorld);
        InstanceCount++;
    }

    public void AddShadow(in Matrix4x4 engineWorld, float strength)
    {
        var alpha = Environment.GetEnvironmentVariable("ONESHADOW") is null ? (uint)Math.Clamp((int)MathF.Round(strength * 8f), 0, 8) * 31 : 200u;
        if (alpha == 0)
        {
            return;
        }

        Get(MeshId.Shadow, alpha, RenderPass.Shadow).Add(engineWorld);
        InstanceCount++;
    }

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
