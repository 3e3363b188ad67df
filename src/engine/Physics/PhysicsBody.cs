using System.Numerics;
using FormationRun.Engine.Scenes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace FormationRun.Engine.Physics;

/// <summary>
/// One Jitter2 body: either a <see cref="Physics.Rigidbody"/> with its colliders as shapes, or a
/// single static collider. The body's origin sits at <see cref="LocalOffset"/> in the frame of
/// <see cref="Transform"/> (the centre of mass for rigid bodies), turned by <see cref="LocalRotation"/>.
/// </summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(PhysicsWorld world, int id, JRigidBody body, Transform transform, Rigidbody? rigidbody)
    {
        World = world;
        Id = id;
        JitterBody = body;
        Transform = transform;
        Rigidbody = rigidbody;
        body.Tag = this;
        body.BeginCollide += OnBeginCollide;
        body.EndCollide += OnEndCollide;
    }

    public PhysicsWorld World { get; }

    /// <summary>Creation order in the world.</summary>
    public int Id { get; }

    /// <summary>The Jitter2 body that this one stands for in the world.</summary>
    public JRigidBody JitterBody { get; }

    /// <summary>The transform that the body follows or drives.</summary>
    public Transform Transform { get; }

    /// <summary>Null for the body of a static collider.</summary>
    public Rigidbody? Rigidbody { get; }

    public List<Collider> Colliders { get; } = [];

    /// <summary>Bodies joined to this one by a joint that keeps them from colliding (a body may repeat).</summary>
    public List<PhysicsBody> NoCollide { get; } = [];

    public Vector3 LocalOffset;

    public Quaternion LocalRotation = Quaternion.Identity;

    /// <summary>How far the shapes reach from the centre of mass (sets the floor under a jointed body's inertia).</summary>
    public float Reach;

    /// <summary>Built joints that hold this body.</summary>
    public int Joints;

    /// <summary>Transform version after the last sync or write-back: a different value means something else moved it.</summary>
    public int SyncedVersion = int.MinValue;

    /// <summary>Where the transform wants the body (kinematic and moved static bodies).</summary>
    public Vector3 TargetPosition;

    public Quaternion TargetRotation = Quaternion.Identity;

    /// <summary>A static collider that started to move: driven as a kinematic body from then on.</summary>
    public bool Moving;

    /// <summary>A static body whose transform moved since its last sync: it waits in the world's list of such bodies.</summary>
    public bool Touched;

    /// <summary>A static body on the world's list of driven statics (it turns <see cref="Moving"/> at its first drive).</summary>
    public bool Driven;

    public bool ShapesDirty;

    /// <summary>Bumped whenever the centre of mass (the body's origin) moves; joints re-anchor on it.</summary>
    public int ShapeVersion;

    /// <summary>Depth in the hierarchy: parents write their poses back before their children.</summary>
    public int Depth;

    public bool Removed;

    /// <summary>Awake before the step: a body that falls asleep during it still writes its last pose back.</summary>
    public bool WasActive;

    // Settings last handed to Jitter2, compared each step because the scene fields may change at any time.
    public bool AppliedKinematic;
    public bool AppliedGravity;
    public float AppliedMass;
    public RigidbodyConstraints AppliedConstraints;
    public float AppliedDrag = float.NaN;
    public float AppliedAngularDrag = float.NaN;

    // What a kinematic drive that came to rest worked from: while all of it stays the same the drive would give the
    // same zero velocities again, so it is skipped.
    private bool _resting;
    private float _restInvDt;
    private Vector3 _restTargetPosition;
    private Quaternion _restTargetRotation;
    private JVector _restPosition;
    private JQuaternion _restOrientation;

    public bool IsKinematic => Rigidbody is null || AppliedKinematic;

    /// <summary>The kinematic drive left this body at rest and nothing it reads has changed since.</summary>
    public bool IsResting(float invDt)
    {
        if (!_resting)
        {
            return false;
        }

        ref readonly var data = ref JitterBody.Data;
        _resting = invDt == _restInvDt && TargetPosition == _restTargetPosition && TargetRotation == _restTargetRotation
            && data.Position == _restPosition && data.Orientation == _restOrientation
            && data.Velocity == JVector.Zero && data.AngularVelocity == JVector.Zero;
        return _resting;
    }

    public void MarkResting(float invDt)
    {
        ref readonly var data = ref JitterBody.Data;
        _resting = true;
        _restInvDt = invDt;
        _restTargetPosition = TargetPosition;
        _restTargetRotation = TargetRotation;
        _restPosition = data.Position;
        _restOrientation = data.Orientation;
    }

    public bool IsJoinedWith(PhysicsBody other)
    {
        var list = NoCollide;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] == other)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The body pose that puts the transform where it is now.</summary>
    public void PoseFromTransform(out Vector3 position, out Quaternion rotation)
    {
        var r = Transform.Rotation;
        position = Transform.Position + Vector3.Transform(LocalOffset, r);
        rotation = Quaternion.Normalize(r * LocalRotation);
    }

    private void OnBeginCollide(Arbiter arbiter)
    {
        // Both bodies raise the event: record it once, from the first body.
        if (arbiter.Body1 == JitterBody)
        {
            World.RecordContact(arbiter, begin: true);
        }
    }

    private void OnEndCollide(Arbiter arbiter)
    {
        if (arbiter.Body1 == JitterBody)
        {
            World.RecordContact(arbiter, begin: false);
        }
    }
}
