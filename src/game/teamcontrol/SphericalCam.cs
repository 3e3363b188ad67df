using FormationRun.Engine.Input;
using FormationRun.Engine.Scenes;

namespace FormationRun.Game.teamcontrol;

/// <summary>Adds pointer and scroll input to two angles and a distance in every frame; nothing reads them.</summary>
public sealed class SphericalCam : Behaviour
{
    public float MinDist;
    public float CurrentDist;
    public float MaxDist;
    public float TranslateSpeed;
    public float AngleH;
    public float AngleV;
    public Transform Target = null!;

    protected override void OnFrame()
    {
        var input = Loop.Input;
        AngleH += input.GetAxis(InputState.MouseX);
        AngleV -= input.GetAxis(InputState.MouseY);
        CurrentDist += input.GetAxis(InputState.MouseScrollWheel);
    }
}
