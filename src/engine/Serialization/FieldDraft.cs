using System.Reflection;
using System.Text.Json;

namespace FormationRun.Engine.Serialization;

/// <summary>
/// One field value as written in a file: the raw JSON, where it was written (for errors), and
/// the scope its references resolve in. <see cref="Plan"/> is filled in by the checker.
/// </summary>
internal sealed class FieldDraft
{
    public FieldDraft(FieldInfo field, JsonElement value, string path, FileScope scope)
    {
        Field = field;
        Value = value;
        Path = path;
        Scope = scope;
    }

    public FieldInfo Field { get; }

    public JsonElement Value { get; }

    public string Path { get; }

    public FileScope Scope { get; set; }

    /// <summary>The checked value: a constant, or a <see cref="ValuePlan"/> with references to fill in at build time.</summary>
    public object? Plan { get; set; }

    public FieldDraft Clone() => new(Field, Value, Path, Scope);
}
