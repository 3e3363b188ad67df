namespace FormationRun.Engine.Tweening;

/// <summary>How a rotation tween gets from the current Euler angles to the given ones.</summary>
public enum RotateMode
{
    /// <summary>The shortest way on each axis: no axis turns more than 180°.</summary>
    Fast,

    /// <summary>Each axis turns by end minus start, unwrapped, so 0 to 720 on Y turns twice.</summary>
    FastBeyond360,
}
