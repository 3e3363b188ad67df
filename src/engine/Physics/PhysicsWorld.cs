using System.Diagnostics;
using System.Numerics;
using FormationRun.Engine.Scenes;
using Jitter2;
using Jitter2.Collision;

namespace FormationRun.Engine.Physics;

/// <summary>
/// The rigid-body world of one scene, over Jitter2. Colliders, rigid bodies and joints join it when
/// they become live and are built at the next step or query; they leave it at once when they stop.
/// Each fixed step: scene changes are picked up, kinematic and transform-moved bodies are placed,
/// the Jitter2 world steps once, dynamic bodies write their poses back, then trigger events
/// (enter, stay, exit) and contact events (begin, end) are delivered in a fixed order.
/// </summary>
/// <remarks>
/// A contact needs a dynamic body on one side and no trigger; a trigger overlap needs a trigger on
/// one side and a rigid body (kinematic or dynamic) on one side. Stay comes every step after the
/// enter while the two overlap, sleeping bodies included. Each event reaches the behaviours on both
/// colliders' objects, and on the rigid body's object for a child collider, disabled behaviours too;
/// events of a step go out by kind, then by the colliders' creation order. A collider that leaves the
/// world (disabled, deactivated, removed) ends its pairs silently.
/// </remarks>
public sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>Every layer, for raycast masks.</summary>
    public const int AllLayers = ~0;

    /// <summary>Every layer but "Ignore Raycast": what raycasts test by default.</summary>
    public const int DefaultRaycastLayers = ~(1 << ProjectSettings.IgnoreRaycastLayer);

    /// <summary>Solver substeps per step: fewer let jointed chains of eight come apart at 0.02 s.</summary>
    internal const int SubstepCount = 4;

    /// <summary>A kinematic body further than this from its transform jumps there instead of sweeping through what lies between.</summary>
    internal const float TeleportDistance = 5f;

    /// <summary>Fastest velocity a kinematic body keeps when it turns dynamic.</summary>
    internal const float MaxCarriedSpeed = 40f;

    /// <summary>
    /// Speed (m/s) above which a dynamic body sweeps its step for contacts (half a metre per step). Kept
    /// above a running team's speeds: a swept contact may begin a step before the bodies touch.
    /// </summary>
    internal const float CcdSpeed = 25f;

    private readonly World _world;
    private readonly JitterPools _pools;
    private readonly ProjectSettings _project;
    private bool _disposed;

    internal PhysicsWorld(Scene scene)
    {
        Scene = scene;
        _project = scene.Loop.Project;
        JitterWarmUp.Once();
        _world = new World
        {
            SubstepCount = SubstepCount,
            SolveMode = SolveMode.Deterministic,
            Gravity = _project.Gravity.ToJitter(),
            BroadPhaseFilter = new PairFilter(this),
        };
        _pools = new JitterPools(_world);
        _world.PreSubStep += TestTriggerPairs;
        SetUpContacts();
        _rayPre = RayPre;
        _rayPost = RayPost;
    }

    public Scene Scene { get; }

    /// <summary>The one global gravity; any behaviour may read or write it at any time. A change wakes sleeping bodies.</summary>
    public Vector3 Gravity
    {
        get => _world.Gravity.ToNumerics();
        set
        {
            if (_disposed || value == _world.Gravity.ToNumerics())
            {
                return;
            }

            _world.Gravity = value.ToJitter();
            foreach (var b in _bodies)
            {
                if (!b.AppliedKinematic)
                {
                    b.JitterBody.SetActivationState(true);
                }
            }
        }
    }

    internal World Jitter => _world;

    internal JitterPools Pools => _pools;

    internal IReadOnlyList<PhysicsBody> Bodies => _bodies;

    internal IReadOnlyList<PhysicsBody> StaticBodies => _statics;

    internal bool IsDisposed => _disposed;

    /// <summary>One fixed step of <paramref name="dt"/> seconds, called by the loop after the behaviours' physics steps.</summary>
    /// <exception cref="ObjectDisposedException">The world went with its scene: stepping it is the caller's mistake.</exception>
    internal void Step(float dt)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);

        _triggerPairs.Clear();
        PollChanges();
        Flush();
        SyncBeforeStep(dt);
        PollJoints();
        if (Scene.Loop.Clock is { } clock)
        {
            var start = Stopwatch.GetTimestamp();
            var callbacks = clock.CallbackTicks;
            _world.Step(dt, multiThread: false);
            clock.WorldTicks += Stopwatch.GetTimestamp() - start - (clock.CallbackTicks - callbacks);
        }
        else
        {
            _world.Step(dt, multiThread: false);
        }

        WriteBack();
        CollectEvents();
        DeliverEvents();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _bodies.Clear();
        _statics.Clear();
        _staticColliders.Clear();
        _touchedStatics.Clear();
        _drivenStatics.Clear();
        _joints.Clear();
        _pendingBodies.Clear();
        _pendingColliders.Clear();
        ClearEvents();
        _world.Dispose();
    }

    /// <summary>Keeps shapes of one body apart, applies the layer matrix and joints, and records trigger overlaps.</summary>
    private sealed class PairFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => world.FilterPair(proxyA, proxyB);
    }
}
