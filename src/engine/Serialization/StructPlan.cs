using System.Reflection;

namespace FormationRun.Engine.Serialization;

/// <summary>A struct field given as an object of its fields (a joint's limits); made fresh, since its fields may hold references.</summary>
internal sealed class StructPlan : ValuePlan
{
    private readonly Type _type;
    private readonly (FieldInfo Field, object? Plan)[] _fields;

    public StructPlan(Type type, (FieldInfo Field, object? Plan)[] fields)
    {
        _type = type;
        _fields = fields;
    }

    public override object? Make(BuiltObjects built)
    {
        var boxed = Activator.CreateInstance(_type)!;
        foreach (var (field, plan) in _fields)
        {
            field.SetValue(boxed, Materialize(plan, built));
        }

        return boxed;
    }
}
