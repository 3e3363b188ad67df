using System.Numerics;
using FormationRun.Engine.Animation;
using FormationRun.Engine.Loop;
using FormationRun.Engine.Physics;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Tests.Animation;

/// <summary>The figures solved eight at a time, here or on the helper threads, show exactly what each solved on its own shows.</summary>
[Collection(SteadyMemory.Name)]
public sealed class PuppetBatchTests
{
    public enum Solving
    {
        /// <summary>Batches run on the stepping thread when they are waited for.</summary>
        Inline,

        /// <summary>Batches run on the helper threads beside the step.</summary>
        Helpers,
    }

    [Theory]
    [InlineData(Solving.Inline)]
    [InlineData(Solving.Helpers)]
    public void EightAtATime_ShowsTheSamePosesToTheBitAsOneAtATime(Solving solving)
    {
        var single = Play(oneAtATime: true, Solving.Inline);
        var batched = Play(oneAtATime: false, solving);

        Assert.Equal(single.Count, batched.Count);
        for (var i = 0; i < single.Count; i++)
        {
            Assert.True(single[i] == batched[i], $"value {i} (step {i / (Figures * Skeleton.JointCount)}): {batched[i]} against {single[i]}");
        }
    }

    [Fact]
    public void StepsOnTheHelpers_AllocateNothing_OnAnyThread()
    {
        // Seventeen figures: three batches, the last of one figure.
        var rig = new Rig(build: r => AddFigures(r, 16));
        var puppets = Puppets(rig);
        for (var i = 0; i < puppets.Count; i++)
        {
            puppets[i].Animator!.SetBool("isRun", true);
            puppets[i].state = i % 5 == 4 ? PuppetState.Dead : PuppetState.Alive;
            puppets[i].mappingWeight = i % 3 == 0 ? 1f : 0.6f;
        }

        void Frame(int i)
        {
            foreach (var puppet in puppets)
            {
                puppet.Transform.Parent!.Position += new Vector3(0f, 0f, 0.02f);
            }

            // Two steps in some frames, as when the clock catches up.
            rig.Loop.Frame(i % 7 == 0 ? 2 * Rig.Step : Rig.Step);
        }

        for (var i = 0; i < 2000; i++)
        {
            Frame(i);
        }

        // Counted on this thread and on each helper thread by itself: the test host's own threads allocate now and then.
        var helpers = HelperBytes.Read();
        var here = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 500; i++)
        {
            Frame(i);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - here);
        Assert.Equal(helpers, HelperBytes.Read());
    }

    /// <summary>The bytes each helper thread has allocated, read on that thread by one item per helper held until all run at once.</summary>
    private sealed class HelperBytes : WorkItem
    {
        private static int s_started;
        private int _thread;
        private long _bytes;

        public static SortedDictionary<int, long> Read()
        {
            var probes = Enumerable.Range(0, WorkerPool.HelperCount).Select(_ => new HelperBytes()).ToArray();
            s_started = 0;
            foreach (var probe in probes)
            {
                WorkerPool.Queue(probe);
            }

            while (Volatile.Read(ref s_started) < probes.Length)
            {
                Thread.SpinWait(100);
            }

            var bytes = new SortedDictionary<int, long>();
            foreach (var probe in probes)
            {
                probe.Wait();
                bytes.Add(probe._thread, probe._bytes);
            }

            return bytes;
        }

        protected override void Execute()
        {
            _thread = Environment.CurrentManagedThreadId;
            _bytes = GC.GetAllocatedBytesForCurrentThread();
            Interlocked.Increment(ref s_started);
            while (Volatile.Read(ref s_started) < WorkerPool.HelperCount)
            {
                Thread.SpinWait(100);
            }
        }
    }

    [Fact]
    public void APoseReadBetweenThePhysicsStepAndTheLateFrame_IsTheStepsPose()
    {
        // Nine figures: the ninth waits alone once the first eight ran, and a frame step reads it before any late step.
        List<Vector3> Read(bool oneAtATime)
        {
            Puppet.SolveOneAtATime = oneAtATime;
            try
            {
                var rig = new Rig(build: r => AddFigures(r, 8));
                var puppets = Puppets(rig);
                var reader = rig.Scene.CreateObject("Reader").AddComponent<PoseReader>();
                reader.Puppet = puppets[^1];
                for (var step = 0; step < 40; step++)
                {
                    puppets[^1].Transform.Parent!.Position += new Vector3(0.05f, 0f, 0.1f);
                    rig.Steps(1);
                }

                return reader.Seen;
            }
            finally
            {
                Puppet.SolveOneAtATime = false;
            }
        }

        var single = Read(oneAtATime: true);
        Assert.Equal(40 * Skeleton.JointCount, single.Count);
        Assert.Equal(single, Read(oneAtATime: false));
    }

    private const int Figures = 11;

    /// <summary>Eleven figures in different states for 300 steps: every joint of every figure after each step.</summary>
    private static List<Vector3> Play(bool oneAtATime, Solving solving)
    {
        Puppet.SolveOneAtATime = oneAtATime;
        WorkerPool.Inline = solving == Solving.Inline;
        try
        {
            var rig = new Rig(build: r => AddFigures(r, Figures - 1));
            var puppets = Puppets(rig);
            Assert.Equal(Figures, puppets.Count);
            var random = new Random(7);
            var shown = new List<Vector3>();
            for (var step = 0; step < 300; step++)
            {
                if (step % 25 == 0)
                {
                    foreach (var puppet in puppets)
                    {
                        var roll = random.Next(6);
                        puppet.state = roll == 0 ? PuppetState.Dead : PuppetState.Alive;
                        puppet.mode = roll == 1 ? PuppetMode.Kinematic : PuppetMode.Active;
                        puppet.pinWeight = random.Next(4) == 0 ? 0f : (float)random.NextDouble();
                        puppet.muscleWeight = random.Next(4) == 0 ? 0f : (float)random.NextDouble();
                        puppet.mappingWeight = random.Next(3) == 0 ? 1f : (float)random.NextDouble();
                    }
                }

                foreach (var puppet in puppets)
                {
                    var member = puppet.Transform.Parent!;
                    member.Position += new Vector3(0f, 0f, 0.05f);
                    member.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, step * 0.02f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Sin(step * 0.1f) * 0.3f);
                }

                rig.Steps(1);
                foreach (var puppet in puppets)
                {
                    shown.AddRange(puppet.JointPositions);
                }
            }

            return shown;
        }
        finally
        {
            Puppet.SolveOneAtATime = false;
            WorkerPool.Inline = false;
        }
    }

    private static List<Puppet> Puppets(Rig rig)
    {
        var puppets = new List<Puppet>();
        rig.Scene.FindComponents(puppets, includeInactive: true);
        return puppets;
    }

    /// <summary>More members beside the rig's: some running, some standing, one high above the floor (no ground in reach), one bigger.</summary>
    private static void AddFigures(Rig rig, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var height = i == 3 ? 8f : 0f;
            var (member, _, animator) = Rig.AddMember(rig.Scene, "Member" + i, new Vector3(((i % 4) * 1.5f) - 3f, height + (Skeleton.Height / 2), (i / 4) * 1.5f));
            if (i == 5)
            {
                member.Transform.LocalScale = new Vector3(1.3f);
            }

            animator.SetBool("isRun", i % 2 == 0);
            animator.SetFloat("Speed", 0.8f + (i * 0.1f));
        }
    }

    private sealed class PoseReader : Behaviour
    {
        public Puppet? Puppet { get; set; }

        public List<Vector3> Seen { get; } = [];

        protected internal override void OnFrame() => Seen.AddRange(Puppet!.JointPositions);
    }
}
