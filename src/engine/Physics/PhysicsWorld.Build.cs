/*
 * Turns live rigid bodies and colliders into Jitter2 bodies and shapes, and takes them out again.
 * The Register methods and parent changes only queue work and raise _pending; Flush later does it
 * in a fixed order: rigid bodies, then collider binding, then shapes marked dirty, then the
 * parents-first sort. Bind gives a collider to the body of the nearest live rigid body at or above
 * it, or makes it a static body of its own. Removal is immediate and wakes sleeping neighbours
 * while the old shapes can still be looked up. The lists and the _pending, ShapesDirty and
 * _orderDirty flags carry state between calls, so a new change path must set the flag that Flush
 * tests.
 */
using System.Numerics;
using FormationRun.Engine.Scenes;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace FormationRun.Engine.Physics;

// Joining and leaving the world: bodies are built lazily (next step or query) and taken out at once.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The id breaks ties because List.Sort is not stable: without it, bodies of equal depth could
    /// swap places from one sort to the next.
    /// </summary>
    private static readonly Comparison<PhysicsBody> ParentsFirst = static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Id.CompareTo(b.Id);

    /// <summary>
    /// Bodies of rigid bodies, appended as they are built and put in ParentsFirst order by Flush.
    /// </summary>
    private readonly List<PhysicsBody> _bodies = [];
    private readonly List<PhysicsBody> _statics = [];

    // The collider of each static body, at the same index: the per-step check of their scene fields reads only these.
    private readonly List<Collider> _staticColliders = [];
    /// <summary>
    /// Entries are not taken out when their object leaves; Flush checks each one again and drops
    /// what is no longer live.
    /// </summary>
    private readonly List<Rigidbody> _pendingBodies = [];
    private readonly List<Collider> _pendingColliders = [];
    /// <summary>
    /// Colliders whose rigid body had no body yet during a flush. They are held apart because Bind
    /// runs while _pendingColliders is being walked and then cleared.
    /// </summary>
    private readonly List<Collider> _waiting = [];
    /// <summary>
    /// Scratch list for WakeAround, reused to avoid an allocation per query.
    /// </summary>
    private readonly List<IDynamicTreeProxy> _nearby = [];
    private int _nextBodyId;
    /// <summary>
    /// Incremented before use, so the first collider gets 1 and an Id of 0 means that none was
    /// given.
    /// </summary>
    private int _nextColliderId;
    /// <summary>
    /// While this is false Flush returns at once, so queued work or a dirty flag set without it is
    /// not seen.
    /// </summary>
    private bool _pending;
    private bool _orderDirty;

    /// <summary>Bumped whenever a shape joins the world (and so its broad phase): what a query keeps of the shapes is kept until then.</summary>
    internal int ShapesAdded { get; private set; }

    /// <summary>The nearest live rigid body on the collider's object or above it.</summary>
    internal static Rigidbody? FindOwner(Collider c)
    {
        // No owner to find, so the walk up the hierarchy is spared.
        if (!c.HasOwner)
        {
            return null;
        }

        // The walk starts at the collider's own object. A rigid body that is not live is passed
        // over, so one higher up can own the collider instead.
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Rigidbody rb && rb.IsLive)
                {
                    return rb;
                }
            }
        }

        return null;
    }

    internal void Register(Collider c)
    {
        if (_disposed)
        {
            return;
        }

        // A collider that registers again keeps its first id, so orderings built on ids stay
        // stable.
        if (c.Id == 0)
        {
            c.Id = ++_nextColliderId;
        }

        QueueBind(c);
    }

    internal void Unregister(Collider c)
    {
        // A collider that is queued but not bound has nothing to detach; Flush skips its entry if
        // it is not live by then.
        if (_disposed || c.Body is null)
        {
            return;
        }

        DetachCollider(c);
    }

    internal void Register(Rigidbody rb)
    {
        // PendingBuild keeps the same rigid body from being queued twice before a flush.
        if (_disposed || rb.PendingBuild)
        {
            return;
        }

        rb.PendingBuild = true;
        _pendingBodies.Add(rb);
        _pending = true;
    }

    internal void Unregister(Rigidbody rb)
    {
        if (_disposed || rb.Body is not { } body)
        {
            return;
        }

        rb.Body = null;
        // Must come before the loop below, which clears the shapes whose bounding boxes this looks
        // up.
        WakeAround(body);
        foreach (var c in body.Colliders)
        {
            PurgeOverlaps(c);
            c.Body = null;
            c.Shape = null;

            // A collider whose object is being removed with the body leaves the world next, so it waits for nothing.
            if (c.IsLive && !InRemovedTree(c.Transform))
            {
                QueueBind(c);
            }
        }

        body.Colliders.Clear();
        RemoveBody(body);
    }

    /// <summary>A transform changed parent: its colliders may belong to another body now, and the write-back order changes.</summary>
    internal void OnParentChanged(Transform t)
    {
        if (_disposed)
        {
            return;
        }

        // Only components on this object are handled here; the recursion below covers the
        // descendants, whose owner and depth may have changed too.
        var comps = t.SceneObject.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Collider c when c.World == this && c.IsLive:
                    QueueBind(c);
                    break;
                case Rigidbody { Body: not null }:
                    _orderDirty = true;
                    _pending = true;
                    break;
            }
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            OnParentChanged(t.GetChild(i));
        }
    }

    /// <summary>The centre of mass in world space, from the transform (so a pose set since the last step counts).</summary>
    internal Vector3 WorldCenterOfMass(Rigidbody rb)
    {
        // A body still waiting to be built or reshaped would give a missing or outdated
        // LocalOffset.
        Flush();
        var t = rb.Transform;
        return rb.Body is { } b ? t.Position + Vector3.Transform(b.LocalOffset, t.Rotation) : t.Position;
    }

    /// <summary>Builds what joined since the last step and reshapes what changed.</summary>
    internal void Flush()
    {
        if (!_pending || _disposed)
        {
            return;
        }

        // Lowered before the work, so that whatever is queued during this flush can raise it again
        // for the next one.
        _pending = false;
        for (var i = 0; i < _pendingBodies.Count; i++)
        {
            var rb = _pendingBodies[i];
            // Cleared even if the body is not built below, so that the rigid body can register
            // again later.
            rb.PendingBuild = false;
            if (rb.IsLive && rb.Body is null && rb.World == this)
            {
                CreateBody(rb);
                // Colliders below may so far be static or belong to a rigid body higher up. They
                // are queued before the collider loop, so they move to the new body in this same
                // flush.
                QueueSubtree(rb.Transform);
            }
        }

        _pendingBodies.Clear();
        for (var i = 0; i < _pendingColliders.Count; i++)
        {
            var c = _pendingColliders[i];
            c.PendingBind = false;
            if (c.IsLive && c.World == this)
            {
                Bind(c);
            }
        }

        _pendingColliders.Clear();
        // Requeued only after _pendingColliders is cleared, or they would be lost. QueueBind
        // raises _pending again, so the next flush retries them.
        foreach (var c in _waiting)
        {
            QueueBind(c);
        }

        _waiting.Clear();
        // Runs after all binding, so a body that gained or lost several colliders is refreshed
        // once.
        foreach (var b in _bodies)
        {
            if (b.ShapesDirty)
            {
                RefreshShapes(b);
            }
        }

        foreach (var b in _statics)
        {
            if (b.ShapesDirty)
            {
                RefreshStatic(b);
            }
        }

        if (_orderDirty)
        {
            _orderDirty = false;
            // Depths are all worked out afresh before sorting, since one parent change shifts the
            // depth of a whole subtree.
            foreach (var b in _bodies)
            {
                b.Depth = DepthOf(b.Transform);
            }

            _bodies.Sort(ParentsFirst);
        }

        _pools.Fit(_bodies, _statics);
    }

    private static bool InRemovedTree(Transform t)
    {
        // Checks the ancestors as well: a child of a removed object counts as removed even if it
        // is not marked itself.
        for (var p = t; p is not null; p = p.Parent)
        {
            if (p.SceneObject.IsRemoved)
            {
                return true;
            }
        }

        return false;
    }

    private static int DepthOf(Transform t)
    {
        // A root has depth 0, its child 1 and its grandchild 2.
        var depth = 0;
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            depth++;
        }

        return depth;
    }

    private void QueueBind(Collider c)
    {
        // One entry is enough, since Bind looks up the owner only when the flush reaches it.
        if (c.PendingBind)
        {
            return;
        }

        c.PendingBind = true;
        _pendingColliders.Add(c);
        _pending = true;
    }

    private void QueueSubtree(Transform t)
    {
        var comps = t.SceneObject.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            // Nested rigid bodies do not stop the walk: Bind finds the nearest owner, so their
            // colliders just stay where they are.
            if (comps[i] is Collider c && c.World == this && c.IsLive)
            {
                QueueBind(c);
            }
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            QueueSubtree(t.GetChild(i));
        }
    }

    private void CreateBody(Rigidbody rb)
    {
        var j = _world.CreateRigidBody();
        var body = new PhysicsBody(this, ++_nextBodyId, j, rb.Transform, rb);
        _pools.Reserve(body);
        rb.Body = body;
        body.PoseFromTransform(out var p, out var q);
        j.Position = p.ToJitter();
        j.Orientation = q.ToJitter();
        body.TargetPosition = p;
        body.TargetRotation = q;
        // Records the version the pose was taken from, so that only later moves of the transform
        // count as changes.
        body.SyncedVersion = rb.Transform.Version;

        // Differ from every field, so that the first apply sets them all.
        body.AppliedKinematic = !rb.isKinematic;
        body.AppliedGravity = !rb.useGravity;
        // NaN is unequal to every number, so any mass counts as changed.
        body.AppliedMass = float.NaN;
        ApplySettings(rb);
        // Read after ApplySettings has run; only a body that is not kinematic starts with the
        // initial velocities.
        if (!body.AppliedKinematic)
        {
            j.Velocity = rb.InitialVelocity.ToJitter();
            j.AngularVelocity = rb.InitialAngularVelocity.ToJitter();
        }

        _bodies.Add(body);
        _orderDirty = true;
    }

    /// <summary>Puts a live collider on the right body: its rigid body's, or a static one of its own.</summary>
    private void Bind(Collider c)
    {
        var owner = FindOwner(c);
        var target = owner?.Body;
        if (owner is not null && target is null)
        {
            // Its rigid body is not built yet (it joins at the next flush): the collider waits for it.
            _waiting.Add(c);
            return;
        }

        if (c.Body is { } current)
        {
            // Already in the right place: on its owner's body, or static with no owner. The shape
            // is only marked for a refresh, which keeps the body and its id.
            if (current == target || (target is null && current.Rigidbody is null))
            {
                current.ShapesDirty = true;
                return;
            }

            DetachCollider(c);
        }

        if (target is not null)
        {
            target.Colliders.Add(c);
            c.Body = target;
            c.Shape = null;
            // The shape itself is left to RefreshShapes, later in the same flush.
            target.ShapesDirty = true;
        }
        else
        {
            CreateStaticBody(c);
        }
    }

    private void DetachCollider(Collider c)
    {
        // Callers make sure that the collider has a body.
        var body = c.Body!;
        PurgeOverlaps(c);
        if (body.Rigidbody is null)
        {
            // A static body exists for this one collider, so it goes too; the wake needs c.Shape
            // and so comes first.
            WakeAround(body);
            c.Body = null;
            c.Shape = null;
            body.Colliders.Clear();
            RemoveBody(body);
            return;
        }

        if (c.Shape is { } shape)
        {
            WakeAround(shape);
            // Mass and inertia are left as they are here; ShapesDirty below sends the body through
            // RefreshShapes at the next flush.
            body.JitterBody.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            c.SpareShape = shape as ColliderOffsetShape;
        }

        body.Colliders.Remove(c);
        body.ShapesDirty = true;
        // Losing a shape may leave the body without support, so it must not stay asleep.
        body.JitterBody.SetActivationState(true);
        c.Body = null;
        c.Shape = null;
        _pending = true;
    }

    private void RemoveBody(PhysicsBody body)
    {
        body.Removed = true;
        RemoveJointsOf(body);
        _world.Remove(body.JitterBody);
        if (body.Rigidbody is null)
        {
            // Both lists must lose the same index, or later statics would be paired with the wrong
            // colliders.
            var at = _statics.IndexOf(body);
            _statics.RemoveAt(at);
            _staticColliders.RemoveAt(at);
            body.Transform.StaticColliders--;
            if (body.Driven)
            {
                _drivenStatics.Remove(body);
            }
        }
        else
        {
            _bodies.Remove(body);
        }
    }

    private void CreateStaticBody(Collider c)
    {
        var j = _world.CreateRigidBody();
        var body = new PhysicsBody(this, ++_nextBodyId, j, c.Transform, null);
        _pools.Reserve(body);
        body.Colliders.Add(c);
        c.Body = body;
        var t = c.Transform;
        Measure(c, t.Position, Quaternion.Conjugate(t.Rotation), out var dims);
        // Offset and rotation must be set before PoseFromTransform, which adds them to the
        // transform's pose.
        body.LocalOffset = c.FramePosition;
        body.LocalRotation = c.FrameRotation;
        body.PoseFromTransform(out var p, out var q);
        j.Position = p.ToJitter();
        j.Orientation = q.ToJitter();
        var shape = CreateStaticShape(c, dims);
        c.Shape = shape;
        j.AddShape(shape, MassInertiaUpdateMode.Preserve);
        ShapesAdded++;
        j.MotionType = MotionType.Static;
        body.SyncedVersion = t.Version;
        body.TargetPosition = p;
        body.TargetRotation = q;
        _statics.Add(body);
        _staticColliders.Add(c);
        t.StaticColliders++;
        t.MarkSeen();
        // Done once the shape is on the placed body, so its world bounding box covers the spot
        // where it appeared.
        WakeAround(shape);
    }

    /// <summary>Wakes sleeping bodies near a shape that appears, changes or goes, so they notice.</summary>
    private void WakeAround(RigidBodyShape shape)
    {
        _nearby.Clear();
        var box = shape.WorldBoundingBox;
        _world.DynamicTree.Query(_nearby, box);
        foreach (var proxy in _nearby)
        {
            // Static and kinematic bodies are left alone, as are bodies already awake.
            if (proxy is RigidBodyShape { RigidBody: { } other } && other.MotionType == MotionType.Dynamic && !other.IsActive)
            {
                other.SetActivationState(true);
            }
        }

        // Emptied again so that the list does not keep removed shapes alive.
        _nearby.Clear();
    }

    private void WakeAround(PhysicsBody body)
    {
        foreach (var c in body.Colliders)
        {
            // A collider that is bound but not yet given a shape has no box to search around.
            if (c.Shape is { } s)
            {
                WakeAround(s);
            }
        }
    }
}
