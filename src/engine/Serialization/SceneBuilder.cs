using FormationRun.Engine.Loop;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Serialization;

/// <summary>
/// Makes a scene from a checked tree: objects and components in file order, then every field.
/// The scene is not started; the scene manager starts it, so creation steps see finished objects.
/// </summary>
internal static class SceneBuilder
{
    public static Scene Build(GameLoop loop, string name, int buildIndex, IReadOnlyList<ObjectDraft> roots) =>
        Build(loop, name, buildIndex, roots, out _);

    /// <exception cref="SceneFileException">A component's <see cref="ICheckedWhenBuilt.ShapeProblem"/> found its tree lacking; the scene is let go.</exception>
    public static Scene Build(GameLoop loop, string name, int buildIndex, IReadOnlyList<ObjectDraft> roots, out BuiltObjects built)
    {
        var scene = loop.CreateScene(name, buildIndex);
        built = new BuiltObjects();
        foreach (var r in roots)
        {
            Create(scene, r, null, built);
        }

        FillFields(built, 0);
        CheckShapes(scene, built);
        return scene;
    }

    /// <summary>Asks every component that needs a certain tree whether it has it; a problem lets the scene go and throws.</summary>
    /// <exception cref="SceneFileException">Some component's tree is lacking.</exception>
    internal static void CheckShapes(Scene scene, BuiltObjects built)
    {
        var errors = new ErrorList();
        foreach (var (draft, component) in built.InOrder)
        {
            if (component is ICheckedWhenBuilt checkedOne && checkedOne.ShapeProblem() is { } problem)
            {
                errors.Add(draft.At.File, draft.At.Path, $"{draft.Type.Name} on '{component.SceneObject.Name}' {problem}");
            }
        }

        if (errors.Count > 0)
        {
            scene.Unload();
            errors.ThrowIfAny();
        }
    }

    /// <summary>Sets the fields of the components made from <paramref name="from"/> on, in creation order.</summary>
    internal static void FillFields(BuiltObjects built, int from)
    {
        for (var i = from; i < built.InOrder.Count; i++)
        {
            var (draft, component) = built.InOrder[i];
            foreach (var f in draft.Fields)
            {
                f.Field.SetValue(component, ValuePlan.Materialize(f.Plan, built));
            }
        }
    }

    /// <summary>Makes the object of <paramref name="draft"/> and its subtree; fields are filled in afterwards.</summary>
    internal static SceneObject Create(Scene scene, ObjectDraft draft, Transform? parent, BuiltObjects built, bool? active = null)
    {
        var o = scene.CreateObject(draft.Name, parent);
        o.Tag = draft.Tag;
        o.Layer = draft.Layer;
        o.SetActiveQuietly(active ?? draft.Active);
        var t = o.Transform;
        t.LocalPosition = draft.Position;
        t.LocalRotation = MathUtil.FromEuler(draft.Rotation);
        t.LocalScale = draft.Scale;
        built.Objects[draft] = o;

        foreach (var c in draft.Components)
        {
            var component = (Component)Activator.CreateInstance(c.Type)!;
            component.Enabled = c.Enabled;
            o.AddComponent(component, deferActivation: true);
            built.Components[c] = component;
            built.InOrder.Add((c, component));
        }

        foreach (var child in draft.Children)
        {
            Create(scene, child, t, built);
        }

        return o;
    }
}
