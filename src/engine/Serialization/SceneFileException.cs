namespace FormationRun.Engine.Serialization;

/// <summary>Thrown when a scene, prefab or project file is broken; nothing of it was built.</summary>
public sealed class SceneFileException : Exception
{
    public SceneFileException(IReadOnlyList<SceneError> errors)
        : base(Describe(errors)) => Errors = errors;

    /// <summary>Every fault found, in file order.</summary>
    public IReadOnlyList<SceneError> Errors { get; }

    private static string Describe(IReadOnlyList<SceneError> errors) => string.Join('\n', errors);
}
