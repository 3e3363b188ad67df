namespace FormationRun.Engine.Serialization;

/// <summary>
/// A component that needs its object tree in a certain shape (children, components below it).
/// Asked once a scene file is built and its fields are set, before anything starts: a problem is an
/// error naming the object, and the scene is not opened, rather than an exception in its creation step.
/// </summary>
public interface ICheckedWhenBuilt
{
    /// <summary>What is missing, as a sentence fragment ("needs 3 children under 'Pose0', has 1"), or null.</summary>
    string? ShapeProblem();
}
