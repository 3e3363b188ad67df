using System.Numerics;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Animation;

/// <summary>
/// The animation of a character model: parameters by name and layer weights, turned each frame by its
/// <see cref="Controller"/> into a pose of the <see cref="Skeleton"/> in this object's local space.
/// </summary>
/// <remarks>
/// <para>
/// Parameters: any name may be set; an unknown name reads as 0 / false. Each name holds one value: a bool
/// is kept as 1 or 0 and the last setter decides the kind. Once a name was set, setting and reading it
/// allocate nothing, and reading by id is an array read. Layer 0 starts at weight 1, every other layer at 0.
/// </para>
/// <para>
/// The pose: the controller's picked state blends in over <see cref="BlendSeconds"/> (the joint rotations of
/// the weighted states summed and normalised, the hips offsets averaged) and runs down the skeleton. While a
/// <see cref="LimbSolver"/> on this object is enabled with a target, the hands reach for it. Without a
/// controller the animator holds the rest pose; a disabled animator holds its pose.
/// </para>
/// <para>
/// Where the controller can save what a pose is made of (<see cref="AnimatorController.PoseInputs"/>) and no limb solver
/// reaches, a frame step saves that and the pose is worked out where it is first read (<see cref="LocalJointPositions"/> and
/// what reads through it), to the bit as at once; a puppet keeps a copy of the makings instead and works the pose out
/// itself only where it needs it. A pose nobody read before the next frame step is never worked out.
/// </para>
/// </remarks>
public sealed class Animator : Behaviour
{
    /// <summary>Seconds a change of state (or of the limb solver) takes to blend in.</summary>
    public const float BlendSeconds = 0.15f;

    private readonly Dictionary<string, int> _ids = new(StringComparer.Ordinal);
    private readonly List<string> _names = [];
    private float[] _values = new float[16];
    private AnimatorParameterKind[] _kinds = new AnimatorParameterKind[16];
    private float[] _layerWeights = [1f, 0f, 0f, 0f, 0f, 0f, 0f, 0f];

    private readonly Vector3[] _pose = Skeleton.RestPose.ToArray();
    private float[] _stateWeights = [];
    private PoseMaker _maker = new(1);

    /// <summary>
    /// The frame's pose is not worked out yet: <see cref="_saved"/> holds what it is made of (the state weights, then what the
    /// controller saved of itself), and it is worked out where it is read, or never if nothing reads it before the next frame.
    /// </summary>
    private bool _posePending;
    private float[] _saved = [];
    private readonly Vector3[] _worldPose = new Vector3[Skeleton.JointCount];
    private int _poseVersion;
    private int _worldPoseVersion = -1;
    private int _worldTransformVersion;
    private float _limbBlend;
    private LimbSolver? _solver;
    private AnimatorController? _controller;

    /// <summary>A puppet that kept this pose to show it later: it is shown before the pose changes.</summary>
    private Puppet? _holder;

    [ThreadStatic]
    private static bool t_poseAtOnce;

    /// <summary>Set on a thread to have its animators work out every pose at once: the reference the poses worked out later are compared with.</summary>
    internal static bool PoseAtOnce
    {
        get => t_poseAtOnce;
        set => t_poseAtOnce = value;
    }

    /// <summary>
    /// What the animator plays. Taking one makes its parameters known (a name not set yet gets the controller's
    /// kind), starts in its state 0 and poses it; the game gives it before the first frame.
    /// </summary>
    /// <exception cref="InvalidOperationException">The animator has a controller already.</exception>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (_controller is not null)
            {
                throw new InvalidOperationException($"{this} has a controller already.");
            }

            foreach (var (name, kind) in value.Parameters)
            {
                var known = _ids.ContainsKey(name);
                var id = GetParameterId(name);
                if (!known)
                {
                    _kinds[id] = kind;
                }
            }

            _controller = value;
            _maker = new PoseMaker(value.StateCount);
            _saved = new float[value.StateCount + value.PoseInputs];
            _stateWeights = new float[value.StateCount];
            _stateWeights[0] = 1f;
            value.Attach(this);
            Evaluate();
        }
    }

    /// <summary>Bumped on every change of a parameter or a layer weight, so a pose can be kept until it changes.</summary>
    public int Version { get; private set; }

    public int ParameterCount => _names.Count;

    public int LayerCount => _layerWeights.Length;

    /// <summary>The controller's state the parameters pick now (the pose may still be blending towards it); 0 without a controller.</summary>
    public int State => _controller?.PickState(this) ?? 0;

    /// <summary>The current pose in this object's local space, by <see cref="SkeletonJoint"/>.</summary>
    public ReadOnlySpan<Vector3> LocalJointPositions
    {
        get
        {
            if (_posePending)
            {
                Settle();
            }

            return _pose;
        }
    }

    public string GetParameterName(int id) => _names[id];

    public AnimatorParameterKind GetParameterKind(int id) => _kinds[id];

    /// <summary>The id of a parameter name, made on first use (or when a controller that reads it is taken).</summary>
    public int GetParameterId(string name)
    {
        if (_ids.TryGetValue(name, out var id))
        {
            return id;
        }

        id = _names.Count;
        _names.Add(name);
        _ids.Add(name, id);
        if (id == _values.Length)
        {
            Array.Resize(ref _values, id * 2);
            Array.Resize(ref _kinds, id * 2);
        }

        return id;
    }

    public void SetFloat(string name, float value) => SetFloat(GetParameterId(name), value);

    public void SetFloat(int id, float value) => Set(id, value, AnimatorParameterKind.Float);

    public float GetFloat(string name) => _ids.TryGetValue(name, out var id) ? _values[id] : 0f;

    public float GetFloat(int id) => _values[id];

    public void SetBool(string name, bool value) => SetBool(GetParameterId(name), value);

    public void SetBool(int id, bool value) => Set(id, value ? 1f : 0f, AnimatorParameterKind.Bool);

    public bool GetBool(string name) => _ids.TryGetValue(name, out var id) && _values[id] != 0f;

    public bool GetBool(int id) => _values[id] != 0f;

    /// <summary>Sets the weight of a layer, clamped to [0, 1]; layers beyond the current count are added.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        if (layer >= _layerWeights.Length)
        {
            Array.Resize(ref _layerWeights, layer + 1);
        }

        _layerWeights[layer] = Math.Clamp(weight, 0f, 1f);
        Version++;
    }

    /// <summary>The weight of a layer; 0 for a layer never set (1 for layer 0).</summary>
    public float GetLayerWeight(int layer)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        return layer < _layerWeights.Length ? _layerWeights[layer] : 0f;
    }

    public Vector3 GetJointLocal(int joint) => LocalJointPositions[joint];

    public Vector3 GetJointLocal(SkeletonJoint joint) => LocalJointPositions[(int)joint];

    /// <summary>A joint of the current pose in world space, through this object's transform as it is now.</summary>
    public Vector3 GetJointWorld(int joint) => Transform.TransformPoint(LocalJointPositions[joint]);

    public Vector3 GetJointWorld(SkeletonJoint joint) => GetJointWorld((int)joint);

    /// <summary>Writes the whole current pose in world space into <paramref name="into"/> (at least <see cref="Skeleton.JointCount"/> long).</summary>
    /// <remarks>Kept between calls until the pose or the transform (or a parent's) changes: then it is a copy.</remarks>
    public void GetWorldPose(Span<Vector3> into)
    {
        var t = Transform;
        if (_worldPoseVersion != _poseVersion || _worldTransformVersion != t.Version)
        {
            Place(LocalJointPositions, t.Position, t.Rotation, t.LossyScale, _worldPose);
            _worldPoseVersion = _poseVersion;
            _worldTransformVersion = t.Version;
        }

        _worldPose.AsSpan().CopyTo(into);
    }

    /// <summary>A pose in a model's space placed in the world by the model's position, rotation and scale.</summary>
    internal static void Place(ReadOnlySpan<Vector3> local, Vector3 position, Quaternion rotation, Vector3 scale, Span<Vector3> into)
    {
        var turn = new Rotation3(rotation);
        for (var j = 0; j < local.Length; j++)
        {
            into[j] = position + turn.Apply(local[j] * scale);
        }
    }

    protected internal override void OnFrame() => Advance(Time.DeltaTime);

    /// <summary>Moves the cycles and blends on by <paramref name="dt"/> seconds and poses the skeleton.</summary>
    internal void Advance(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt))
        {
            return;
        }

        if (_controller is not { } controller)
        {
            return;
        }

        // A kept pose is shown before this one changes; a pose nobody read is dropped unworked.
        _holder?.ShowDue();
        _posePending = false;
        controller.Advance(this, dt);
        var target = controller.PickState(this);
        var step = dt / BlendSeconds;
        for (var s = 0; s < _stateWeights.Length; s++)
        {
            _stateWeights[s] = s == target ? MathF.Min(1f, _stateWeights[s] + step) : MathF.Max(0f, _stateWeights[s] - step);
        }

        _solver ??= SceneObject.GetComponent<LimbSolver>();
        var reaching = _solver is { Enabled: true, IsRemoved: false } && _solver.HasTarget;
        var limbTarget = reaching ? _solver!.Weight : 0f;
        _limbBlend = _limbBlend < limbTarget ? MathF.Min(limbTarget, _limbBlend + step) : MathF.Max(limbTarget, _limbBlend - step);

        // A reaching solver reads the transforms as they are now: such a pose is worked out at once.
        if (t_poseAtOnce || controller.PoseInputs == 0 || (_limbBlend > 0f && _solver is not null))
        {
            Evaluate();
            return;
        }

        _stateWeights.AsSpan().CopyTo(_saved);
        controller.SavePose(this, _saved.AsSpan(_stateWeights.Length));
        _posePending = true;
        _poseVersion++;
    }

    /// <summary>Works out the pose left to be worked out where read.</summary>
    private void Settle()
    {
        _posePending = false;
        _maker.Make(_controller!, live: null, _saved.AsSpan(0, _stateWeights.Length), _saved.AsSpan(_stateWeights.Length), _pose);
    }

    /// <summary>
    /// For a puppet that keeps the makings of this frame's pose (<see cref="PoseMakings"/>): where the pose is not worked out yet,
    /// copies what it is made of into <paramref name="into"/> (<see cref="Makings"/> long) and returns true; else the puppet reads the pose.
    /// </summary>
    internal bool KeepPose(Span<float> into, out AnimatorController? controller, out int states)
    {
        controller = _controller;
        states = _stateWeights.Length;
        if (!_posePending)
        {
            return false;
        }

        _saved.AsSpan().CopyTo(into);
        return true;
    }

    /// <summary>How many numbers <see cref="KeepPose"/> copies, and how many states they weigh.</summary>
    internal (int Length, int States) Makings => (_saved.Length, _stateWeights.Length);

    /// <summary>Keeps the current pose for <paramref name="puppet"/>, which shows it later, until it lets go or the pose changes.</summary>
    internal void Hold(Puppet puppet)
    {
        if (_holder is { } other && other != puppet)
        {
            other.ShowDue();
        }

        _holder = puppet;
    }

    internal void Let(Puppet puppet)
    {
        if (_holder == puppet)
        {
            _holder = null;
        }
    }

    /// <summary>Blends the weighted states' joint rotations (normalised sums) and runs them down the skeleton.</summary>
    private void Evaluate()
    {
        _holder?.ShowDue();
        _posePending = false;
        _maker.Make(_controller!, live: this, _stateWeights, default, _pose);
        if (_limbBlend > 0f && _solver is not null)
        {
            _solver.Reach(_pose, Transform, _limbBlend);
        }

        _poseVersion++;
    }

    private void Set(int id, float value, AnimatorParameterKind kind)
    {
        _values[id] = value;
        _kinds[id] = kind;
        Version++;
    }
}
