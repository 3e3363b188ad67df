namespace FormationRun.Engine.Serialization;

/// <summary>A component as read from a file: its registered type, enabled flag and field values.</summary>
internal sealed class ComponentDraft
{
    public ComponentDraft(Type type) => Type = type;

    public Type Type { get; }

    public bool Enabled { get; set; } = true;

    /// <summary>Where the component was written (for errors).</summary>
    public Written At { get; init; }

    /// <summary>Field values in the order they were first given; an override replaces the value in place.</summary>
    public List<FieldDraft> Fields { get; } = [];

    public void SetField(FieldDraft field)
    {
        for (var i = 0; i < Fields.Count; i++)
        {
            if (Fields[i].Field == field.Field)
            {
                Fields[i] = field;
                return;
            }
        }

        Fields.Add(field);
    }

    public ComponentDraft Clone()
    {
        var copy = new ComponentDraft(Type) { Enabled = Enabled, At = At };
        foreach (var f in Fields)
        {
            copy.Fields.Add(f.Clone());
        }

        return copy;
    }
}
