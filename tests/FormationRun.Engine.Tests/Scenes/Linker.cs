using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Tests.Scenes;

/// <summary>A behaviour with scene fields of every kind a template copy has to carry or remap.</summary>
internal sealed class Linker : Behaviour
{
    public int Number;
    public string Text = "";
    public SceneObject? Target;
    public Transform? TargetTransform;
    public Probe? Other;
    public Linker? Self;
    public SceneObject?[] Items = [];
    public List<Transform> Path = [];
    public StepLog? Steps;

    [SceneField]
    private float _tuned;

    private int _runtimeOnly;

    public float Tuned
    {
        get => _tuned;
        set => _tuned = value;
    }

    public int RuntimeOnly
    {
        get => _runtimeOnly;
        set => _runtimeOnly = value;
    }

    /// <summary>What the creation step saw: the parent of <see cref="Target"/>.</summary>
    public Transform? TargetParentAtCreate { get; private set; }

    protected internal override void OnCreate()
    {
        TargetParentAtCreate = Target?.Transform.Parent;
        Steps?.Add($"{SceneObject.Name}.Linker.OnCreate");
    }
}
