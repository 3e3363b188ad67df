using System.Collections;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Tests.Scenes;

/// <summary>
/// A behaviour that writes every step it gets into a <see cref="StepLog"/> as "Label.Step" and then
/// runs <see cref="Hook"/>, so a test can act at a chosen step.
/// </summary>
internal sealed class Probe : Behaviour
{
    public StepLog? Steps;
    public string Label = "";

    /// <summary>Runs after each logged step with the step's name.</summary>
    public Action<Probe, string>? Hook { get; set; }

    /// <summary>Logs "Label.RoutineN" in each frame it runs, forever.</summary>
    public IEnumerator Ticker()
    {
        for (var i = 0; ; i++)
        {
            Note($"Routine{i}");
            yield return null;
        }
    }

    public void Note(string step)
    {
        Steps?.Add($"{Label}.{step}");
        Hook?.Invoke(this, step);
    }

    protected internal override void OnCreate() => Note(nameof(OnCreate));

    protected internal override void OnStart() => Note(nameof(OnStart));

    protected internal override void OnPhysicsStep() => Note(nameof(OnPhysicsStep));

    protected internal override void OnFrame() => Note(nameof(OnFrame));

    protected internal override void OnLateFrame() => Note(nameof(OnLateFrame));

    protected internal override void OnRemoved() => Note(nameof(OnRemoved));

    // Invoked by name.
    private void Ping() => Note(nameof(Ping));
}
