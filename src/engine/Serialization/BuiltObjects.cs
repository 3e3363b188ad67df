using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Serialization;

/// <summary>The built object and component of every spec, for filling in references.</summary>
internal sealed class BuiltObjects
{
    public Dictionary<ObjectSpec, SceneObject> Objects { get; } = [];

    public Dictionary<ComponentSpec, Component> Components { get; } = [];

    /// <summary>Components in creation (file) order, for filling in fields deterministically.</summary>
    public List<(ComponentSpec Spec, Component Component)> InOrder { get; } = [];
}
