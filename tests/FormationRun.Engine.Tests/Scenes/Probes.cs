using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Tests.Scenes;

internal static class Probes
{
    /// <summary>Adds a probe that logs into <paramref name="log"/> under <paramref name="label"/> (default: the object's name).</summary>
    public static Probe AddProbe(this SceneObject o, StepLog log, string? label = null)
    {
        var p = o.AddComponent<Probe>();
        p.Steps = log;
        p.Label = label ?? o.Name;
        return p;
    }
}
