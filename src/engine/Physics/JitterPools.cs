using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace FormationRun.Engine.Physics;

/// <summary>
/// Sizes Jitter2's pools and work lists for the bodies a world holds, when they are built, so that the
/// first contacts of a kind mid-game (a member touching a neighbour, a chain meeting a bar, an island
/// splitting) find room instead of growing a collection in the middle of play. Jitter2 2.13 has no
/// capacity setting, so the fields are reached by name. Only capacities change (and pooled arbiters and
/// islands are made ahead of their first use), never contents or order: the simulation is the same.
/// </summary>
internal sealed class JitterPools
{
    /// <summary>Fewest dynamic bodies planned for, so that a world that gains a few bodies later still has room.</summary>
    internal const int MinBodies = 16;

    /// <summary>Arbiters kept per dynamic body (its contacts with neighbours, the floor, a bar).</summary>
    internal const int ArbitersPerBody = 8;

    /// <summary>Contacts (and joined bodies) one rigid body may hold at once: a wheel bursting a wall of crates touches dozens.</summary>
    internal const int BodyContacts = 40;

    /// <summary>Static bodies planned to start moving (driven as kinematic bodies, each in an island of its own).</summary>
    internal const int MaxDrivenStatics = 64;

    /// <summary>Joints that may hold one rigid body (a member in a chain has two).</summary>
    internal const int BodyJoints = 4;

    /// <summary>Hits one swept shape may collect in a step (the floor, a neighbour, a wall).</summary>
    internal const int SweepHits = 8;

    /// <summary>
    /// Room planned over all the island sets together. Any island may come to hold every dynamic body of the world, so
    /// each pooled island gets room for all of them, as long as that stays within this many slots (n islands of n bodies
    /// each); a larger world plans its islands smaller and a merge past that grows a set the first time.
    /// </summary>
    internal const int IslandSlots = 1 << 16;

    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    // Work lists of the world that scale with its arbiters; their element types are internal to Jitter2.
    private static readonly string[] ArbiterLists =
    [
        "sortedContacts", "sortedSmallConstraints", "sortedConstraints", "dispatchArbiters", "retiredArbiters",
        "deferredArbiters", "brokenArbiters",
    ];

    // Work lists of the world that scale with its bodies.
    private static readonly string[] BodyLists = ["islandRanges", "handleToIsland", "inactivateIslands"];

    // Continuous collision of fast bodies: the swept bodies and their shapes, then the pairs they may meet.
    private static readonly string[] CcdBodyLists = ["ccdBodies", "ccdBodySet", "ccdShapes"];

    private static readonly string[] CcdPairLists = ["ccdQueries", "ccdContacts", "ccdPairs"];

    // The island search lists are per thread (one set for every world stepped on that thread).
    private static readonly string[] IslandSearch = ["leftSearchQueue", "rightSearchQueue", "visitedBodiesLeft", "visitedBodiesRight"];

    private readonly World _world;
    private int _plannedBodies;
    private int _plannedStatics;

    public JitterPools(World world) => _world = world;

    /// <summary>False once a field was not found (another Jitter2 version): the world still works, it only grows its pools as it goes.</summary>
    public bool Complete { get; private set; } = true;

    /// <summary>
    /// Makes room for the world's bodies as they are now; cheap when nothing grew since the last call.
    /// Called when bodies have been built (at the first step of a scene, or when objects join later).
    /// </summary>
    public void Fit(IReadOnlyList<PhysicsBody> bodies, IReadOnlyList<PhysicsBody> statics)
    {
        var dynamic = Math.Max(bodies.Count, MinBodies);
        if (dynamic <= _plannedBodies && statics.Count <= _plannedStatics)
        {
            return;
        }

        _plannedBodies = Math.Max(dynamic, _plannedBodies);
        _plannedStatics = Math.Max(statics.Count, _plannedStatics);
        try
        {
            Plan(bodies, statics);
        }
        catch (Exception e) when (e is MissingMemberException or InvalidCastException or TargetException)
        {
            Complete = false;
        }
    }

    private void Plan(IReadOnlyList<PhysicsBody> bodies, IReadOnlyList<PhysicsBody> statics)
    {
        var n = _plannedBodies;
        var islandBodies = IslandBodies(n);
        var arbiters = n * ArbitersPerBody;

        var pool = ArbiterPool(_world);
        pool.EnsureCapacity(arbiters * 2);
        for (var i = pool.Count; i < arbiters; i++)
        {
            pool.Push(new Arbiter());
        }

        foreach (var name in ArbiterLists)
        {
            Grow(Field(_world, name), arbiters * 2);
        }

        foreach (var name in BodyLists)
        {
            Grow(Field(_world, name), n);
        }

        foreach (var name in CcdBodyLists)
        {
            Grow(Field(_world, name), n * 2);
        }

        foreach (var name in CcdPairLists)
        {
            Grow(Field(_world, name), arbiters);
        }

        MakeSweepQueries(n * 2);

        if (Field(Field(_world, "arbiters"), "dictionaries") is not Array shards)
        {
            throw new MissingFieldException("ShardedDictionary", "dictionaries");
        }

        foreach (var shard in shards)
        {
            // The pairs spread over the shards by hash: leave each room for a good share.
            Grow(shard, Math.Max(arbiters * 2 / shards.Length, 64));
        }

        // Proxies move, and leave the tree when a collider is switched off.
        Grow(Field(_world.DynamicTree, "movedProxies"), n + _plannedStatics);
        Grow(Field(_world.DynamicTree, "freeNodes"), 2 * (n + _plannedStatics));

        // Every dynamic body may come to stand alone, and a static body that something starts to move becomes kinematic and
        // takes an island too: room for both, so Jitter2 never makes an island (with a set of its own to grow) mid-game.
        var islands = IslandPool(_world);
        var pooled = (2 * n) + Math.Min(_plannedStatics, MaxDrivenStatics);
        // Room in the pool for every island too: those in use come back to it as they merge.
        islands.EnsureCapacity(pooled * 2);
        for (var i = islands.Count; i < pooled; i++)
        {
            islands.Push(new Island());
        }

        foreach (var island in islands)
        {
            IslandBodySet(island).EnsureCapacity(islandBodies);
        }

        // And the islands in use, Jitter2's own among them (made as bodies joined, before this plan): any may gain bodies later.
        if (Field(_world, "islands") is not System.Collections.IEnumerable active)
        {
            throw new MissingFieldException("World", "islands");
        }

        foreach (var island in active)
        {
            IslandBodySet((Island)island).EnsureCapacity(islandBodies);
        }

        var helper = typeof(World).Assembly.GetType("Jitter2.Collision.IslandHelper") ?? throw new MissingMemberException("IslandHelper");
        foreach (var name in IslandSearch)
        {
            var field = helper.GetField(name, Statics) ?? throw new MissingFieldException("IslandHelper", name);
            if (field.GetValue(null) is null)
            {
                // Not made yet on this thread: Jitter2 makes it when it first needs it.
                field.SetValue(null, Activator.CreateInstance(field.FieldType));
            }

            Grow(field.GetValue(null), islandBodies);
        }

        foreach (var b in bodies)
        {
            Reserve(b);
        }

        foreach (var b in statics)
        {
            Reserve(b);
        }
    }

    /// <summary>Sizes one body's sets; called for every body as it is built, so a body rebuilt mid-game has room too.</summary>
    public void Reserve(PhysicsBody body)
    {
        if (!Complete)
        {
            return;
        }

        try
        {
            var j = body.JitterBody;
            if (body.Rigidbody is null)
            {
                // A static body (the course floor) may touch every dynamic body at once.
                BodyContactSet(j).EnsureCapacity(Math.Max(_plannedBodies, MinBodies));
                return;
            }

            BodyContactSet(j).EnsureCapacity(BodyContacts);
            BodyConnectionList(j).EnsureCapacity(BodyContacts);
            BodyConstraintSet(j).EnsureCapacity(BodyJoints);
            if (j.Island is { } island)
            {
                IslandBodySet(island).EnsureCapacity(IslandBodies(Math.Max(_plannedBodies, MinBodies)));
            }
        }
        catch (MissingMemberException)
        {
            Complete = false;
        }
    }

    /// <summary>The room in the body set of every island of the world, in use and pooled (for the tests).</summary>
    internal IEnumerable<int> IslandRooms()
    {
        foreach (var island in (System.Collections.IEnumerable)Field(_world, "islands")!)
        {
            yield return IslandBodySet((Island)island).EnsureCapacity(0);
        }

        foreach (var island in IslandPool(_world))
        {
            yield return IslandBodySet(island).EnsureCapacity(0);
        }
    }

    /// <summary>Bodies each pooled island is planned to hold in a world of the bodies built so far.</summary>
    internal int PlannedIslandBodies => IslandBodies(_plannedBodies);

    /// <summary>Bodies each pooled island is planned to hold in a world of <paramref name="bodies"/> dynamic bodies.</summary>
    internal static int IslandBodies(int bodies) => Math.Min(bodies, Math.Max(MinBodies, IslandSlots / Math.Max(bodies, 1)));

    /// <summary>
    /// Each shape swept in a step takes one query object of the world's, made when more shapes sweep at once
    /// than ever before; make them ahead, each with room for a few hits.
    /// </summary>
    private void MakeSweepQueries(int count)
    {
        var queries = Field(_world, "ccdQueries") as System.Collections.IList ?? throw new MissingFieldException("World", "ccdQueries");
        var type = typeof(World).GetNestedType("CcdQuery", BindingFlags.NonPublic) ?? throw new MissingMemberException("World", "CcdQuery");
        var hits = type.GetField("Hits", Members) ?? throw new MissingFieldException("CcdQuery", "Hits");
        for (var i = queries.Count; i < count; i++)
        {
            var query = Activator.CreateInstance(type, Members, binder: null, [_world], culture: null)!;
            Grow(hits.GetValue(query), SweepHits);
            queries.Add(query);
        }
    }

    private static object? Field(object? owner, string name) => owner?.GetType().GetField(name, Members)?.GetValue(owner);

    // A List (Capacity), or anything with an EnsureCapacity(int) of its own (Dictionary, HashSet, Queue, Jitter2's bags).
    private static void Grow(object? collection, int capacity)
    {
        var type = collection?.GetType() ?? throw new MissingMemberException("a Jitter2 work list");
        var property = type.GetProperty("Capacity", Members);
        if (property is { CanWrite: true } && property.PropertyType == typeof(int))
        {
            if ((int)property.GetValue(collection)! < capacity)
            {
                property.SetValue(collection, capacity);
            }

            return;
        }

        var ensure = type.GetMethod("EnsureCapacity", Members, [typeof(int)]) ?? throw new MissingMethodException(type.Name, "EnsureCapacity");
        ensure.Invoke(collection, [capacity]);
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "arbiterPool")]
    private static extern ref Stack<Arbiter> ArbiterPool(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    private static extern ref Stack<Island> IslandPool(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<RigidBody> IslandBodySet(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> BodyContactSet(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConstraints")]
    private static extern ref HashSet<Jitter2.Dynamics.Constraints.Constraint> BodyConstraintSet(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> BodyConnectionList(RigidBody body);
}
