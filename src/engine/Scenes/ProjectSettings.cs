namespace FormationRun.Engine.Scenes;

/// <summary>
/// What content/project.json holds: the scene build order, layer names, which layers collide,
/// the physics step and the default gravity.
/// </summary>
public sealed class ProjectSettings
{
    public const int LayerCount = 32;

    /// <summary>The layer that raycasts skip by default.</summary>
    public const int IgnoreRaycastLayer = 2;

    private readonly bool[,] _ignoredPairs = new bool[LayerCount, LayerCount];

    /// <summary>Scene files by build index, relative to <see cref="ContentRoot"/>.</summary>
    public List<string> BuildOrder { get; } = [];

    public string[] LayerNames { get; } = DefaultLayerNames();

    public float FixedDeltaTime { get; set; } = 0.02f;

    public System.Numerics.Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Folder that scene, prefab and other content paths are relative to.</summary>
    public string ContentRoot { get; set; } = ".";

    public bool LayersCollide(int a, int b) => !_ignoredPairs[a & 31, b & 31];

    public void SetLayersCollide(int a, int b, bool collide)
    {
        _ignoredPairs[a & 31, b & 31] = !collide;
        _ignoredPairs[b & 31, a & 31] = !collide;
    }

    /// <summary>Layer index by name, or -1.</summary>
    public int LayerByName(string name) => Array.IndexOf(LayerNames, name);

    private static string[] DefaultLayerNames()
    {
        var names = new string[LayerCount];
        for (var i = 0; i < LayerCount; i++)
        {
            names[i] = string.Empty;
        }

        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        return names;
    }
}
