namespace FormationRun.Engine.Serialization;

/// <summary>A scene file as read: its name and root objects, prefab instances expanded.</summary>
internal sealed class SceneContent
{
    public SceneContent(string name, List<ObjectDraft> roots)
    {
        Name = name;
        Roots = roots;
    }

    public string Name { get; }

    public List<ObjectDraft> Roots { get; }
}
