using FormationRun.Engine.Loop;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Serialization;

/// <summary>
/// Makes a scene from a checked tree: objects and components in file order, then every field.
/// The scene is not started; the scene manager starts it, so creation steps see finished objects.
/// </summary>
internal static class SceneBuilder
{
    public static Scene Build(GameLoop loop, string name, int buildIndex, IReadOnlyList<ObjectDraft> roots)
    {
        var scene = loop.CreateScene(name, buildIndex);
        var built = new BuiltObjects();
        foreach (var r in roots)
        {
            Create(scene, r, null, built);
        }

        foreach (var (draft, component) in built.InOrder)
        {
            foreach (var f in draft.Fields)
            {
                f.Field.SetValue(component, ValuePlan.Materialize(f.Plan, built));
            }
        }

        return scene;
    }

    private static void Create(Scene scene, ObjectDraft draft, Transform? parent, BuiltObjects built)
    {
        var o = scene.CreateObject(draft.Name, parent);
        o.Tag = draft.Tag;
        o.Layer = draft.Layer;
        o.SetActiveQuietly(draft.Active);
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
    }
}
