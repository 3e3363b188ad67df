using FormationRun.Engine.Loop;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Serialization;

/// <summary>
/// Makes a scene from a checked tree: objects and components in file order, then every field.
/// The scene is not started; the scene manager starts it, so creation steps see finished objects.
/// </summary>
internal static class SceneBuilder
{
    public static Scene Build(GameLoop loop, string name, int buildIndex, IReadOnlyList<ObjectSpec> roots)
    {
        var scene = loop.CreateScene(name, buildIndex);
        var built = new BuiltObjects();
        foreach (var r in roots)
        {
            Create(scene, r, null, built);
        }

        foreach (var (spec, component) in built.InOrder)
        {
            foreach (var f in spec.Fields)
            {
                f.Field.SetValue(component, ValuePlan.Materialize(f.Plan, built));
            }
        }

        return scene;
    }

    private static void Create(Scene scene, ObjectSpec spec, Transform? parent, BuiltObjects built)
    {
        var o = scene.CreateObject(spec.Name, parent);
        o.Tag = spec.Tag;
        o.Layer = spec.Layer;
        o.SetActiveQuietly(spec.Active);
        var t = o.Transform;
        t.LocalPosition = spec.Position;
        t.LocalRotation = MathUtil.FromEuler(spec.Rotation);
        t.LocalScale = spec.Scale;
        built.Objects[spec] = o;

        foreach (var c in spec.Components)
        {
            var component = (Component)Activator.CreateInstance(c.Type)!;
            component.Enabled = c.Enabled;
            o.AddComponent(component, deferActivation: true);
            built.Components[c] = component;
            built.InOrder.Add((c, component));
        }

        foreach (var child in spec.Children)
        {
            Create(scene, child, t, built);
        }
    }
}
