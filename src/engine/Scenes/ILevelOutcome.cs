namespace FormationRun.Engine.Scenes;

/// <summary>What a level shows at its end; the level manager offers it to tools (headless runs, tests).</summary>
public interface ILevelOutcome
{
    bool WinPanelShown { get; }

    bool FailPanelShown { get; }
}
