using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using FormationRun.Engine.Physics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace FormationRun.Engine.Tests.Physics;

/// <summary>
/// Placing a body in one move where two would do the same: two worlds built alike, one placed with both setters, one
/// with <see cref="JitterPlacement.Place"/>, must stay alike to the bit (bodies, tree, free nodes, pair table slot by
/// slot) while they step.
/// </summary>
public sealed class PlaceTests
{
    private static readonly FieldInfo FreeNodes = typeof(DynamicTree).GetField("freeNodes", BindingFlags.NonPublic | BindingFlags.Instance)!;
    private static readonly FieldInfo PotentialPairs = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.NonPublic | BindingFlags.Instance)!;
    private static readonly FieldInfo SleepTime = typeof(RigidBody).GetField("InternalSleepTime", BindingFlags.NonPublic | BindingFlags.Instance)!;

    [Theory]
    [InlineData(0.05f, 0.04f)] // a group body carried along and turned a little each step, through the heap
    [InlineData(3f, 0.9f)] // jumps far beyond its box each step
    public void PlacedBodies_StayBitForBitAsWithBothSetters(float stride, float turn)
    {
        var both = new Rig();
        var one = new Rig();
        var ones = new int[3];
        for (var step = 0; step < 240; step++)
        {
            for (var i = 0; i < both.Placed.Count; i++)
            {
                var (p, q) = Pose(both.Placed[i], step, i, stride, turn);
                both.Placed[i].Position = p;
                both.Placed[i].Orientation = q;
                if (JitterPlacement.Place(one.Placed[i], p, q))
                {
                    ones[i]++;
                }
            }

            AssertSame(both, one, step);
            both.World.Step(0.02f, multiThread: false);
            one.World.Step(0.02f, multiThread: false);
        }

        AssertSame(both, one, 240);
        // One shape: one move unless a pair was left behind where it passes; no shape: always; two shapes: never.
        Assert.True(ones[0] > 0, "the one-shape body was placed in one move at times");
        Assert.Equal(240, ones[1]);
        Assert.Equal(0, ones[2]);
    }

    [Theory]
    [InlineData(1.5f, 0f, false)] // back towards the post: the box between meets it
    [InlineData(0f, 1f, true)] // aside: the box between leaves the tree box and meets nothing left behind
    public void APairLeftBehind_GoesAsWithBothSetters(float back, float aside, bool oneMove)
    {
        // A long bar slides away from a post and leaves their pair behind in the table (the world step only adds pairs
        // when it moves a box); placed back turned, the box of the new position under the old orientation meets the post.
        var worlds = new[] { new Rig(bare: true), new Rig(bare: true) };
        var bars = new List<RigidBody>();
        foreach (var rig in worlds)
        {
            rig.Add(new JVector(2f, 0f, 0f), new BoxShape(0.5f, 0.5f, 0.5f)).MotionType = MotionType.Static;
            var bar = rig.Add(JVector.Zero, new BoxShape(4f, 0.2f, 0.2f));
            bar.AffectedByGravity = false;
            bar.Velocity = new JVector(-5f, 0f, 0f);
            bars.Add(bar);
        }

        for (var step = 0; step < 14; step++)
        {
            worlds[0].World.Step(0.02f, multiThread: false);
            worlds[1].World.Step(0.02f, multiThread: false);
        }

        AssertSame(worlds[0], worlds[1], 14);
        var p = bars[0].Position + new JVector(back, 0f, aside);
        var q = JQuaternion.CreateFromAxisAngle(JVector.UnitY, MathF.PI / 2f) * bars[0].Orientation;
        bars[0].Position = p;
        bars[0].Orientation = q;
        Assert.Equal(oneMove, JitterPlacement.Place(bars[1], p, q));
        AssertSame(worlds[0], worlds[1], 15);
    }

    /// <summary>A pose near the last one (or far from it), turning about a tilted axis; each placed body its own way.</summary>
    private static (JVector, JQuaternion) Pose(RigidBody b, int step, int i, float stride, float turn)
    {
        var along = (step % 60 < 30 ? 1f : -1f) * stride;
        var p = b.Position + new JVector(along, 0f, 0.3f * along * (i - 1));
        if (stride > 1f)
        {
            p = new JVector((step % 2 == 0 ? 1f : -1f) * stride * (i + 1), 1f + i, 0f);
        }

        var axis = JVector.Normalize(new JVector(0.3f * i, 1f, 0.2f));
        var q = JQuaternion.Normalize(JQuaternion.CreateFromAxisAngle(axis, turn) * b.Orientation);
        return (p, q);
    }

    private static void AssertSame(Rig a, Rig b, int step)
    {
        Assert.True(a.Bodies.Count == b.Bodies.Count, $"step {step}: body count");
        for (var i = 0; i < a.Bodies.Count; i++)
        {
            var da = MemoryMarshal.AsBytes(MemoryMarshal.CreateReadOnlySpan(ref a.Bodies[i].Data, 1));
            var db = MemoryMarshal.AsBytes(MemoryMarshal.CreateReadOnlySpan(ref b.Bodies[i].Data, 1));
            Assert.True(da.SequenceEqual(db), $"step {step}: data of body {i}");
            Assert.True(
                BitConverter.SingleToInt32Bits((float)SleepTime.GetValue(a.Bodies[i])!) == BitConverter.SingleToInt32Bits((float)SleepTime.GetValue(b.Bodies[i])!),
                $"step {step}: sleep time of body {i}");
            Assert.True(a.Bodies[i].Contacts.Count == b.Bodies[i].Contacts.Count, $"step {step}: contacts of body {i}");
        }

        var ta = a.World.DynamicTree;
        var tb = b.World.DynamicTree;
        Assert.True(ta.Root == tb.Root, $"step {step}: root");
        var na = ta.Nodes;
        var nb = tb.Nodes;
        Assert.True(na.Length == nb.Length, $"step {step}: node count");
        for (var i = 0; i < na.Length; i++)
        {
            ref readonly var x = ref na[i];
            ref readonly var y = ref nb[i];
            var same = x.Left == y.Left && x.Right == y.Right && x.Parent == y.Parent && x.LeafCount == y.LeafCount
                && x.Height == y.Height && x.ForceUpdate == y.ForceUpdate && a.IndexOf(x.Proxy) == b.IndexOf(y.Proxy)
                && Bits(x.ExpandedBox.Min) == Bits(y.ExpandedBox.Min) && Bits(x.ExpandedBox.Max) == Bits(y.ExpandedBox.Max);
            Assert.True(same, $"step {step}: tree node {i}");
        }

        Assert.Equal(((Stack<int>)FreeNodes.GetValue(ta)!).ToArray(), ((Stack<int>)FreeNodes.GetValue(tb)!).ToArray());
        Assert.True(ta.HashSetInfo == tb.HashSetInfo, $"step {step}: pair count");
        Assert.True(Slots(ta).SequenceEqual(Slots(tb)), $"step {step}: pair table slots");
    }

    private static (int, int, int) Bits(JVector v) =>
        (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));

    /// <summary>The pair table's slots, each pair one 64-bit id (the two node numbers).</summary>
    private static long[] Slots(DynamicTree tree)
    {
        var set = PotentialPairs.GetValue(tree)!;
        var slots = (Array)set.GetType().GetField("Slots")!.GetValue(set)!;
        return MemoryMarshal.CreateReadOnlySpan(ref Unsafe.As<byte, long>(ref MemoryMarshal.GetArrayDataReference(slots)), slots.Length).ToArray();
    }

    /// <summary>
    /// A floor, a heap of loose boxes and capsules that the placed bodies sweep through (pairs come and go, some left
    /// behind), and three placed bodies: one shape, no shape, two shapes.
    /// </summary>
    private sealed class Rig
    {
        public readonly World World = new() { SubstepCount = 4, SolveMode = SolveMode.Deterministic };
        public readonly List<RigidBody> Bodies = [];
        public readonly List<RigidBody> Placed = [];
        private readonly List<IDynamicTreeProxy> _proxies = [];

        public Rig(bool bare = false)
        {
            if (bare)
            {
                return;
            }

            var floor = Add(new JVector(0f, -0.5f, 0f), new BoxShape(40f, 1f, 40f));
            floor.MotionType = MotionType.Static;
            for (var i = 0; i < 24; i++)
            {
                var at = new JVector(-3f + (0.5f * (i % 12)), 0.5f + (0.9f * (i / 12)), 0.35f * (i % 3));
                Add(at, i % 2 == 0 ? new BoxShape(0.4f, 0.4f, 0.4f) : new CapsuleShape(0.15f, 0.3f));
            }

            Placed.Add(Add(new JVector(-2f, 0.8f, 0f), new BoxShape(1.5f, 0.5f, 0.8f)));
            Placed.Add(Add(new JVector(0f, 2f, 0f)));
            Placed.Add(Add(new JVector(2f, 0.8f, 0f), new CapsuleShape(0.3f, 0.6f), new TransformedShape(new SphereShape(0.3f), new JVector(0f, 0.5f, 0f))));
            foreach (var b in Placed)
            {
                b.AffectedByGravity = false;
            }
        }

        public int IndexOf(IDynamicTreeProxy? proxy) => proxy is null ? -1 : _proxies.IndexOf(proxy);

        public RigidBody Add(JVector at, params RigidBodyShape[] shapes)
        {
            var b = World.CreateRigidBody();
            b.Position = at;
            foreach (var s in shapes)
            {
                b.AddShape(s);
                _proxies.Add(s);
            }

            Bodies.Add(b);
            return b;
        }
    }
}
