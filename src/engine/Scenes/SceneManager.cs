using FormationRun.Engine.Loop;

namespace FormationRun.Engine.Scenes;

/// <summary>A pending asynchronous scene load; the new scene replaces the old one at the end of the frame it is done in.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(int buildIndex) => BuildIndex = buildIndex;

    public int BuildIndex { get; }

    public bool IsDone { get; internal set; }

    /// <summary>Set when the scene could not be built; the load never completes.</summary>
    public string? Error { get; internal set; }
}

/// <summary>
/// The active scene and scene loads. A load requested during a frame is built at once and
/// replaces the active scene at the end of that frame (after the late frame steps and removals).
/// </summary>
public sealed class SceneManager
{
    private readonly GameLoop _loop;
    private Scene? _pending;

    internal SceneManager(GameLoop loop) => _loop = loop;

    public Scene? ActiveScene { get; private set; }

    /// <summary>Build index of the active scene (-1 for a scene outside the build order).</summary>
    public int ActiveBuildIndex => ActiveScene?.BuildIndex ?? -1;

    public int SceneCount => _loop.SceneSource?.SceneCount ?? 0;

    /// <summary>Raised after a new scene replaced the old one and its creation steps ran.</summary>
    public event Action<Scene>? SceneChanged;

    /// <summary>Loads the scene at <paramref name="buildIndex"/>; it replaces the active scene at the end of the frame.</summary>
    public void LoadScene(int buildIndex)
    {
        using var current = _loop.MakeCurrent();
        var scene = TryBuild(buildIndex, out var error);
        if (scene is null)
        {
            _loop.Log.Error(error!);
            return;
        }

        Replace(scene);
    }

    /// <summary>Loads asynchronously: the returned load is done once the scene is built.</summary>
    public SceneLoad LoadSceneAsync(int buildIndex)
    {
        using var current = _loop.MakeCurrent();
        var load = new SceneLoad(buildIndex);
        var scene = TryBuild(buildIndex, out var error);
        if (scene is null)
        {
            load.Error = error;
            _loop.Log.Error(error!);
            return load;
        }

        Replace(scene);
        load.IsDone = true;
        return load;
    }

    /// <summary>Makes <paramref name="scene"/> the active scene now (start-up, tools and tests).</summary>
    public void Open(Scene scene)
    {
        using var current = _loop.MakeCurrent();
        if (scene.Loop != _loop)
        {
            throw new InvalidOperationException("The scene belongs to another loop.");
        }

        _pending = null;
        Swap(scene);
    }

    /// <summary>Opens the scene at <paramref name="buildIndex"/> now; throws when it cannot be built.</summary>
    public Scene Open(int buildIndex)
    {
        using var current = _loop.MakeCurrent();
        var scene = TryBuild(buildIndex, out var error) ?? throw new InvalidOperationException(error);
        Open(scene);
        return scene;
    }

    /// <summary>Ends the run: the active scene (and a pending one) is unloaded, so its single instances are let go.</summary>
    public void CloseAll()
    {
        using var current = _loop.MakeCurrent();
        _pending?.Unload();
        _pending = null;
        ActiveScene?.Unload();
    }

    internal void ApplyPendingLoad()
    {
        if (_pending is null)
        {
            return;
        }

        var next = _pending;
        _pending = null;
        Swap(next);
    }

    private void Replace(Scene scene)
    {
        if (_pending is not null && _pending != scene)
        {
            _pending.Unload();
        }

        _pending = scene;
    }

    private void Swap(Scene next)
    {
        ActiveScene?.Unload();
        ActiveScene = next;
        next.Start();
        SceneChanged?.Invoke(next);
    }

    private Scene? TryBuild(int buildIndex, out string? error)
    {
        error = null;
        var source = _loop.SceneSource;
        if (source is null)
        {
            error = $"No scene at build index {buildIndex}: the run has no build order.";
            return null;
        }

        if (buildIndex < 0 || buildIndex >= source.SceneCount)
        {
            error = $"No scene at build index {buildIndex}: the build order has {source.SceneCount} scenes (0 to {source.SceneCount - 1}).";
            return null;
        }

        try
        {
            return source.Build(_loop, buildIndex);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = $"Scene at build index {buildIndex} could not be loaded: {e.Message}";
            return null;
        }
    }
}
