namespace FormationRun.Engine.Tweening;

/// <summary>What a looping tween does at the end of a cycle.</summary>
public enum LoopType
{
    /// <summary>Every cycle runs from the start values to the end values.</summary>
    Restart,

    /// <summary>Odd cycles replay time backwards, with the same ease.</summary>
    Yoyo,
}
