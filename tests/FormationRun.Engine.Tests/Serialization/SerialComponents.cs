using System.Numerics;
using FormationRun.Engine.Scenes;
using FormationRun.Engine.Serialization;

namespace FormationRun.Engine.Tests.Serialization;

#pragma warning disable CS0649 // The fields are set by scene files, through reflection.

internal enum Gait
{
    Walk,
    Run,
    Sprint,
}

[Flags]
internal enum Freeze
{
    None = 0,
    X = 1,
    Y = 2,
    Z = 4,
    All = X | Y | Z,
}

/// <summary>A plain struct field, like a joint's limits; it may hold references too.</summary>
internal struct Span
{
    public float min;
    public float max;
    public Tally? who;
}

/// <summary>A named asset as scene files give it; "broken" cannot be made.</summary>
internal sealed class Clip : ISceneAsset<Clip>
{
    private Clip(string name) => Name = name;

    public string Name { get; }

    public static Clip FromName(string name) => name == "broken" ? throw new ArgumentException("no clip of that name") : new Clip(name);
}

/// <summary>One field of every kind a scene file can set.</summary>
internal sealed class KitchenSink : Behaviour
{
    public int count;
    public long big;
    public float speed;
    public double precise;
    public bool flag;
    public string label = string.Empty;
    public Gait gait;
    public Freeze freeze;
    public Span range;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Quaternion turn = Quaternion.Identity;
    public Color tint;
    public Color tint2;
    public int[] numbers = [];
    public List<string> names = [];
    public Clip? clip;
    public SceneObject? target;
    public Transform? anchor;
    public Tally? tally;
    public Behaviour? anyBehaviour;
    public SceneObject[] targets = [];
    public List<Transform> anchors = [];
    public List<Tally> tallies = [];
    public Func<int>? unsupported;

    [SceneField]
    private float _secret;

    private float _notScene;

    public float Secret => _secret;

    public float NotScene => _notScene;
}

/// <summary>Logs its creation step, so tests see the order objects were built and created in.</summary>
internal sealed class Tally : Behaviour
{
    public int id;

    protected internal override void OnCreate() => Log.Info($"create {SceneObject.Name}:{id}");
}

/// <summary>Needs a child, as a member rig needs its model.</summary>
internal sealed class NeedsChild : Behaviour, ICheckedWhenBuilt
{
    public string? ShapeProblem() => Transform.ChildCount > 0 ? null : "needs a child";
}
