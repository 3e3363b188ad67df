/*
 * Resolves "Type.field" texts into reader delegates, then polls them and traces the values that
 * changed. The constructor does all the parsing and reflection, so a bad text fails there and
 * Check only calls delegates that already exist. Check gathers the matching components of the
 * scene tree with Collect, turns each value into JSON text with Render, and compares that text
 * with the one remembered in _last. Reset empties that memory, so the next Check reports
 * everything again. The scratch list and buffer are reused between calls, so calls must not
 * overlap.
 */
using System.Reflection;
using System.Text;
using System.Text.Json;
using FormationRun.Engine.Scenes;
using FormationRun.Engine.Serialization;

namespace FormationRun.App;

/// <summary>Watches "Type.field" on every component of that type and reports each change of value to the trace.</summary>
public sealed class FieldWatcher
{
    private readonly List<Watch> _watches = [];
    /// <summary>
    /// Keyed by component and watch index, so two watches on one component keep separate histories.
    /// </summary>
    private readonly Dictionary<(Component, int), string> _last = [];
    private readonly List<Component> _found = [];
    private readonly MemoryStream _buffer = new();

    /// <summary>Resolves every "Type.field" against the registered component types; throws <see cref="ArgumentException"/> naming the bad one.</summary>
    public FieldWatcher(IEnumerable<string> watches, ComponentRegistry registry)
    {
        foreach (var text in watches)
        {
            // Splitting at the last dot lets the type name hold dots: "A.B.value" gives "A.B" and
            // "value". The test below refuses a text with no dot (-1), a leading dot (0) or a
            // trailing one.
            var dot = text.LastIndexOf('.');
            if (dot <= 0 || dot == text.Length - 1)
            {
                throw new ArgumentException($"--watch {text}: expected Type.field, e.g. GameManager.value.");
            }

            var typeName = text[..dot];
            var member = text[(dot + 1)..];
            if (!registry.TryGet(typeName, out var type))
            {
                throw new ArgumentException($"--watch {text}: no component type named '{typeName}'.");
            }

            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
            Func<object, object?>? read = null;
            // Climbs from the type to its bases one level at a time, because reflection on a
            // derived type does not return a base type's private fields. The nearest declaration
            // wins, and at one level a field wins over a property.
            for (var t = type; t is not null && read is null; t = t.BaseType)
            {
                var field = t.GetField(member, flags | BindingFlags.DeclaredOnly);
                if (field is not null)
                {
                    read = field.GetValue;
                    break;
                }

                var prop = t.GetProperty(member, flags | BindingFlags.DeclaredOnly);
                if (prop is not null && prop.GetIndexParameters().Length == 0 && prop.CanRead)
                {
                    read = prop.GetValue;
                }
            }

            if (read is null)
            {
                throw new ArgumentException($"--watch {text}: {typeName} has no field or property named '{member}'.");
            }

            _watches.Add(new Watch(type, $"{typeName}.{member}", read));
        }
    }

    public bool IsEmpty => _watches.Count == 0;

    /// <summary>Reads every watched value in the scene and traces those that changed since the last look.</summary>
    public void Check(Scene scene, TraceWriter trace)
    {
        for (var w = 0; w < _watches.Count; w++)
        {
            var watch = _watches[w];
            _found.Clear();
            foreach (var root in scene.RootObjects)
            {
                Collect(root, watch.Type, _found);
            }

            foreach (var c in _found)
            {
                var value = watch.Read(c);
                // Comparing text rather than the object itself means a list altered in place still
                // counts as changed, while two values that render alike do not.
                var text = Render(value);
                var key = (c, w);
                // A component seen for the first time has no entry, so its starting value is
                // reported too.
                if (_last.TryGetValue(key, out var before) && before == text)
                {
                    continue;
                }

                _last[key] = text;
                trace.Field(c.SceneObject.HierarchyPath, watch.Name, j => j.WriteRawValue(text, skipInputValidation: true));
            }
        }
    }

    /// <summary>A new scene: every value is reported afresh.</summary>
    public void Reset() => _last.Clear();

    /// <summary>
    /// Depth first, parents before children. A removed object ends the descent, so nothing beneath
    /// it is read either.
    /// </summary>
    private static void Collect(SceneObject o, Type type, List<Component> into)
    {
        if (o.IsRemoved)
        {
            return;
        }

        foreach (var c in o.Components)
        {
            if (type.IsInstanceOfType(c) && !c.IsRemoved)
            {
                into.Add(c);
            }
        }

        for (var i = 0; i < o.Transform.ChildCount; i++)
        {
            Collect(o.Transform.GetChild(i).SceneObject, type, into);
        }
    }

    private string Render(object? value)
    {
        _buffer.SetLength(0);
        // The inner block disposes the writer, which flushes it; before that the stream's length
        // could not be relied on. The buffer can be longer than the text, hence the explicit
        // length in the decoding.
        using (var json = new Utf8JsonWriter(_buffer))
        {
            JsonValueWriter.WriteValue(json, value);
        }

        return Encoding.UTF8.GetString(_buffer.GetBuffer(), 0, (int)_buffer.Length);
    }

    private sealed record Watch(Type Type, string Name, Func<object, object?> Read);
}
