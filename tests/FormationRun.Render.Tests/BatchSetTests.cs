/*
 * Checks how BatchSet turns loose instances into batches for drawing. One test covers what is
 * grouped together and the order of the batches, one that a repeated frame of Clear, Add and
 * SortNearFirst settles to zero allocation, and one the near-to-far sort. The tests read Batches
 * and InstanceCount back and draw nothing.
 */
using System.Numerics;
using FormationRun.Engine.Scenes;

namespace FormationRun.Render.Tests;

public sealed class BatchSetTests
{
    private static readonly Color Red = new(1, 0, 0);
    private static readonly Color Glass = new(0.7f, 0.9f, 1f, 0.5f);

    /// <summary>
    /// Six calls give five instances, because the shadow added with 0 is dropped. The two red cubes
    /// share a batch although their matrices differ, while the half-transparent cube gets a batch
    /// of its own in the transparent pass, listed after the opaque ones and before the shadow.
    /// </summary>
    [Fact]
    public void Instances_GroupByMeshColourAndPass()
    {
        var set = new BatchSet();
        set.Add(MeshId.Cube, Red, Matrix4x4.Identity);
        set.Add(MeshId.Sphere, Red, Matrix4x4.Identity);
        set.Add(MeshId.Cube, Red, Matrix4x4.CreateTranslation(1, 0, 0));
        set.Add(MeshId.Cube, Glass, Matrix4x4.Identity);
        set.AddShadow(Matrix4x4.Identity, 1f);
        set.AddShadow(Matrix4x4.Identity, 0f);

        Assert.Equal(5, set.InstanceCount);
        Assert.Collection(
            set.Batches,
            b => Assert.Equal((MeshId.Cube, RenderPass.Opaque, 2), (b.Mesh, b.Pass, b.Count)),
            b => Assert.Equal((MeshId.Sphere, RenderPass.Opaque, 1), (b.Mesh, b.Pass, b.Count)),
            b => Assert.Equal((MeshId.Cube, RenderPass.Transparent, 1), (b.Mesh, b.Pass, b.Count)),
            b => Assert.Equal((MeshId.Shadow, RenderPass.Shadow, 1), (b.Mesh, b.Pass, b.Count)));
    }

    [Fact]
    public void ASteadyFrame_ReusesItsBatchesWithoutAllocating()
    {
        var set = new BatchSet();
        void Frame()
        {
            set.Clear();
            for (var i = 0; i < 300; i++)
            {
                // The two choices cross into four mesh and colour pairs: 50 red cubes, 50 red
                // tubes, 100 glass cubes and 100 glass tubes.
                set.Add(i % 2 == 0 ? MeshId.Cube : MeshId.Tube, i % 3 == 0 ? Red : Glass, Matrix4x4.CreateTranslation(i, 0, 0));
            }

            set.SortNearFirst();
        }

        // Warm up, then take the least of three counts: the runtime's one-off work on this thread (a method
        // compiled again on a busy machine) lands in one count at most, a frame that allocates lands in all.
        for (var i = 0; i < 100; i++)
        {
            Frame();
        }

        var least = long.MaxValue;
        for (var round = 0; round < 3; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 20; i++)
            {
                Frame();
            }

            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, least);
        Assert.Equal(4, set.Batches.Count);
        Assert.Equal(300, set.Batches.Sum(b => b.Count));
    }

    [Fact]
    public void SortNearFirst_OrdersByMeanDepthAlongTheView()
    {
        var set = new BatchSet { ViewPosition = new Vector3(0, 0, -10), ViewForward = Vector3.UnitZ };
        // Seen from z = -10 along +Z the depths are 40, 10 and 20, so the insertion order cube,
        // sphere, tube must become sphere, tube, cube.
        set.Add(MeshId.Cube, Red, Matrix4x4.CreateTranslation(0, 0, 30));
        set.Add(MeshId.Sphere, Red, Matrix4x4.CreateTranslation(0, 0, 0));
        set.Add(MeshId.Tube, Red, Matrix4x4.CreateTranslation(0, 0, 10));
        set.SortNearFirst();
        Assert.Equal([MeshId.Sphere, MeshId.Tube, MeshId.Cube], set.Batches.Select(b => b.Mesh));
    }
}
