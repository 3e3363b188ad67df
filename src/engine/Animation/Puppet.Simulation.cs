using System.Numerics;
using System.Runtime.CompilerServices;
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
    private static ReadOnlySpan<byte> Torso =>
    [
        (byte)SkeletonJoint.Hips, (byte)SkeletonJoint.Spine, (byte)SkeletonJoint.Chest, (byte)SkeletonJoint.Neck, (byte)SkeletonJoint.Head,
        (byte)SkeletonJoint.UpperArmL, (byte)SkeletonJoint.UpperArmR, (byte)SkeletonJoint.UpperLegL, (byte)SkeletonJoint.UpperLegR,
    ];

    private static ReadOnlySpan<byte> LimbJoints =>
    [
        (byte)SkeletonJoint.LowerArmL, (byte)SkeletonJoint.HandL, (byte)SkeletonJoint.LowerArmR, (byte)SkeletonJoint.HandR,
        (byte)SkeletonJoint.LowerLegL, (byte)SkeletonJoint.FootL, (byte)SkeletonJoint.LowerLegR, (byte)SkeletonJoint.FootR,
    ];

    /// <summary>The parent of each of <see cref="LimbJoints"/>.</summary>
    private static ReadOnlySpan<byte> LimbParents =>
    [
        (byte)SkeletonJoint.UpperArmL, (byte)SkeletonJoint.LowerArmL, (byte)SkeletonJoint.UpperArmR, (byte)SkeletonJoint.LowerArmR,
        (byte)SkeletonJoint.UpperLegL, (byte)SkeletonJoint.LowerLegL, (byte)SkeletonJoint.UpperLegR, (byte)SkeletonJoint.LowerLegR,
    ];

    private static ReadOnlySpan<byte> UpperBody =>
    [
        (byte)SkeletonJoint.Chest, (byte)SkeletonJoint.Neck, (byte)SkeletonJoint.Head, (byte)SkeletonJoint.UpperArmL,
        (byte)SkeletonJoint.LowerArmL, (byte)SkeletonJoint.HandL, (byte)SkeletonJoint.UpperArmR, (byte)SkeletonJoint.LowerArmR, (byte)SkeletonJoint.HandR,
    ];

    // The figure's state lies inside this object, joint by joint, so a step walks one block of memory.
    private JointVectors _x;
    private JointVectors _prev;
    private JointVectors _target;

    /// <summary>The animated limb bones of this step (by <see cref="LimbJoints"/>) and their lengths, the same for every solver pass.</summary>
    private LimbVectors _bones;
    private LimbFloats _boneLengths;

    /// <summary>The torso's shape in the model's space, about its centre; it stops following the animation while dead.</summary>
    private TorsoVectors _torsoShape;
    private TorsoVectors _torsoWorld;

    /// <summary>Each joint's ball radius at this step's scale.</summary>
    private JointFloats _radii;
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

    // What a step hands to the work after its ground rays, which may run later in a batch on another thread.
    private float _muscle;
    private Vector3 _stepPosition;
    private Quaternion _stepRotation = Quaternion.Identity;
    private float _stepSize;
    private float _stepDt;
    private Vector3 _stepFall;
    private float _stepPull;
    private float _stepMapping;

    /// <summary>The animation's torso joints (in <see cref="Torso"/> order, model space) when this step takes the torso's shape from them.</summary>
    private TorsoVectors _torsoLocal;
    private bool _reshape;
    private bool _torsoFromHeld;
    private bool _solvePending;

    [ThreadStatic]
    private static bool t_poseAtOnce;

    /// <summary>
    /// Set on a thread to have each step work out its animated pose at once (from the animator), each hold copy it at once and each
    /// late frame step work out the shown pose at once: the reference the poses worked out and copied later are compared with.
    /// </summary>
    internal static bool PoseAtOnce
    {
        get => t_poseAtOnce;
        set => t_poseAtOnce = value;
    }

    /// <summary>After a hold: the figure's joints (now and a step ago) are the animated pose of <see cref="_target"/>, not yet copied.</summary>
    private bool _heldPose;

    /// <summary>After a hold: the shown pose is <see cref="_target"/>, not yet copied.</summary>
    private bool _shownHeld;

    /// <summary>
    /// <see cref="_target"/> is the animation's pose <see cref="_heldLocal"/> placed by the model as it stood at the step, not yet worked
    /// out: by the step's work (a full step) or where it is read (a hold).
    /// </summary>
    private bool _targetHeld;
    private JointVectors _heldLocal;

    /// <summary>Where kept, <see cref="_heldLocal"/> is still to be worked out of these (what the animator saved of its pose).</summary>
    private readonly PoseMakings _heldMakings = new();
    private Vector3 _heldPosition;
    private Quaternion _heldRotation = Quaternion.Identity;
    private Vector3 _heldScale;

    /// <summary>The late frame step's pose is still to be worked out from what it kept (see <see cref="Show"/>).</summary>
    private bool _showDue;
    private Animator? _showAnimator;
    private Vector3 _showPosition;
    private Quaternion _showRotation = Quaternion.Identity;
    private Vector3 _showScale;
    private float _showMapping;

    /// <summary>Where kept, the shown animated pose is still to be worked out of these, into <see cref="_showLocal"/>.</summary>
    private readonly PoseMakings _showMakings = new();
    private JointVectors _showLocal;

    /// <summary>
    /// One step of <paramref name="dt"/> seconds. Here, on the stepping thread: what the step reads of the model, the
    /// animation and the world, and the ground rays; the rest follows before the figure is read (see <see cref="StepWork"/>).
    /// </summary>
    internal void Step(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt))
        {
            return;
        }

        Solved();
        Resolve();
        var frame = FrameSource;
        var position = frame.Position;
        var rotation = frame.Rotation;
        var size = MathF.Abs(frame.LossyScale.Y);
        var frameCount = Time.FrameCount;
        var restart = !_simulating || frameCount - _lastStepFrame > RestartAfterFrames;
        var rate = blendTime > 1e-4f ? dt / blendTime : 1f;
        var holds = !restart && Toward(_kinematic, mode == PuppetMode.Kinematic ? 1f : 0f, rate) >= 1f;
        if (_heldPose)
        {
            // The held pose becomes the figure's own once a full step follows: a restart or another hold sets it afresh.
            _heldPose = false;
            if (!restart && !holds)
            {
                TargetHeld();
                ReadOnlySpan<Vector3> held = _target;
                held.CopyTo(_x);
                held.CopyTo(_prev);
            }
        }

        // Every step sets the shown pose (a hold by the flag again, a full step at its end).
        DropShow();
        if (_animator is { IsRemoved: false } posed)
        {
            // Room for the makings of its poses, made at the figure's first step: keeping them later allocates nothing.
            _heldMakings.Fit(posed);
            _showMakings.Fit(posed);
        }

        _shownHeld = false;
        if (!restart && !t_poseAtOnce && _animator is { IsRemoved: false } animator)
        {
            // The step keeps what its animated pose is made of: a full step works it out in its work after the rays (on a helper
            // thread), a hold only where it is read. A restart starts the figure from the pose at once.
            // Where the animator has not worked its pose out yet, what the pose is made of is kept instead (most holds are followed
            // by holds, and no such pose is ever worked out).
            if (!_heldMakings.Keep(animator))
            {
                animator.LocalJointPositions.CopyTo(_heldLocal);
            }

            _heldPosition = position;
            _heldRotation = rotation;
            _heldScale = frame.LossyScale;
            _targetHeld = true;
        }
        else
        {
            _targetHeld = false;
            WriteTarget(_target);
        }

        if (restart)
        {
            _simulating = false;
            Restart(position, rotation);
        }

        _lastStepFrame = frameCount;
        _kinematic = Toward(_kinematic, mode == PuppetMode.Kinematic ? 1f : 0f, rate);
        _alive = Toward(_alive, state == PuppetState.Alive ? 1f : 0f, rate);

        if (_kinematic >= 1f)
        {
            HoldAnimated(position, rotation, dt);
            return;
        }

        var lag = FrameAcceleration(position, dt) * -_alive;
        var gravity = Scene.HasPhysics ? Scene.Physics.Gravity : Loop.Project.Gravity;
        _stepFall = (gravity + lag) * (dt * dt);
        _stepPull = MathF.Min(1f, Weight(pinWeight) * _alive * PinRate * dt);
        _stepPosition = position;
        _stepRotation = rotation;
        _stepSize = size;
        _stepDt = dt;
        TakeTorsoShape();
        FindGround(position, gravity, size);
        _muscle = MathUtil.Lerp(DeadMuscle, Weight(muscleWeight), _alive) * MusclePerPass;
        _stepMapping = Weight(mappingWeight) * (1f - _kinematic);
        if (!StepWork.Add(this))
        {
            Prepare();
            Solve();
            FinishStep();
        }
    }

    /// <summary>
    /// The step's work before the solver passes, from what <see cref="Step"/> copied in: the figure carried, moved and
    /// pulled, its torso shaped and its bones measured for this step.
    /// </summary>
    private void Prepare()
    {
        TargetHeld();
        if (_torsoFromHeld)
        {
            _torsoFromHeld = false;
            CopyTorso(_heldLocal);
        }

        var position = _stepPosition;
        var rotation = _stepRotation;
        var size = _stepSize;
        Move(position, rotation, _stepFall, _stepPull);
        _framePosition = position;
        _frameRotation = rotation;
        Topple(rotation, _stepDt);

        ShapeTorso(rotation, size);
        MeasureBones();
        Span<float> radii = _radii;
        var skeletonRadii = Skeleton.JointRadii;
        for (var j = 0; j < radii.Length; j++)
        {
            radii[j] = skeletonRadii[j] * size;
        }
    }

    /// <summary>The solver passes over torso, limbs and ground, one figure at a time.</summary>
    private void Solve()
    {
        for (var i = 0; i < Iterations; i++)
        {
            MatchTorso();
            SolveLimbs(_muscle);
            PushOutOfGround();
        }
    }

    /// <summary>What follows the solver passes: friction, the leash, the sanity check and the shown pose.</summary>
    private void FinishStep()
    {
        var size = _stepSize;
        GroundFriction(size);
        Leash(MathUtil.Lerp(DeadLeash, AliveLeash, _alive) * size);
        if (!IsSane(size))
        {
            StartOver(_stepPosition, _stepRotation);
        }

        var mapping = _stepMapping;
        ReadOnlySpan<Vector3> x = _x;
        ReadOnlySpan<Vector3> target = _target;
        if (mapping >= 1f)
        {
            x.CopyTo(_shown);
        }
        else if (mapping > 0f)
        {
            for (var j = 0; j < x.Length; j++)
            {
                _shown[j] = Vector3.Lerp(target[j], x[j], mapping);
            }
        }
        else
        {
            target.CopyTo(_shown);
        }
    }

    /// <summary>Works out the animated pose a hold kept the makings of, as <see cref="Animator.GetWorldPose"/> places a pose.</summary>
    private void TargetHeld()
    {
        if (!_targetHeld)
        {
            return;
        }

        _targetHeld = false;
        HeldLocal();
        Animator.Place(_heldLocal, _heldPosition, _heldRotation, _heldScale, _target);
    }

    /// <summary>The kept animated pose in the model's space, worked out of its makings where the step kept those.</summary>
    private void HeldLocal()
    {
        if (_heldMakings.Kept)
        {
            _heldMakings.Make(_heldLocal);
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

        // The figure rests in the pose and shows it: copied only where read (the next full step, JointPositions).
        _heldPose = true;
        _shownHeld = true;
        if (t_poseAtOnce)
        {
            _heldPose = false;
            _shownHeld = false;
            ReadOnlySpan<Vector3> target = _target;
            target.CopyTo(_x);
            target.CopyTo(_prev);
            target.CopyTo(_shown);
        }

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
            Solved();
            ShowAnimated();
            return;
        }

        // What the frame shows is kept as the frame leaves it, and worked out where it is read (JointPositions): a run that
        // draws nothing never works it out. Every step sets the shown pose afresh; the animator works out its next pose
        // only once this one is done (it asks, see Animator.Hold).
        _shownHeld = false;
        var frame = FrameSource;
        _showAnimator = _animator is { IsRemoved: false } a ? a : null;
        _showPosition = frame.Position;
        _showRotation = frame.Rotation;
        _showMapping = Weight(mappingWeight) * (1f - _kinematic);
        if (_showMapping < 1f)
        {
            _showScale = frame.LossyScale;
        }

        _showDue = true;
        _showMakings.Drop();
        if (_showAnimator is { } shown && _showMapping < 1f && !_showMakings.Keep(shown))
        {
            // The animated pose is part of what is shown and was worked out already: the animator keeps it until this is shown.
            shown.Hold(this);
        }
        if (t_poseAtOnce)
        {
            ShowDue();
        }
    }

    /// <summary>Works out the pose the late frame step kept, as the frame left the figure: the animation, the ragdoll or a blend.</summary>
    internal void ShowDue()
    {
        if (!_showDue)
        {
            return;
        }

        _showDue = false;
        Solved();
        var animator = _showAnimator;
        _showAnimator = null;
        if (animator is not null)
        {
            animator.Let(this);
        }

        var mapping = _showMapping;
        if (mapping <= 0f)
        {
            ShowTarget(animator);
            return;
        }

        // At full mapping the ragdoll alone is shown, and the animated pose is not needed.
        var full = mapping >= 1f;
        if (!full)
        {
            ShowTarget(animator);
        }

        var turn = new Rotation3(_showRotation * Quaternion.Conjugate(_frameRotation));
        var position = _showPosition;
        var alive = _alive;
        var framePosition = _framePosition;
        ReadOnlySpan<Vector3> x = _x;
        var shown = _shown.AsSpan(0, x.Length);
        for (var j = 0; j < x.Length; j++)
        {
            var ragdoll = x[j];
            if (alive >= 1f)
            {
                ragdoll = position + turn.Apply(ragdoll - framePosition);
            }
            else if (alive > 0f)
            {
                ragdoll = Vector3.Lerp(ragdoll, position + turn.Apply(ragdoll - framePosition), alive);
            }

            shown[j] = full ? ragdoll : Vector3.Lerp(shown[j], ragdoll, mapping);
        }
    }

    /// <summary>
    /// The animated pose as the late frame step saw the model, into the shown pose: what <see cref="WriteTarget"/> gave then (the
    /// animator places its pose the same way, and holds it until this is done).
    /// </summary>
    private void ShowTarget(Animator? animator)
    {
        if (_showMakings.Kept)
        {
            _showMakings.Make(_showLocal);
            Animator.Place(_showLocal, _showPosition, _showRotation, _showScale, _shown);
            return;
        }

        if (animator is not null)
        {
            Animator.Place(animator.LocalJointPositions, _showPosition, _showRotation, _showScale, _shown);
            return;
        }

        var rest = Skeleton.RestPose;
        for (var j = 0; j < Skeleton.JointCount; j++)
        {
            _shown[j] = _showPosition + Vector3.Transform(rest[j] * _showScale, _showRotation);
        }
    }

    /// <summary>A step or another way of showing sets the whole shown pose: a late frame step's pose still due is dropped.</summary>
    private void DropShow()
    {
        if (_showDue)
        {
            _showDue = false;
            _showMakings.Drop();
            _showAnimator?.Let(this);
            _showAnimator = null;
        }
    }

    private void Restart(Vector3 position, Quaternion rotation)
    {
        StartOver(position, rotation);
        if (!_simulating)
        {
            _kinematic = mode == PuppetMode.Kinematic ? 1f : 0f;
            _alive = state == PuppetState.Alive ? 1f : 0f;
            _toppled = _alive <= 0f;
        }

        _simulating = true;
    }

    /// <summary>The figure back in the animated pose, at rest where the model is.</summary>
    private void StartOver(Vector3 position, Quaternion rotation)
    {
        ReadOnlySpan<Vector3> target = _target;
        target.CopyTo(_x);
        target.CopyTo(_prev);
        _torsoTurn = Quaternion.Identity;
        _shaped = false;
        _frameVelocityKnown = false;
        _framePosition = position;
        _frameRotation = rotation;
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

    /// <summary>
    /// Each joint, one after another: carried (position and velocity) with the model's own movement since the last step
    /// as far as the figure is alive, moved on by its velocity and <paramref name="fall"/>, then pulled by
    /// <paramref name="pull"/> towards its animated position.
    /// </summary>
    private void Move(Vector3 position, Quaternion rotation, Vector3 fall, float pull)
    {
        var amount = _alive;
        var turn = new Rotation3(rotation * Quaternion.Conjugate(_frameRotation));
        var from = _framePosition;
        Span<Vector3> x = _x;
        Span<Vector3> prev = _prev;
        ReadOnlySpan<Vector3> target = _target;
        for (var j = 0; j < x.Length; j++)
        {
            var xj = x[j];
            var pj = prev[j];
            if (amount >= 1f)
            {
                xj = position + turn.Apply(xj - from);
                pj = position + turn.Apply(pj - from);
            }
            else if (amount > 0f)
            {
                xj = Vector3.Lerp(xj, position + turn.Apply(xj - from), amount);
                pj = Vector3.Lerp(pj, position + turn.Apply(pj - from), amount);
            }

            var velocity = (xj - pj) * Damping;
            prev[j] = xj;
            xj += velocity + fall;
            x[j] = pull > 0f ? xj + ((target[j] - xj) * pull) : xj;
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
        Span<Vector3> prev = _prev;
        foreach (var j in UpperBody)
        {
            prev[j] -= push;
        }
    }

    /// <summary>While alive (or not yet shaped), copies the animation's torso joints for this step's torso shape.</summary>
    private void TakeTorsoShape()
    {
        _reshape = _alive > 0f || !_shaped;
        if (!_reshape)
        {
            return;
        }

        if (_targetHeld && _heldMakings.Kept)
        {
            // The kept pose is the animator's pose now: its torso is taken once the work has worked it out (see Prepare).
            _torsoFromHeld = true;
            return;
        }

        _torsoFromHeld = false;
        CopyTorso(_animator is { IsRemoved: false } a ? a.LocalJointPositions : Skeleton.RestPose);
    }

    private void CopyTorso(ReadOnlySpan<Vector3> local)
    {
        var torso = Torso;
        Span<Vector3> into = _torsoLocal;
        for (var i = 0; i < into.Length; i++)
        {
            into[i] = local[torso[i]];
        }
    }

    /// <summary>Takes the torso's shape from the animation while alive, and turns it the way the model faces.</summary>
    private void ShapeTorso(Quaternion rotation, float size)
    {
        Span<Vector3> shape = _torsoShape;
        if (_reshape)
        {
            ReadOnlySpan<Vector3> local = _torsoLocal;
            var centre = Vector3.Zero;
            foreach (var joint in local)
            {
                centre += joint;
            }

            centre /= local.Length;
            for (var i = 0; i < shape.Length; i++)
            {
                shape[i] = local[i] - centre;
            }

            _shaped = true;
        }

        var turn = new Rotation3(rotation);
        Span<Vector3> world = _torsoWorld;
        for (var i = 0; i < world.Length; i++)
        {
            world[i] = turn.Apply(shape[i] * size);
        }
    }

    /// <summary>Sets the torso joints to the rigid torso shape, best fitted (rotation and centre) to where they are.</summary>
    private void MatchTorso()
    {
        var torso = Torso;
        Span<Vector3> x = _x;
        ReadOnlySpan<Vector3> shape = _torsoWorld;
        var centre = Vector3.Zero;
        foreach (var j in torso)
        {
            centre += x[j];
        }

        centre /= torso.Length;

        // Columns of the covariance sum of (current offset) x (shape offset)^T.
        Vector3 a0 = default, a1 = default, a2 = default;
        for (var i = 0; i < shape.Length; i++)
        {
            var p = x[torso[i]] - centre;
            var q = shape[i];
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
        for (var i = 0; i < shape.Length; i++)
        {
            x[torso[i]] = centre + placed.Apply(shape[i]);
        }
    }

    /// <summary>Muscles turn each limb bone towards its animated direction (in the torso's frame), both ends meeting halfway; then the bone keeps its length.</summary>
    private void SolveLimbs(float muscle)
    {
        var joints = LimbJoints;
        var parents = LimbParents;
        Span<Vector3> x = _x;
        ReadOnlySpan<Vector3> bones = _bones;
        ReadOnlySpan<float> lengths = _boneLengths;
        var torso = new Rotation3(_torsoTurn);
        var half = muscle * 0.5f;
        for (var k = 0; k < bones.Length; k++)
        {
            int j = joints[k], p = parents[k];
            var xj = x[j];
            var xp = x[p];
            if (muscle > 0f)
            {
                var error = (xp + torso.Apply(bones[k]) - xj) * half;
                xj += error;
                xp -= error;
            }

            var d = xj - xp;
            var length = d.Length();
            if (length > 1e-6f)
            {
                var fix = d * (0.5f * (1f - (lengths[k] / length)));
                xj -= fix;
                xp += fix;
            }

            x[j] = xj;
            x[p] = xp;
        }
    }

    private void MeasureBones()
    {
        var joints = LimbJoints;
        var parents = LimbParents;
        ReadOnlySpan<Vector3> target = _target;
        Span<Vector3> bones = _bones;
        Span<float> lengths = _boneLengths;
        for (var k = 0; k < bones.Length; k++)
        {
            var bone = target[joints[k]] - target[parents[k]];
            bones[k] = bone;
            lengths[k] = bone.Length();
        }
    }

    private void PushOutOfGround()
    {
        if (!_hasGround)
        {
            return;
        }

        Span<Vector3> x = _x;
        ReadOnlySpan<float> radii = _radii;
        var point = _groundPoint;
        var normal = _groundNormal;
        for (var j = 0; j < x.Length; j++)
        {
            var depth = Vector3.Dot(x[j] - point, normal) - radii[j];
            if (depth < 0f)
            {
                x[j] -= normal * depth;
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

        ReadOnlySpan<Vector3> x = _x;
        Span<Vector3> prev = _prev;
        ReadOnlySpan<float> radii = _radii;
        var point = _groundPoint;
        var normal = _groundNormal;
        var stick = StickBelow * size;
        for (var j = 0; j < x.Length; j++)
        {
            var gap = Vector3.Dot(x[j] - point, normal) - radii[j];
            if (gap > 1e-3f)
            {
                continue;
            }

            var velocity = x[j] - prev[j];
            var slide = velocity - (normal * Vector3.Dot(velocity, normal));
            prev[j] = slide.LengthSquared() < stick * stick ? x[j] : x[j] - (slide * (1f - Friction));
        }
    }

    /// <summary>Keeps the hips within <paramref name="reach"/> of the animated hips by moving the whole figure.</summary>
    private void Leash(float reach)
    {
        const int hips = (int)SkeletonJoint.Hips;
        Span<Vector3> x = _x;
        Span<Vector3> prev = _prev;
        var away = x[hips] - _target[hips];
        var distance = away.Length();
        if (!(distance > reach))
        {
            return;
        }

        var shift = away * (1f - (reach / distance));
        for (var j = 0; j < x.Length; j++)
        {
            x[j] -= shift;
            prev[j] -= shift;
        }
    }

    private bool IsSane(float size)
    {
        var limit = 50f * MathF.Max(size, 1f);
        ReadOnlySpan<Vector3> xs = _x;
        ReadOnlySpan<Vector3> prevs = _prev;
        ReadOnlySpan<Vector3> target = _target;
        for (var j = 0; j < xs.Length; j++)
        {
            var x = xs[j];
            var p = prevs[j];
            if (!float.IsFinite(x.X) || !float.IsFinite(x.Y) || !float.IsFinite(x.Z) || !float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)
                || Vector3.DistanceSquared(x, target[j]) > limit * limit)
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

    [InlineArray(Skeleton.JointCount)]
    private struct JointVectors
    {
        private Vector3 _joint;
    }

    [InlineArray(Skeleton.JointCount)]
    private struct JointFloats
    {
        private float _joint;
    }

    [InlineArray(8)]
    private struct LimbVectors
    {
        private Vector3 _bone;
    }

    [InlineArray(8)]
    private struct LimbFloats
    {
        private float _bone;
    }

    [InlineArray(9)]
    private struct TorsoVectors
    {
        private Vector3 _joint;
    }
}
