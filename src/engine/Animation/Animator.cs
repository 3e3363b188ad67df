using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Animation;

/// <summary>
/// Animation parameters by name and layer weights of a character model; the pose code turns them into
/// a pose. Any name may be set; an unknown name reads as 0 / false. Each name holds one value: a bool
/// is kept as 1 or 0 and the last setter decides the kind. Once a name was set, setting and reading it
/// allocate nothing. Layer 0 starts at weight 1, every other layer at 0.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, int> _ids = new(StringComparer.Ordinal);
    private readonly List<string> _names = [];
    private float[] _values = new float[16];
    private AnimatorParameterKind[] _kinds = new AnimatorParameterKind[16];
    private float[] _layerWeights = [1f, 0f, 0f, 0f, 0f, 0f, 0f, 0f];

    public Animator()
    {
        foreach (var name in AnimatorParameters.Known)
        {
            var id = GetParameterId(name);
            _kinds[id] = id == AnimatorParameters.SpeedId ? AnimatorParameterKind.Float : AnimatorParameterKind.Bool;
        }
    }

    /// <summary>Bumped on every change of a parameter or a layer weight, so a pose can be kept until it changes.</summary>
    public int Version { get; private set; }

    public int ParameterCount => _names.Count;

    public int LayerCount => _layerWeights.Length;

    public string GetParameterName(int id) => _names[id];

    public AnimatorParameterKind GetParameterKind(int id) => _kinds[id];

    /// <summary>The id of a parameter name, made on first use; the known names have the ids of <see cref="AnimatorParameters"/>.</summary>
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

    private void Set(int id, float value, AnimatorParameterKind kind)
    {
        _values[id] = value;
        _kinds[id] = kind;
        Version++;
    }
}
