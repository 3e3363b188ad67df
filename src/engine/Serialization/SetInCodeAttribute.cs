namespace FormationRun.Engine.Serialization;

/// <summary>
/// Marks a never-null reference field that the component fills in itself when it is created, so a
/// scene file need not set it. Any other such field that a new component leaves null must be set by the file.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SetInCodeAttribute : Attribute
{
}
