/*
 * Clones a template object tree in two passes. CopyTree first creates every object and component,
 * recording each original and its copy in two dictionaries. Copy then walks the component map and
 * writes the fields through Remap, which swaps references into the template for their copies.
 * Fields wait for the second pass because one may point to an object created later in the walk.
 */
using System.Collections;

namespace FormationRun.Engine.Scenes;

/// <summary>Deep copies of an object tree: objects, components and their scene fields, with inner references remapped.</summary>
internal static class TemplateCopier
{
    public static SceneObject Copy(Scene scene, SceneObject template, Transform? parent, bool worldPositionStays)
    {
        var objects = new Dictionary<SceneObject, SceneObject>();
        var components = new Dictionary<Component, Component>();
        var root = CopyTree(scene, template, parent, objects, components);
        // CopyTree carried over local values, which under another parent give another world pose.
        // This puts the root back at the template's world position and rotation; its local scale
        // stays as copied.
        if (worldPositionStays)
        {
            root.Transform.SetPositionAndRotation(template.Transform.Position, template.Transform.Rotation);
        }

        foreach (var (from, to) in components)
        {
            foreach (var field in ComponentFields.Of(from.GetType()))
            {
                field.SetValue(to, Remap(field.GetValue(from), objects, components));
            }

            to.Enabled = from.Enabled;
            to.NotifyCopied();
        }

        return root;
    }

    private static SceneObject CopyTree(
        Scene scene,
        SceneObject from,
        Transform? parent,
        Dictionary<SceneObject, SceneObject> objects,
        Dictionary<Component, Component> components)
    {
        var to = scene.CreateObject(from.Name, parent);
        to.Tag = from.Tag;
        to.Layer = from.Layer;
        to.Transform.LocalPosition = from.Transform.LocalPosition;
        to.Transform.LocalRotation = from.Transform.LocalRotation;
        to.Transform.LocalScale = from.Transform.LocalScale;
        objects[from] = to;

        // Inactive until the whole tree is filled in, so no creation step sees a half-made copy.
        var wasActive = from.ActiveSelf;
        to.SetActive(false);
        foreach (var c in from.Components)
        {
            // A removed component gets no map entry, so a copied field that refers to it keeps
            // pointing at the original.
            if (c.IsRemoved)
            {
                continue;
            }

            var copy = (Component)Activator.CreateInstance(c.GetType())!;
            to.AddComponent(copy, deferActivation: true);
            components[c] = copy;
        }

        var t = from.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (!child.IsRemoved)
            {
                CopyTree(scene, child, to.Transform, objects, components);
            }
        }

        if (wasActive)
        {
            to.SetActiveQuietly(true);
        }

        return to;
    }

    private static object? Remap(object? value, Dictionary<SceneObject, SceneObject> objects, Dictionary<Component, Component> components)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject o:
                return objects.TryGetValue(o, out var mo) ? mo : o;
            // Transforms have no map of their own; the copy is reached through the owning object's
            // entry.
            case Transform t:
                return objects.TryGetValue(t.SceneObject, out var mt) ? mt.Transform : t;
            case Component c:
                return components.TryGetValue(c, out var mc) ? mc : c;
            // A fresh array keeps the copy from sharing storage with the template. With [child,
            // outsider], the result holds the child's copy and the same outsider.
            case Array a:
                var arr = Array.CreateInstance(a.GetType().GetElementType()!, a.Length);
                for (var i = 0; i < a.Length; i++)
                {
                    arr.SetValue(Remap(a.GetValue(i), objects, components), i);
                }

                return arr;
            // Only an exact List<> is rebuilt; other collection types fall through to the default
            // and stay shared with the template.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list)
                {
                    copy.Add(Remap(item, objects, components));
                }

                return copy;
            default:
                return value;
        }
    }
}
