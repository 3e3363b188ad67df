using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Serialization;

/// <summary>The built object and component of every draft, for filling in references.</summary>
internal sealed class BuiltObjects
{
    public Dictionary<ObjectDraft, SceneObject> Objects { get; } = [];

    public Dictionary<ComponentDraft, Component> Components { get; } = [];

    /// <summary>Components in creation (file) order, for filling in fields deterministically.</summary>
    public List<(ComponentDraft Draft, Component Component)> InOrder { get; } = [];
}
