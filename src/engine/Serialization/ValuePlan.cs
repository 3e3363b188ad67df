namespace FormationRun.Engine.Serialization;

/// <summary>A checked field value that can only be made once the objects exist (references, or collections holding them).</summary>
internal abstract class ValuePlan
{
    public abstract object? Make(BuiltObjects built);

    /// <summary>Turns a checked value into the value to store: plans are made, constants pass through.</summary>
    public static object? Materialize(object? plan, BuiltObjects built) => plan is ValuePlan p ? p.Make(built) : plan;
}
