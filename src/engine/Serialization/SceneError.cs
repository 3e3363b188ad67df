namespace FormationRun.Engine.Serialization;

/// <summary>One fault in a scene, prefab or project file: where it is and what is wrong.</summary>
/// <param name="File">The file as it was named (a prefab as its content-relative path).</param>
/// <param name="JsonPath">Where in the file, e.g. <c>$.objects[2].components[0].fields.maxSpeed</c>.</param>
/// <param name="Message">What is wrong, in a sentence fragment.</param>
public sealed record SceneError(string File, string JsonPath, string Message)
{
    public override string ToString() => $"{File}: {JsonPath}: {Message}";
}
