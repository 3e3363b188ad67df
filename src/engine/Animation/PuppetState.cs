namespace FormationRun.Engine.Animation;

public enum PuppetState
{
    Alive,

    /// <summary>Pins and muscles let go, so the figure collapses.</summary>
    Dead,
}
