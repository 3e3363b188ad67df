using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace FormationRun.Engine.Physics;

/// <summary>
/// Puts a Jitter2 body at a new position and orientation, leaving the world exactly as setting <c>Position</c> and then
/// <c>Orientation</c> would, in one move where that provably comes to the same.
/// </summary>
/// <remarks>
/// Each setter is a full move: the world inertia, the contact cache, a wake-up, and for every shape a fresh place in the
/// dynamic tree (out of it with its pairs, and back in from the root at its new box). The second move redoes all of it,
/// so the first one's inertia, cleared cache and wake-up are lost or repeated. Its tree step leaves a mark only through
/// the pair table: on the way out again the second move goes over the tree with the box of the new position under the
/// old orientation (the box between) and drops every pair of the shape with a leaf that box meets. The first move's own
/// way out dropped the pairs with every leaf that the shape's tree box meets; the pairs it put in on its way in are with
/// leaves the box between meets, so those go again. Unless a pair with a leaf that the box between meets, and the tree
/// box does not, was left in the table from before (the world step adds a moved shape's pairs but drops none), the
/// second way out takes away just what the first way in added, and the tree, its free nodes and the pair table (slot
/// for slot, while it does not resize) are back as they were before the first way in: then one move does the same.
/// </remarks>
internal static class JitterPlacement
{
    /// <summary>Jitter2's pair table starts at this many slots and never shrinks below it.</summary>
    internal const int MinimumPairTable = 16384;

    [ThreadStatic]
    private static int[]? t_walk;

    /// <summary>True when it took one move instead of two.</summary>
    public static bool Place(JRigidBody j, in JVector position, in JQuaternion orientation)
    {
        if (OneMoveDoes(j, position))
        {
            j.Data.Position = position;
            j.Orientation = orientation;
            return true;
        }

        j.Position = position;
        j.Orientation = orientation;
        return false;
    }

    private static bool OneMoveDoes(JRigidBody j, in JVector position)
    {
        var shapes = j.Shapes;
        if (shapes.Count == 0)
        {
            return true;
        }

        // With more than one shape the first move's boxes of the others change where the later ones go in; a swept
        // body's box depends on more than its pose.
        if (shapes.Count > 1 || j.EnableCcd)
        {
            return false;
        }

        var tree = j.World.DynamicTree;
        var (size, pairs) = tree.HashSetInfo;
        if (size != MinimumPairTable || 2 * (pairs + tree.Proxies.Count) > size)
        {
            return false;
        }

        var shape = (IDynamicTreeProxy)shapes[0];
        shapes[0].CalculateBoundingBox(j.Data.Orientation, position, out var between);
        var box = new TreeBox(between);
        var nodes = tree.Nodes;
        var leaf = shape.NodePtr;
        ref readonly var now = ref nodes[leaf].ExpandedBox;
        return TreeBox.Contains(now, box) || !LeftBehindMet(tree, nodes, leaf, now, box);
    }

    /// <summary>
    /// Whether the table holds a pair of <paramref name="leaf"/> with a leaf that <paramref name="between"/> meets and
    /// <paramref name="now"/> does not: the same walk as the tree's own over the leaves a box meets.
    /// </summary>
    private static bool LeftBehindMet(DynamicTree tree, ReadOnlySpan<DynamicTree.Node> nodes, int leaf, in TreeBox now, in TreeBox between)
    {
        var root = tree.Root;
        if (root < 0 || nodes[root].IsLeaf)
        {
            return false;
        }

        var slots = Unsafe.As<long[]>(PairSlots(tree));
        var walk = t_walk ??= new int[64];
        var count = 0;
        walk[count++] = root;
        while (count > 0)
        {
            ref readonly var node = ref nodes[walk[--count]];
            if (count + 2 > walk.Length)
            {
                Array.Resize(ref walk, walk.Length * 2);
                t_walk = walk;
            }

            for (var side = 0; side < 2; side++)
            {
                var child = side == 0 ? node.Left : node.Right;
                ref readonly var c = ref nodes[child];
                if (TreeBox.Disjoint(c.ExpandedBox, between))
                {
                    continue;
                }

                if (!c.IsLeaf)
                {
                    walk[count++] = child;
                }
                else if (child != leaf && TreeBox.Disjoint(c.ExpandedBox, now) && Holds(slots, leaf, child))
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>The table's own look-up of the pair of two nodes (linear probing from the pair's hash).</summary>
    private static bool Holds(long[] slots, int a, int b)
    {
        var (low, high) = a < b ? (a, b) : (b, a);
        var id = (uint)low | ((long)high << 32);
        var mask = slots.Length - 1;
        var at = HashCode.Combine(low, high) & mask;
        while (slots[at] != 0 && slots[at] != id)
        {
            at = (at + 1) & mask;
        }

        return slots[at] == id;
    }

    /// <summary>The slots of a tree's pair table (Jitter2 keeps the table to itself: read straight from its fields).</summary>
    private static readonly Func<DynamicTree, object> PairSlots = PairSlotsReader();

    private static Func<DynamicTree, object> PairSlotsReader()
    {
        const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var table = typeof(DynamicTree).GetField("potentialPairs", Fields)
            ?? throw new MissingFieldException(nameof(DynamicTree), "potentialPairs");
        var slots = table.FieldType.GetField("Slots", Fields)
            ?? throw new MissingFieldException(table.FieldType.Name, "Slots");
        if (!slots.FieldType.IsArray || Marshal.SizeOf(slots.FieldType.GetElementType()!) != sizeof(long))
        {
            throw new NotSupportedException("Jitter2's pair table is not one 64-bit id per slot.");
        }

        var reader = new DynamicMethod("PairSlots", typeof(object), [typeof(DynamicTree)], typeof(JitterPlacement).Module, skipVisibility: true);
        var il = reader.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldfld, table);
        il.Emit(OpCodes.Ldfld, slots);
        il.Emit(OpCodes.Ret);
        return reader.CreateDelegate<Func<DynamicTree, object>>();
    }
}
