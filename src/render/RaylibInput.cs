using System.Numerics;
using FormationRun.Engine.Input;
using FormationRun.Engine.Loop;
using Raylib_cs;

namespace FormationRun.Render;

/// <summary>
/// The window's pointer: the left mouse button, a touch or the space key hold the finger down. A
/// script (the --input events) may hold it too; the finger is down while either holds it.
/// </summary>
public sealed class RaylibInput(ScriptedInput? script = null) : IInputSource, IPointerEventSource
{
    private InputSample _scripted;
    private bool _first = true;

    /// <summary>While false (a pause menu is open) the window's own pointer counts as up.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Raised when the finger goes down or up (the window's or the script's), in the frame it does.</summary>
    public event Action<PointerEvent>? Applied;

    public void Poll(GameTime time, ref InputSample sample)
    {
        _scripted.ReleasedWhileUp = false;
        script?.Poll(time, ref _scripted);
        var wasHeld = sample.PointerHeld;
        var held = Enabled && (Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsKeyDown(KeyboardKey.Space) || Raylib.GetTouchPointCount() > 0);
        sample.PointerHeld = held || _scripted.PointerHeld;
        sample.ReleasedWhileUp = _scripted.ReleasedWhileUp && !held;
        sample.PointerPosition = Raylib.GetMousePosition();

        // The first frame's delta is the jump from wherever the cursor was before the window.
        sample.PointerDelta = _first ? Vector2.Zero : Raylib.GetMouseDelta() * new Vector2(0.1f, -0.1f);
        sample.Scroll = Raylib.GetMouseWheelMove();
        _first = false;
        if (sample.PointerHeld != wasHeld || sample.ReleasedWhileUp)
        {
            Applied?.Invoke(new PointerEvent(time.Time, sample.PointerHeld ? PointerEventKind.Press : PointerEventKind.Release));
        }
    }
}
