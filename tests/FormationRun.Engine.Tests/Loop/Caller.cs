using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Tests.Loop;

/// <summary>Methods to call by name; each call is written down as "Name@frame".</summary>
internal sealed class Caller : Behaviour
{
    public List<string> Calls { get; } = [];

    public Action<Caller, string>? Hook { get; set; }

    public void Tick()
    {
        Note(nameof(Tick));
        Invoke(nameof(Tick), 0.5f);
    }

    // Only the parameterless overload can be invoked by name.
    public void Take(int amount) => Note(nameof(Take) + amount);

    private void A() => Note(nameof(A));

    private void B() => Note(nameof(B));

    private void Note(string name)
    {
        Calls.Add($"{name}@{Time.FrameCount}");
        Hook?.Invoke(this, name);
    }
}
