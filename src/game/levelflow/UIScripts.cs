using System.Numerics;
using FormationRun.Engine.Rendering;
using FormationRun.Engine.Scenes;
using FormationRun.Engine.Tweening;

namespace FormationRun.Game.levelflow;

/// <summary>Makes its object pulse between its scene scale and 0.8, and keeps it facing the main camera.</summary>
public sealed class UIScripts : Behaviour
{
    protected override void OnStart() =>
        Transform.TweenScale(new Vector3(0.8f), 0.7f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);

    protected override void OnFrame()
    {
        if (Camera.FindMain(Scene) is { } main)
        {
            Transform.LookAt(main.Transform.Position);
        }
    }
}
