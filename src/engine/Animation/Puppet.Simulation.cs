using System.Numerics;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Animation;

// The ragdoll itself: Verlet particles at the joints, solved by position projection.
public sealed partial class Puppet
{
    /// <summary>Solver passes per step over torso, limbs and ground.</summary>
    private const int Iterations = 4;

    /// <summary>Share of the gap to the animated pose closed per second at pin weight 1 (half per 0.02 s step).</summary>
    private const float PinRate = 25f;

    /// <summary>Share of a limb's angle error that one solver pass corrects at muscle weight 1.</summary>
    private const float MusclePerPass = 0.5f;

    private const float Damping = 0.985f;

    /// <summary>Share of the sliding speed a joint on the ground loses per step.</summary>
    private const float Friction = 0.6f;

    /// <summary>Below this slide per step (metres at scale 1) a joint on the ground sticks.</summary>
    private const float StickBelow = 0.004f;

    /// <summary>Muscle left in a dead figure: none, or its limbs would keep pushing it across the ground.</summary>
    private const float DeadMuscle = 0f;

    /// <summary>How far (metres, at scale 1) the hips may drift from the animated hips, alive and dead.</summary>
    private const float AliveLeash = 0.9f;

    private const float DeadLeash = 2f;

    /// <summary>Forward speed given to the upper body as the figure goes limp, so it falls over instead of balancing.</summary>
    private const float TopplePush = 0.8f;

    private const float GroundReach = 4f;

    /// <summary>The model moving faster than this (m/s) was put somewhere, not moved.</summary>
    private const float TeleportSpeed = 40f;

    /// <summary>Cap on the model's acceleration the figure feels (m/s²), so a sudden stop jolts but cannot fling it.</summary>
    private const float MaxFeltAcceleration = 60f;

    /// <summary>A puppet that missed this many frames of steps (disabled, inactive) starts again from the animated pose.</summary>
    private const int RestartAfterFrames = 5;

    /// <summary>The torso is one rigid piece; the elbows, hands, knees and feet hang from it.</summary>
    private static readonly int[] s_torso =
    [
        (int)SkeletonJoint.Hips, (int)SkeletonJoint.Spine, (int)SkeletonJoint.Chest, (int)SkeletonJoint.Neck, (int)SkeletonJoint.Head,
        (int)SkeletonJoint.UpperArmL, (int)SkeletonJoint.UpperArmR, (int)SkeletonJoint.UpperLegL, (int)SkeletonJoint.UpperLegR,
    ];

    private static readonly int[] s_limbs =
    [
        (int)SkeletonJoint.LowerArmL, (int)SkeletonJoint.HandL, (int)SkeletonJoint.LowerArmR, (int)SkeletonJoint.HandR,
        (int)SkeletonJoint.LowerLegL, (int)SkeletonJoint.FootL, (int)SkeletonJoint.LowerLegR, (int)SkeletonJoint.FootR,
    ];

    private static readonly int[] s_upperBody =
    [
        (int)SkeletonJoint.Chest, (int)SkeletonJoint.Neck, (int)SkeletonJoint.Head, (int)SkeletonJoint.UpperArmL,
        (int)SkeletonJoint.LowerArmL, (int)SkeletonJoint.HandL, (int)SkeletonJoint.UpperArmR, (int)SkeletonJoint.LowerArmR, (int)SkeletonJoint.HandR,
    ];

    private readonly Vector3[] _x = new Vector3[Skeleton.JointCount];
    private readonly Vector3[] _prev = new Vector3[Skeleton.JointCount];
    private readonly Vector3[] _target = new Vector3[Skeleton.JointCount];

    /// <summary>The animated limb bones of this step (by <see cref="s_limbs"/>) and their lengths, the same for every solver pass.</summary>
    private readonly Vector3[] _bones = new Vector3[s_limbs.Length];
    private readonly float[] _boneLengths = new float[s_limbs.Length];

    /// <summary>The torso's shape in the model's space, about its centre; it stops following the animation while dead.</summary>
    private readonly Vector3[] _torsoShape = new Vector3[s_torso.Length];
    private readonly Vector3[] _torsoWorld = new Vector3[s_torso.Length];
    private Quaternion _torsoTurn = Quaternion.Identity;
    private Vector3 _framePosition;
    private Quaternion _frameRotation = Quaternion.Identity;
    private float _kinematic;
    private float _alive = 1f;
    private bool _toppled;
    private bool _shaped;
    private int _lastStepFrame;
    private Vector3 _frameVelocity;
    private bool _frameVelocityKnown;
    private bool _simulating;
    private bool _hasGround;
    private Vector3 _groundPoint;
    private Vector3 _groundNormal = Vector3.UnitY;

    /// <summary>One step of <paramref name="dt"/> seconds; the shown pose is refreshed at the end.</summary>
    internal void Step(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt))
        {
            return;
        }

        Resolve();
        var frame = FrameSource;
        var position = frame.Position;
        var rotation = frame.Rotation;
        var size = MathF.Abs(frame.LossyScale.Y);
        WriteTarget(_target);
        var frameCount = Time.FrameCount;
        if (!_simulating || frameCount - _lastStepFrame > RestartAfterFrames)
        {
            _simulating = false;
            Restart(position, rotation);
        }

        _lastStepFrame = frameCount;
        var rate = blendTime > 1e-4f ? dt / blendTime : 1f;
        _kinematic = Toward(_kinematic, mode == PuppetMode.Kinematic ? 1f : 0f, rate);
        _alive = Toward(_alive, state == PuppetState.Alive ? 1f : 0f, rate);

        if (_kinematic >= 1f)
        {
            HoldAnimated(position, rotation, dt);
            return;
        }

        var lag = FrameAcceleration(position, dt) * -_alive;
        Carry(position, rotation, _alive);
        _framePosition = position;
        _frameRotation = rotation;

        var gravity = Scene.HasPhysics ? Scene.Physics.Gravity : Loop.Project.Gravity;
        Integrate((gravity + lag) * (dt * dt));
        Topple(rotation, dt);

        var pull = MathF.Min(1f, Weight(pinWeight) * _alive * PinRate * dt);
        if (pull > 0f)
        {
            for (var j = 0; j < Skeleton.JointCount; j++)
            {
                _x[j] += (_target[j] - _x[j]) * pull;
            }
        }

        ShapeTorso(rotation, size);
        MeasureBones();
        FindGround(position, gravity, size);
        var muscle = MathUtil.Lerp(DeadMuscle, Weight(muscleWeight), _alive) * MusclePerPass;
        for (var i = 0; i < Iterations; i++)
        {
            MatchTorso();
            SolveLimbs(muscle);
            PushOutOfGround(size);
        }

        GroundFriction(size);

        // A fully kinematic figure holds the animated pose, so going active starts from it at rest.
        if (_kinematic >= 1f)
        {
            _target.CopyTo(_x, 0);
            _target.CopyTo(_prev, 0);
        }

        Leash(MathUtil.Lerp(DeadLeash, AliveLeash, _alive) * size);
        if (!IsSane(size))
        {
            Restart(position, rotation);
        }

        var mapping = Weight(mappingWeight) * (1f - _kinematic);
        for (var j = 0; j < Skeleton.JointCount; j++)
        {
            _shown[j] = mapping > 0f ? Vector3.Lerp(_target[j], _x[j], mapping) : _target[j];
        }
    }

    /// <summary>
    /// A fully kinematic figure shows the animated pose and rests in it, so its step is the pose copied: what a full
    /// step would leave behind is kept (the model's movement, the toppled flag), the rest starts afresh when it goes active.
    /// </summary>
    private void HoldAnimated(Vector3 position, Quaternion rotation, float dt)
    {
        FrameAcceleration(position, dt);
        _framePosition = position;
        _frameRotation = rotation;
        _toppled = _alive <= 0f;
        _torsoTurn = Quaternion.Identity;
        if (_alive > 0f)
        {
            // A live figure takes its torso from the animation at its next full step.
            _shaped = false;
        }

        _target.CopyTo(_x, 0);
        _target.CopyTo(_prev, 0);
        _target.CopyTo(_shown, 0);

        // A full step looks for the ground, and a query builds what joined the world since its last step: so does this
        // one, so bodies are built at the same moment either way.
        if (Scene.HasPhysics)
        {
            Scene.Physics.Flush();
        }
    }

    /// <summary>Refreshes <see cref="JointPositions"/>: the animated pose now, blended towards the ragdoll carried to the model's current place.</summary>
    private void Show()
    {
        if (!_simulating)
        {
            ShowAnimated();
            return;
        }

        WriteTarget(_shown);
        var mapping = Weight(mappingWeight) * (1f - _kinematic);
        if (mapping <= 0f)
        {
            return;
        }

        var frame = FrameSource;
        var turn = new Rotation3(frame.Rotation * Quaternion.Conjugate(_frameRotation));
        var position = frame.Position;
        for (var j = 0; j < Skeleton.JointCount; j++)
        {
            var ragdoll = _x[j];
            if (_alive > 0f)
            {
                ragdoll = Vector3.Lerp(ragdoll, position + turn.Apply(ragdoll - _framePosition), _alive);
            }

            _shown[j] = Vector3.Lerp(_shown[j], ragdoll, mapping);
        }
    }

    private void Restart(Vector3 position, Quaternion rotation)
    {
        _target.CopyTo(_x, 0);
        _target.CopyTo(_prev, 0);
        _torsoTurn = Quaternion.Identity;
        _shaped = false;
        _frameVelocityKnown = false;
        _framePosition = position;
        _frameRotation = rotation;
        if (!_simulating)
        {
            _kinematic = mode == PuppetMode.Kinematic ? 1f : 0f;
            _alive = state == PuppetState.Alive ? 1f : 0f;
            _toppled = _alive <= 0f;
        }

        _simulating = true;
    }

    /// <summary>
    /// The model's acceleration since the last step: a carried figure feels it backwards, so it sags as
    /// its member is thrown and flops on landing. Jumps in place (teleports) count as no acceleration.
    /// </summary>
    private Vector3 FrameAcceleration(Vector3 position, float dt)
    {
        var velocity = (position - _framePosition) / dt;
        if (!_frameVelocityKnown || velocity.LengthSquared() > TeleportSpeed * TeleportSpeed)
        {
            _frameVelocity = velocity.LengthSquared() > TeleportSpeed * TeleportSpeed ? Vector3.Zero : velocity;
            _frameVelocityKnown = true;
            return Vector3.Zero;
        }

        var acceleration = (velocity - _frameVelocity) / dt;
        _frameVelocity = velocity;
        var length = acceleration.Length();
        return length > MaxFeltAcceleration ? acceleration * (MaxFeltAcceleration / length) : acceleration;
    }

    /// <summary>Moves the figure (position and velocity) with the model's own movement since the last step, by <paramref name="amount"/>.</summary>
    private void Carry(Vector3 position, Quaternion rotation, float amount)
    {
        if (amount <= 0f)
        {
            return;
        }

        var turn = new Rotation3(rotation * Quaternion.Conjugate(_frameRotation));
        for (var j = 0; j < Skeleton.JointCount; j++)
        {
            _x[j] = Vector3.Lerp(_x[j], position + turn.Apply(_x[j] - _framePosition), amount);
            _prev[j] = Vector3.Lerp(_prev[j], position + turn.Apply(_prev[j] - _framePosition), amount);
        }
    }

    private void Integrate(Vector3 fall)
    {
        for (var j = 0; j < Skeleton.JointCount; j++)
        {
            var velocity = (_x[j] - _prev[j]) * Damping;
            _prev[j] = _x[j];
            _x[j] += velocity + fall;
        }
    }

    /// <summary>Once a figure is fully limp, tips its upper body forwards.</summary>
    private void Topple(Quaternion rotation, float dt)
    {
        if (_alive > 0f)
        {
            _toppled = false;
            return;
        }

        if (_toppled)
        {
            return;
        }

        _toppled = true;
        var push = Vector3.Transform(Vector3.UnitZ, rotation) * (TopplePush * dt);
        foreach (var j in s_upperBody)
        {
            _prev[j] -= push;
        }
    }

    /// <summary>Takes the torso's shape from the animation while alive, and turns it the way the model faces.</summary>
    private void ShapeTorso(Quaternion rotation, float size)
    {
        if (_alive > 0f || !_shaped)
        {
            ReadOnlySpan<Vector3> local = _animator is { IsRemoved: false } a ? a.LocalJointPositions : Skeleton.RestPose;
            var centre = Vector3.Zero;
            foreach (var j in s_torso)
            {
                centre += local[j];
            }

            centre /= s_torso.Length;
            for (var i = 0; i < s_torso.Length; i++)
            {
                _torsoShape[i] = local[s_torso[i]] - centre;
            }

            _shaped = true;
        }

        var turn = new Rotation3(rotation);
        for (var i = 0; i < s_torso.Length; i++)
        {
            _torsoWorld[i] = turn.Apply(_torsoShape[i] * size);
        }
    }

    /// <summary>Sets the torso joints to the rigid torso shape, best fitted (rotation and centre) to where they are.</summary>
    private void MatchTorso()
    {
        var centre = Vector3.Zero;
        foreach (var j in s_torso)
        {
            centre += _x[j];
        }

        centre /= s_torso.Length;

        // Columns of the covariance sum of (current offset) x (shape offset)^T.
        Vector3 a0 = default, a1 = default, a2 = default;
        for (var i = 0; i < s_torso.Length; i++)
        {
            var p = _x[s_torso[i]] - centre;
            var q = _torsoWorld[i];
            a0 += p * q.X;
            a1 += p * q.Y;
            a2 += p * q.Z;
        }

        // Rotation extraction by quaternion iterations (Müller et al. 2016), warm-started from the last step.
        var turn = _torsoTurn;
        for (var k = 0; k < 4; k++)
        {
            var axes = new Rotation3(turn);
            var r0 = axes.X;
            var r1 = axes.Y;
            var r2 = axes.Z;
            var omega = (Vector3.Cross(r0, a0) + Vector3.Cross(r1, a1) + Vector3.Cross(r2, a2))
                / (MathF.Abs(Vector3.Dot(r0, a0) + Vector3.Dot(r1, a1) + Vector3.Dot(r2, a2)) + 1e-9f);
            var angle = omega.Length();
            if (!(angle > 1e-7f))
            {
                break;
            }

            turn = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(omega / angle, MathF.Min(angle, 1f)) * turn);
        }

        if (!float.IsFinite(turn.W))
        {
            turn = Quaternion.Identity;
        }

        _torsoTurn = turn;
        var placed = new Rotation3(turn);
        for (var i = 0; i < s_torso.Length; i++)
        {
            _x[s_torso[i]] = centre + placed.Apply(_torsoWorld[i]);
        }
    }

    /// <summary>Muscles turn each limb bone towards its animated direction (in the torso's frame), both ends meeting halfway; then the bone keeps its length.</summary>
    private void SolveLimbs(float muscle)
    {
        var parents = Skeleton.Parents;
        var torso = new Rotation3(_torsoTurn);
        for (var k = 0; k < s_limbs.Length; k++)
        {
            var j = s_limbs[k];
            var p = parents[j];
            var bone = _bones[k];
            if (muscle > 0f)
            {
                var error = (_x[p] + torso.Apply(bone) - _x[j]) * (muscle * 0.5f);
                _x[j] += error;
                _x[p] -= error;
            }

            var d = _x[j] - _x[p];
            var length = d.Length();
            if (length > 1e-6f)
            {
                var fix = d * (0.5f * (1f - (_boneLengths[k] / length)));
                _x[j] -= fix;
                _x[p] += fix;
            }
        }
    }

    private void MeasureBones()
    {
        var parents = Skeleton.Parents;
        for (var k = 0; k < s_limbs.Length; k++)
        {
            var j = s_limbs[k];
            var bone = _target[j] - _target[parents[j]];
            _bones[k] = bone;
            _boneLengths[k] = bone.Length();
        }
    }

    /// <summary>Finds the ground under the model: the first solid collider that is static or kinematic, not the member's own.</summary>
    private void FindGround(Vector3 origin, Vector3 gravity, float size)
    {
        _hasGround = false;
        if (!Scene.HasPhysics)
        {
            return;
        }

        var down = gravity.LengthSquared() > 1e-8f ? Vector3.Normalize(gravity) : -Vector3.UnitY;
        var reach = GroundReach * MathF.Max(size, 1e-3f);
        var physics = Scene.Physics;
        for (var tries = 0; tries < 4 && reach > 0f; tries++)
        {
            if (!physics.Raycast(origin, down, out var hit, reach, _groundMask, hitTriggers: false))
            {
                return;
            }

            var body = hit.Rigidbody;
            if (body is not null && (body == _ownBody || !body.isKinematic))
            {
                origin = hit.Point + (down * 0.02f);
                reach -= hit.Distance + 0.02f;
                continue;
            }

            var normal = hit.Normal;
            var length = normal.Length();
            normal = length > 1e-6f && float.IsFinite(length) ? normal / length : -down;
            if (Vector3.Dot(normal, -down) < 0.3f)
            {
                normal = -down;
            }

            _groundPoint = hit.Point;
            _groundNormal = normal;
            _hasGround = true;
            return;
        }
    }

    private void PushOutOfGround(float size)
    {
        if (!_hasGround)
        {
            return;
        }

        var radii = Skeleton.JointRadii;
        for (var j = 0; j < Skeleton.JointCount; j++)
        {
            var depth = Vector3.Dot(_x[j] - _groundPoint, _groundNormal) - (radii[j] * size);
            if (depth < 0f)
            {
                _x[j] -= _groundNormal * depth;
            }
        }
    }

    /// <summary>Joints on the ground lose their bounce and most of their sliding.</summary>
    private void GroundFriction(float size)
    {
        if (!_hasGround)
        {
            return;
        }

        var radii = Skeleton.JointRadii;
        var stick = StickBelow * size;
        for (var j = 0; j < Skeleton.JointCount; j++)
        {
            var gap = Vector3.Dot(_x[j] - _groundPoint, _groundNormal) - (radii[j] * size);
            if (gap > 1e-3f)
            {
                continue;
            }

            var velocity = _x[j] - _prev[j];
            var slide = velocity - (_groundNormal * Vector3.Dot(velocity, _groundNormal));
            _prev[j] = slide.LengthSquared() < stick * stick ? _x[j] : _x[j] - (slide * (1f - Friction));
        }
    }

    /// <summary>Keeps the hips within <paramref name="reach"/> of the animated hips by moving the whole figure.</summary>
    private void Leash(float reach)
    {
        var hips = (int)SkeletonJoint.Hips;
        var away = _x[hips] - _target[hips];
        var distance = away.Length();
        if (!(distance > reach))
        {
            return;
        }

        var shift = away * (1f - (reach / distance));
        for (var j = 0; j < Skeleton.JointCount; j++)
        {
            _x[j] -= shift;
            _prev[j] -= shift;
        }
    }

    private bool IsSane(float size)
    {
        var limit = 50f * MathF.Max(size, 1f);
        for (var j = 0; j < Skeleton.JointCount; j++)
        {
            var x = _x[j];
            var p = _prev[j];
            if (!float.IsFinite(x.X) || !float.IsFinite(x.Y) || !float.IsFinite(x.Z) || !float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)
                || Vector3.DistanceSquared(x, _target[j]) > limit * limit)
            {
                return false;
            }
        }

        return true;
    }

    private static float Toward(float value, float goal, float step) =>
        value < goal ? MathF.Min(goal, value + step) : MathF.Max(goal, value - step);

    /// <summary>A weight clamped to [0, 1]; NaN counts as 0.</summary>
    private static float Weight(float w) => w > 0f ? (w < 1f ? w : 1f) : 0f;
}
