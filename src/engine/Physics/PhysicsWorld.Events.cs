using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using FormationRun.Engine.Scenes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace FormationRun.Engine.Physics;

// Contact and trigger events: recorded during the world step, copied out of Jitter2, sorted, then delivered.
public sealed partial class PhysicsWorld
{
    private static readonly Comparison<ContactEvent> ContactOrder = static (a, b) => a.Order.CompareTo(b.Order);

    private readonly List<TriggerPair> _triggerPairs = new(256);
    private readonly List<TriggerEvent> _triggerEvents = new(256);
    private readonly List<ContactEvent> _contactEvents = new(256);
    private readonly Collision _collision = new();
    private List<Overlap> _overlapsNow = new(256);
    private List<Overlap> _overlapsPrev = new(256);
    private List<Overlap> _overlapsNext = new(256);

    // The pair keys of this step's overlaps and where each overlap is, sorted together: plain numbers sort far faster
    // than the overlaps themselves (whose references make every move a tracked write).
    private long[] _overlapKeys = new long[256];
    private int[] _overlapOrder = new int[256];
    private ContactPoint[] _points = new ContactPoint[64];
    private int _pointCount;
    private int _rebinds;

    private enum EventKind
    {
        TriggerEnter,
        TriggerStay,
        TriggerExit,
        ContactBegin,
        ContactEnd,
    }

    /// <summary>
    /// Broad-phase filter, called inside the world step for every pair of shapes whose boxes overlap
    /// while one of them is awake. Triggers never reach the solver: their pairs are kept for TestTriggerPairs.
    /// </summary>
    private bool FilterPair(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IColliderShape sa || proxyB is not IColliderShape sb)
        {
            return true;
        }

        var ca = sa.Collider;
        var cb = sb.Collider;
        var ba = ca.Body;
        var bb = cb.Body;
        if (ba is null || bb is null || ba == bb || !_project.LayersCollide(ca.SceneObject.Layer, cb.SceneObject.Layer))
        {
            return false;
        }

        if (ca.isTrigger || cb.isTrigger)
        {
            // Tested together once the pairs are all found (see TestTriggerPairs): nothing moves before then.
            if (ba.Rigidbody is not null || bb.Rigidbody is not null)
            {
                _triggerPairs.Add(new TriggerPair((RigidBodyShape)proxyA, (RigidBodyShape)proxyB, ca, cb));
            }

            return false;
        }

        return !ba.IsJoinedWith(bb);
    }

    /// <summary>
    /// Called by Jitter2 before each substep. Before the first the world step has found its pairs (the broad phase and
    /// the swept bodies' search both ask the pair filter) and has not moved a body yet, so the trigger pairs the filter
    /// kept are tested here in one go, on the poses they were found at.
    /// </summary>
    private void TestTriggerPairs(TimeStep timeStep)
    {
        var pairs = _triggerPairs;
        if (pairs.Count == 0)
        {
            return;
        }

        var clock = Scene.Loop.Clock;
        var start = clock is null ? 0 : Stopwatch.GetTimestamp();
        for (var i = 0; i < pairs.Count; i++)
        {
            var p = pairs[i];
            if (Overlaps(p.ShapeA, p.ShapeB))
            {
                _overlapsNow.Add(p.A.Id < p.B.Id ? new Overlap(p.A, p.B) : new Overlap(p.B, p.A));
            }
        }

        pairs.Clear();
        if (clock is not null)
        {
            clock.CallbackTicks += Stopwatch.GetTimestamp() - start;
        }
    }

    /// <summary>
    /// Slack (metres) of the quick verdicts: a shape nearer than this to a trigger box's faces (or a trigger sphere's
    /// surface) goes to the full test, so both ways give the same answer.
    /// </summary>
    private const float BoxVerdictSlack = 1e-3f;

    private static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        // Most trigger pairs are a body well inside or well beside a zone's box or sphere: its bounding box settles it
        // (the cheapest test). Boxes and spheres across a zone's face are settled by their own geometry.
        var verdict = BoundsVerdict(a, b);
        if (verdict == 0)
        {
            verdict = (IsBox(a), IsBox(b), IsSphere(a), IsSphere(b)) switch
            {
                (true, true, _, _) => BoxBoxVerdict(a, b),
                (false, true, true, _) => SphereBoxVerdict(a, b),
                (true, false, _, true) => SphereBoxVerdict(b, a),
                (_, _, true, true) => SphereSphereVerdict(a, b),
                (false, true, false, _) when IsCapsule(a) => CapsuleBoxVerdict(a, b),
                (true, false, _, false) when IsCapsule(b) => CapsuleBoxVerdict(b, a),
                _ => 0,
            };
        }

        if (verdict != 0)
        {
            return verdict > 0;
        }

        return FullOverlap(a, b);
    }

    /// <summary>A trigger box or sphere on one side, and the other side's bounding box inside it or clear of it.</summary>
    private static int BoundsVerdict(RigidBodyShape a, RigidBodyShape b)
    {
        var verdict = IsTriggerBox(a) ? BoxVerdict(a, b) : 0;
        if (verdict == 0 && IsTriggerBox(b))
        {
            verdict = BoxVerdict(b, a);
        }

        if (verdict == 0 && IsTriggerSphere(a))
        {
            verdict = SphereVerdict(a, b);
        }

        if (verdict == 0 && IsTriggerSphere(b))
        {
            verdict = SphereVerdict(b, a);
        }

        return verdict;
    }

    internal static int SphereSphereVerdict(RigidBodyShape a, RigidBodyShape b)
    {
        var (p, r) = SphereOf(a);
        var (q, s) = SphereOf(b);
        var distance = Vector3.Distance(p, q);
        return distance > r + s + BoxVerdictSlack ? -1 : distance < r + s - BoxVerdictSlack ? 1 : 0;
    }

    /// <summary>A trigger box on its own body, or moved or turned inside a rigid body's frame (a sensor on a member).</summary>
    private static bool IsTriggerBox(RigidBodyShape s) =>
        s is ColliderBoxShape { Collider.isTrigger: true } or ColliderOffsetShape { OriginalShape: BoxShape, Collider.isTrigger: true };

    private static bool IsBox(RigidBodyShape s) => s is ColliderBoxShape or ColliderOffsetShape { OriginalShape: BoxShape };

    /// <summary>
    /// Two boxes (a zone and a member's box straddling its face): 1 when they overlap by more than the slack along each of
    /// the fifteen axes that can part two boxes, -1 when one of those parts them by more than it, 0 in between.
    /// </summary>
    internal static int BoxBoxVerdict(RigidBodyShape a, RigidBodyShape b)
    {
        var p = BoxFrame.Of(a);
        var q = BoxFrame.Of(b);
        var d = q.Centre - p.Centre;
        var deep = true;
        for (var i = 0; i < 15; i++)
        {
            var axis = i switch
            {
                < 3 => p.Axis(i),
                < 6 => q.Axis(i - 3),
                _ => Vector3.Cross(p.Axis((i - 6) / 3), q.Axis((i - 6) % 3)),
            };

            // Edge pairs that are (nearly) parallel give no axis of their own (the face axes cover them); a near one
            // leaves the verdict to the full test. Edges found parallel to the bit (a member turned only about the
            // upright of a zone that is not turned) are parallel to well within the slack: their axis is left out.
            var length = axis.Length();
            if (length < 1e-4f)
            {
                deep &= length == 0f;
                continue;
            }

            axis /= length;
            var overlap = p.Reach(axis) + q.Reach(axis) - MathF.Abs(Vector3.Dot(d, axis));
            if (overlap < -BoxVerdictSlack)
            {
                return -1;
            }

            if (overlap < BoxVerdictSlack)
            {
                deep = false;
            }
        }

        return deep ? 1 : 0;
    }

    /// <summary>A box collider's shape in world space: centre, axes and half size.</summary>
    private readonly record struct BoxFrame(Vector3 Centre, Vector3 X, Vector3 Y, Vector3 Z, Vector3 Half)
    {
        public static BoxFrame Of(RigidBodyShape box)
        {
            var body = box.RigidBody;
            var (x, y, z) = AxesOf(body);
            var centre = body.Position.ToNumerics();
            if (box is ColliderOffsetShape offset)
            {
                // Inside the body the box sits at Translation, its axes the columns of Transformation.
                var m = offset.Transformation;
                centre += InBody(offset.Translation.X, offset.Translation.Y, offset.Translation.Z, x, y, z);
                (x, y, z) = (InBody(m.M11, m.M21, m.M31, x, y, z), InBody(m.M12, m.M22, m.M32, x, y, z), InBody(m.M13, m.M23, m.M33, x, y, z));
                return new BoxFrame(centre, x, y, z, ((BoxShape)offset.OriginalShape).Size.ToNumerics() * 0.5f);
            }

            return new BoxFrame(centre, x, y, z, ((BoxShape)box).Size.ToNumerics() * 0.5f);
        }

        /// <summary>A body's axes in world space: the rows of its rotation (row vectors).</summary>
        public static (Vector3 X, Vector3 Y, Vector3 Z) AxesOf(JRigidBody body)
        {
            var turn = Matrix4x4.CreateFromQuaternion(body.Orientation.ToNumerics());
            return (new Vector3(turn.M11, turn.M12, turn.M13), new Vector3(turn.M21, turn.M22, turn.M23), new Vector3(turn.M31, turn.M32, turn.M33));
        }

        /// <summary>The world direction of (<paramref name="a"/>, <paramref name="b"/>, <paramref name="c"/>) given along a body's axes.</summary>
        public static Vector3 InBody(float a, float b, float c, Vector3 x, Vector3 y, Vector3 z) => (a * x) + (b * y) + (c * z);

        public Vector3 Axis(int i) => i switch { 0 => X, 1 => Y, _ => Z };

        /// <summary>Half the box's extent along a unit axis.</summary>
        public float Reach(Vector3 axis) =>
            (Half.X * MathF.Abs(Vector3.Dot(X, axis))) + (Half.Y * MathF.Abs(Vector3.Dot(Y, axis))) + (Half.Z * MathF.Abs(Vector3.Dot(Z, axis)));
    }

    private static bool IsSphere(RigidBodyShape s) => s is ColliderSphereShape or ColliderOffsetShape { OriginalShape: SphereShape };

    private static bool IsTriggerSphere(RigidBodyShape s) => IsSphere(s) && ((IColliderShape)s).Collider.isTrigger;

    /// <summary>A sphere collider's centre in world space and its radius.</summary>
    private static (Vector3 Centre, float Radius) SphereOf(RigidBodyShape sphere)
    {
        var body = sphere.RigidBody;
        var centre = body.Position.ToNumerics();
        if (sphere is ColliderOffsetShape offset)
        {
            centre += Vector3.Transform(offset.Translation.ToNumerics(), body.Orientation.ToNumerics());
            return (centre, ((SphereShape)offset.OriginalShape).Radius);
        }

        return (centre, ((SphereShape)sphere).Radius);
    }

    /// <summary>A sphere and a box, by the distance from the sphere's centre to the nearest point of the box.</summary>
    internal static int SphereBoxVerdict(RigidBodyShape sphere, RigidBodyShape box)
    {
        var (centre, radius) = SphereOf(sphere);
        var (boxCentre, x, y, z, half) = BoxFrame.Of(box);
        var d = centre - boxCentre;
        var nearest = boxCentre
            + (Math.Clamp(Vector3.Dot(d, x), -half.X, half.X) * x)
            + (Math.Clamp(Vector3.Dot(d, y), -half.Y, half.Y) * y)
            + (Math.Clamp(Vector3.Dot(d, z), -half.Z, half.Z) * z);
        var distance = Vector3.Distance(nearest, centre);
        return distance > radius + BoxVerdictSlack ? -1 : distance < radius - BoxVerdictSlack ? 1 : 0;
    }

    private static bool IsCapsule(RigidBodyShape s) => s is CapsuleShape or ColliderOffsetShape { OriginalShape: CapsuleShape };

    /// <summary>
    /// A capsule and a box (a member straddling a zone's face), by its axis: 1 when a point of the axis lies nearer to
    /// the box than the radius by more than the slack (its ends, its middle, its point nearest the box's centre), -1
    /// when one of the box's axes parts them by more than it, 0 otherwise.
    /// </summary>
    internal static int CapsuleBoxVerdict(RigidBodyShape capsule, RigidBodyShape box)
    {
        var body = capsule.RigidBody;
        var (x, y, z) = BoxFrame.AxesOf(body);
        var middle = body.Position.ToNumerics();
        CapsuleShape shape;
        Vector3 along;
        if (capsule is ColliderOffsetShape offset)
        {
            // Inside the body the capsule sits at Translation, its axis the second column of Transformation.
            var m = offset.Transformation;
            middle += BoxFrame.InBody(offset.Translation.X, offset.Translation.Y, offset.Translation.Z, x, y, z);
            along = BoxFrame.InBody(m.M12, m.M22, m.M32, x, y, z);
            shape = (CapsuleShape)offset.OriginalShape;
        }
        else
        {
            along = y;
            shape = (CapsuleShape)capsule;
        }

        var half = along * (shape.Length * 0.5f);
        var radius = shape.Radius;
        var (centre, bx, by, bz, extent) = BoxFrame.Of(box);

        // The axis in the box's frame.
        var d = middle - centre;
        var mid = new Vector3(Vector3.Dot(d, bx), Vector3.Dot(d, by), Vector3.Dot(d, bz));
        var arm = new Vector3(Vector3.Dot(half, bx), Vector3.Dot(half, by), Vector3.Dot(half, bz));
        var reach = Vector3.Abs(arm) + new Vector3(radius);
        if (Vector3.Abs(mid) - reach is var gap && (gap.X > extent.X + BoxVerdictSlack || gap.Y > extent.Y + BoxVerdictSlack || gap.Z > extent.Z + BoxVerdictSlack))
        {
            return -1;
        }

        // The point of the axis nearest the box's centre, then the ends and the middle.
        var length2 = arm.LengthSquared();
        var t = length2 > 0f ? Math.Clamp(-Vector3.Dot(mid, arm) / length2, -1f, 1f) : 0f;
        var near = radius - BoxVerdictSlack;
        return OutsideBy(mid + (t * arm), extent) < near || OutsideBy(mid + arm, extent) < near
            || OutsideBy(mid - arm, extent) < near || OutsideBy(mid, extent) < near ? 1 : 0;
    }

    /// <summary>How far a point (in a box's frame) lies outside the box of half size <paramref name="half"/>; 0 inside.</summary>
    private static float OutsideBy(Vector3 p, Vector3 half) => Vector3.Distance(p, Vector3.Clamp(p, -half, half));

    /// <summary>1: the shape's bounding box lies inside the trigger sphere; -1: the box is clear of it; 0: neither is plain.</summary>
    internal static int SphereVerdict(RigidBodyShape sphere, RigidBodyShape shape)
    {
        var (centre, radius) = SphereOf(sphere);
        var other = shape.RigidBody;
        shape.CalculateBoundingBox(other.Orientation, other.Position, out var bounds);
        var min = bounds.Min.ToNumerics();
        var max = bounds.Max.ToNumerics();
        if (Vector3.Distance(Vector3.Clamp(centre, min, max), centre) > radius + BoxVerdictSlack)
        {
            return -1;
        }

        // The box corner farthest from the centre.
        var far = Vector3.Max(Vector3.Abs(min - centre), Vector3.Abs(max - centre));
        return far.Length() < radius - BoxVerdictSlack ? 1 : 0;
    }

    /// <summary>1: the shape's bounding box lies inside the trigger box; -1: a face of the box parts them; 0: neither is plain.</summary>
    internal static int BoxVerdict(RigidBodyShape box, RigidBodyShape shape)
    {
        var (centre, x, y, z, half) = BoxFrame.Of(box);
        var other = shape.RigidBody;
        shape.CalculateBoundingBox(other.Orientation, other.Position, out var bounds);
        var middle = ((bounds.Min + bounds.Max) * 0.5f).ToNumerics() - centre;
        var extent = ((bounds.Max - bounds.Min) * 0.5f).ToNumerics();
        var inside = true;
        for (var axis = 0; axis < 3; axis++)
        {
            var n = axis switch { 0 => x, 1 => y, _ => z };
            var distance = MathF.Abs(Vector3.Dot(middle, n));
            var reach = Vector3.Dot(extent, Vector3.Abs(n));
            var limit = axis switch { 0 => half.X, 1 => half.Y, _ => half.Z };
            if (distance - reach > limit + BoxVerdictSlack)
            {
                return -1;
            }

            if (distance + reach > limit - BoxVerdictSlack)
            {
                inside = false;
            }
        }

        return inside ? 1 : 0;
    }

    internal static bool FullOverlap(RigidBodyShape a, RigidBodyShape b)
    {
        var ja = a.RigidBody;
        var jb = b.RigidBody;
        var oa = ja.Orientation;
        var ob = jb.Orientation;
        var pa = ja.Position;
        var pb = jb.Position;
        return NarrowPhase.Overlap(a, b, oa, ob, pa, pb);
    }

    /// <summary>Called from a body's collide events inside the world step: only the pair is kept.</summary>
    internal void RecordContact(Arbiter arbiter, bool begin)
    {
        ref var data = ref arbiter.Handle.Data;
        var key = data.Key;
        var c1 = FindCollider(arbiter.Body1, key.Key1) ?? FindCollider(arbiter.Body1, key.Key2);
        var c2 = FindCollider(arbiter.Body2, key.Key2) ?? FindCollider(arbiter.Body2, key.Key1);
        if (c1 is null || c2 is null)
        {
            return;
        }

        var low = Math.Min(c1.Id, c2.Id);
        var high = Math.Max(c1.Id, c2.Id);
        var order = ((begin ? 0L : 1L) << 62) | ((long)low << 31) | (uint)high;
        _contactEvents.Add(new ContactEvent(begin, c1, c2, key.Key1, key.Key2, order));
    }

    private static Collider? FindCollider(JRigidBody body, ulong shapeId)
    {
        var shapes = body.Shapes;
        for (var i = 0; i < shapes.Count; i++)
        {
            if (shapes[i].ShapeId == shapeId)
            {
                return (shapes[i] as IColliderShape)?.Collider;
            }
        }

        return null;
    }

    /// <summary>A collider joined another body or left its own: the receivers of its events may be others now.</summary>
    internal void CollidersRebound() => _rebinds++;

    /// <summary>Moves whenever an object's listeners or a collider's body change: what a pair's receivers hear is known until then.</summary>
    private int ReceiverStamp => Scene.ListenersEpoch + _rebinds;

    /// <summary>The events the objects that hear a collider's trigger events listen for (see <see cref="SendTrigger"/>).</summary>
    private static EventListeners HeardBy(Collider c)
    {
        var o = c.SceneObject;
        var heard = o.Listeners;
        if (c.AttachedRigidbody is { } rb && rb.SceneObject != o)
        {
            heard |= rb.SceneObject.Listeners;
        }

        return heard;
    }

    /// <summary>The overlap with what its receivers hear as of now.</summary>
    private Overlap Heeded(in Overlap o)
    {
        var stamp = ReceiverStamp;
        return o.Stamp == stamp ? o : o.With(HeardBy(o.A) | HeardBy(o.B), stamp);
    }

    /// <summary>Turns this step's overlaps into enter / stay / exit and copies the points of new contacts.</summary>
    private void CollectEvents()
    {
        var now = _overlapsNow;
        var prev = _overlapsPrev;
        var next = _overlapsNext;
        SortByPair(now);
        var keys = _overlapKeys;
        var order = _overlapOrder;
        int i = 0, k = 0;
        while (i < now.Count || k < prev.Count)
        {
            if (i > 0 && i < now.Count && keys[i] == keys[i - 1])
            {
                i++;
                continue;
            }

            var cmp = i >= now.Count ? 1 : k >= prev.Count ? -1 : keys[i].CompareTo(prev[k].Key);
            if (cmp < 0)
            {
                var o = Heeded(now[order[i]]);
                next.Add(o);
                _triggerEvents.Add(new TriggerEvent(EventKind.TriggerEnter, o));
                i++;
            }
            else if (cmp == 0)
            {
                // The pair as it was: what its receivers hear goes on with it.
                var o = Heeded(prev[k]);
                next.Add(o);
                _triggerEvents.Add(new TriggerEvent(EventKind.TriggerStay, o));
                i++;
                k++;
            }
            else
            {
                // Jitter2 skips pairs of sleeping or static bodies: such a pair is still overlapping.
                var p = Heeded(prev[k]);
                if (!p.A.Body!.JitterBody.IsActive && !p.B.Body!.JitterBody.IsActive)
                {
                    next.Add(p);
                    _triggerEvents.Add(new TriggerEvent(EventKind.TriggerStay, p));
                }
                else
                {
                    _triggerEvents.Add(new TriggerEvent(EventKind.TriggerExit, p));
                }

                k++;
            }
        }

        now.Clear();
        prev.Clear();
        _overlapsPrev = next;
        _overlapsNext = prev;

        _pointCount = 0;
        var events = CollectionsMarshal.AsSpan(_contactEvents);
        for (var e = 0; e < events.Length; e++)
        {
            ref var ev = ref events[e];
            ev.First = _pointCount;
            if (ev.Begin && _world.GetArbiter(ev.Key1, ev.Key2, out var arbiter))
            {
                CopyPoints(arbiter);
            }

            ev.Count = _pointCount - ev.First;
        }

        _contactEvents.Sort(ContactOrder);
    }

    /// <summary>
    /// Puts the overlaps' pair keys in order, each with the place of its overlap in the list (which stays as it is). Two
    /// overlaps with one key are the same pair of colliders, so what is read does not depend on how the sort treats
    /// equal keys.
    /// </summary>
    private void SortByPair(List<Overlap> overlaps)
    {
        var items = CollectionsMarshal.AsSpan(overlaps);
        if (_overlapKeys.Length < items.Length)
        {
            var size = Math.Max(items.Length, _overlapKeys.Length * 2);
            _overlapKeys = new long[size];
            _overlapOrder = new int[size];
        }

        var keys = _overlapKeys.AsSpan(0, items.Length);
        var order = _overlapOrder.AsSpan(0, items.Length);
        for (var i = 0; i < items.Length; i++)
        {
            keys[i] = items[i].Key;
            order[i] = i;
        }

        keys.Sort(order);
    }

    private void CopyPoints(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        var p1 = arbiter.Body1.Position.ToNumerics();
        var p2 = arbiter.Body2.Position.ToNumerics();
        var mask = data.UsageMask;
        if ((mask & 1u) != 0)
        {
            AddPoint(p1, p2, data.Contact0);
        }

        if ((mask & 2u) != 0)
        {
            AddPoint(p1, p2, data.Contact1);
        }

        if ((mask & 4u) != 0)
        {
            AddPoint(p1, p2, data.Contact2);
        }

        if ((mask & 8u) != 0)
        {
            AddPoint(p1, p2, data.Contact3);
        }
    }

    private void AddPoint(Vector3 body1, Vector3 body2, in ContactData.Contact c)
    {
        if (_pointCount == _points.Length)
        {
            Array.Resize(ref _points, _points.Length * 2);
        }

        var a = body1 + c.RelativePosition1.ToNumerics();
        var b = body2 + c.RelativePosition2.ToNumerics();
        var n = c.Normal.ToNumerics();

        // Stored as seen from body 2, which the normal pushes.
        _points[_pointCount++] = new ContactPoint((a + b) * 0.5f, n, Vector3.Dot(b - a, n));
    }

    private void DeliverEvents()
    {
        var count = _contactEvents.Count;
        try
        {
            DeliverTriggers(EventKind.TriggerEnter);
            DeliverTriggers(EventKind.TriggerStay);
            DeliverTriggers(EventKind.TriggerExit);

            // By index and up to the count at the start: an event raised meanwhile waits for the next step.
            for (var i = 0; i < count; i++)
            {
                var e = _contactEvents[i];
                // A collider that left the world during delivery hears no more of its pairs.
                if (_disposed || !e.A.InWorld || !e.B.InWorld)
                {
                    continue;
                }

                var points = new ReadOnlySpan<ContactPoint>(_points, e.First, e.Count);
                var kind = e.Begin ? EventKind.ContactBegin : EventKind.ContactEnd;
                var aFirst = e.A.Id < e.B.Id;
                SendContact(kind, aFirst ? e.A : e.B, aFirst ? e.B : e.A, points, receiverIsBody1: aFirst);
                SendContact(kind, aFirst ? e.B : e.A, aFirst ? e.A : e.B, points, receiverIsBody1: !aFirst);
            }
        }
        finally
        {
            _triggerEvents.Clear();
            _contactEvents.RemoveRange(0, count);
        }
    }

    private void DeliverTriggers(EventKind kind)
    {
        var listener = ListenerOf(kind);
        foreach (var e in _triggerEvents)
        {
            // Most pairs are heard by nobody (a crate in a boost zone): while no object's listeners and no collider's body
            // changed since that was found, sending would call nothing.
            if (e.Kind != kind || (e.Pair.Stamp == ReceiverStamp && (e.Pair.Heard & listener) == 0)
                || _disposed || !e.Pair.A.InWorld || !e.Pair.B.InWorld)
            {
                continue;
            }

            SendTrigger(kind, e.Pair.A, e.Pair.B);
            SendTrigger(kind, e.Pair.B, e.Pair.A);
        }
    }

    private void SendTrigger(EventKind kind, Collider receiver, Collider other)
    {
        var o = receiver.SceneObject;
        Call(o, kind, other);
        if (receiver.AttachedRigidbody is { } rb && rb.SceneObject != o)
        {
            Call(rb.SceneObject, kind, other);
        }
    }

    /// <summary>The stored normals push body 2: turned round for a receiver on body 1.</summary>
    private void SendContact(EventKind kind, Collider receiver, Collider other, ReadOnlySpan<ContactPoint> points, bool receiverIsBody1)
    {
        _collision.Set(other, kind == EventKind.ContactBegin ? points : default, receiverIsBody1);
        var o = receiver.SceneObject;
        Call(o, kind, other);
        if (receiver.AttachedRigidbody is { } rb && rb.SceneObject != o)
        {
            Call(rb.SceneObject, kind, other);
        }
    }

    private void Call(SceneObject o, EventKind kind, Collider other)
    {
        // Most objects hear none of it (a crate in a boost zone, a floor tile under a member): nothing to call.
        if ((o.Listeners & ListenerOf(kind)) == 0)
        {
            return;
        }

        var comps = o.Components;
        var n = comps.Count;
        for (var i = 0; i < n && i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.IsRemoved)
            {
                continue;
            }

            try
            {
                switch (kind)
                {
                    case EventKind.TriggerEnter:
                        b.OnTriggerEnter(other);
                        break;
                    case EventKind.TriggerStay:
                        b.OnTriggerStay(other);
                        break;
                    case EventKind.TriggerExit:
                        b.OnTriggerExit(other);
                        break;
                    case EventKind.ContactBegin:
                        b.OnContactBegin(_collision);
                        break;
                    default:
                        b.OnContactEnd(_collision);
                        break;
                }
            }
            catch (Exception ex) when (!Scene.Loop.RethrowExceptions)
            {
                Scene.Loop.Log.Error($"On{kind} of {b} failed: {ex}");
            }
        }
    }

    private static EventListeners ListenerOf(EventKind kind) => kind switch
    {
        EventKind.TriggerEnter => EventListeners.TriggerEnter,
        EventKind.TriggerStay => EventListeners.TriggerStay,
        EventKind.TriggerExit => EventListeners.TriggerExit,
        EventKind.ContactBegin => EventListeners.ContactBegin,
        _ => EventListeners.ContactEnd,
    };

    /// <summary>A collider leaving the world ends its overlaps without an exit.</summary>
    private void PurgeOverlaps(Collider c)
    {
        var list = _overlapsPrev;
        var kept = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var p = list[i];
            if (p.A != c && p.B != c)
            {
                list[kept++] = p;
            }
        }

        list.RemoveRange(kept, list.Count - kept);
    }

    private void ClearEvents()
    {
        _triggerPairs.Clear();
        _triggerEvents.Clear();
        _contactEvents.Clear();
        _overlapsNow.Clear();
        _overlapsPrev.Clear();
        _overlapsNext.Clear();
    }

    /// <summary>
    /// Two overlapping colliders, the lower creation id first, and the events the objects that hear them listen for, as of
    /// <see cref="Stamp"/> (a <see cref="ReceiverStamp"/>).
    /// </summary>
    private readonly struct Overlap
    {
        public Overlap(Collider a, Collider b)
        {
            A = a;
            B = b;
            Key = ((long)a.Id << 32) | (uint)b.Id;
            Stamp = int.MinValue;
        }

        private Overlap(in Overlap o, EventListeners heard, int stamp)
        {
            A = o.A;
            B = o.B;
            Key = o.Key;
            Heard = heard;
            Stamp = stamp;
        }

        public Collider A { get; }

        public Collider B { get; }

        // Worked out once: sorting and merging the step's pairs compare it often.
        public long Key { get; }

        public EventListeners Heard { get; }

        public int Stamp { get; }

        public Overlap With(EventListeners heard, int stamp) => new(this, heard, stamp);
    }

    private readonly record struct TriggerEvent(EventKind Kind, Overlap Pair);

    /// <summary>Shapes of a trigger pair that the pair filter let through, and their colliders.</summary>
    private readonly record struct TriggerPair(RigidBodyShape ShapeA, RigidBodyShape ShapeB, Collider A, Collider B);

    private record struct ContactEvent(bool Begin, Collider A, Collider B, ulong Key1, ulong Key2, long Order)
    {
        public int First;
        public int Count;
    }
}
