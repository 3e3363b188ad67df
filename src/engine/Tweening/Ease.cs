namespace FormationRun.Engine.Tweening;

/// <summary>How a tween's time fraction maps to its value fraction.</summary>
public enum Ease
{
    /// <summary>The ease of a tween that names none: out-quad.</summary>
    Default,
    Linear,
    OutQuad,
    InOutSine,
    OutBounce,
}
