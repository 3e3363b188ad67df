namespace FormationRun.Engine.Tweening;

/// <summary>What a tween writes on each update.</summary>
internal enum TweenKind
{
    Position,
    LocalPosition,
    LocalX,
    LocalY,
    LocalZ,
    EulerRotation,
    LocalEulerRotation,
    Rotation,
    Scale,
    Jump,
    JumpLocal,
    Float,
}
