using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Serialization;

/// <summary>A reference to an object of the same file: the object itself, its transform, or one of its components.</summary>
internal sealed class ReferencePlan : ValuePlan
{
    public ReferencePlan(ObjectDraft target, ComponentDraft? component, bool transform)
    {
        Target = target;
        Component = component;
        Transform = transform;
    }

    public ObjectDraft Target { get; }

    public ComponentDraft? Component { get; }

    public bool Transform { get; }

    public override object? Make(BuiltObjects built)
    {
        if (Component is not null)
        {
            return built.Components[Component];
        }

        SceneObject o = built.Objects[Target];
        return Transform ? o.Transform : o;
    }
}
