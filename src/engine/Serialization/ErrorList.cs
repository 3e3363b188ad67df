namespace FormationRun.Engine.Serialization;

/// <summary>Collects the faults of one load; the same fault reached twice (a prefab used twice) is kept once.</summary>
internal sealed class ErrorList
{
    private readonly List<SceneError> _errors = [];
    private readonly HashSet<SceneError> _seen = [];

    public int Count => _errors.Count;

    public IReadOnlyList<SceneError> Items => _errors;

    public void Add(string file, string path, string message)
    {
        var e = new SceneError(file, path, message);
        if (_seen.Add(e))
        {
            _errors.Add(e);
        }
    }

    public void ThrowIfAny()
    {
        if (_errors.Count > 0)
        {
            throw new SceneFileException([.. _errors]);
        }
    }
}
