using System.Numerics;
using FormationRun.Engine.Scenes;
using FormationRun.Engine.Tweening;

namespace FormationRun.Game.levelflow;

/// <summary>Makes its object pulse between its scene scale and 1.5, for as long as it exists.</summary>
public sealed class TextScripts : Behaviour
{
    protected override void OnStart() =>
        Transform.TweenScale(new Vector3(1.5f), 0.7f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
}
