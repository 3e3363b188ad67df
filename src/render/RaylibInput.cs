using System.Numerics;
using FormationRun.Engine.Input;
using FormationRun.Engine.Loop;
using Raylib_cs;

namespace FormationRun.Render;

/// <summary>
/// The window's finger: the left mouse button, a touch, the space key or a gamepad's south button hold
/// it down. The window's events are queued as they come (see <see cref="WindowEvents"/>) and each frame
/// takes one change of the finger and one key press, so a tap shorter than a frame is a press in one
/// frame and a release in the next. A script (the --input events) may hold the finger too; it is down
/// while either holds it.
/// </summary>
public sealed class RaylibInput(ScriptedInput? script = null) : IInputSource, IPointerEventSource
{
    /// <summary>The key code a gamepad's south button gives while a menu is open (it confirms, as Enter does).</summary>
    public const int GamepadConfirm = 0x10000;

    private const int Gamepad = 0;

    private InputSample _scripted;
    private bool _first = true;
    private bool _hooked;
    private bool _mouseDown;
    private bool _spaceDown;
    private bool _touchDown;
    private bool _padSouth;
    private bool _padStart;
    private bool _padUp;
    private bool _padDown;
    private bool _padLeft;
    private bool _padRight;

    /// <summary>The window's events waiting for frames (tests feed it directly).</summary>
    public InputQueue Queue { get; } = new();

    /// <summary>While false (a pause menu is open) the window's own finger counts as up for the game.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The key pressed in this frame (raylib key codes, or <see cref="GamepadConfirm"/>), or 0.</summary>
    public int Key => Queue.Key;

    /// <summary>The mouse button or a touch came up in this frame (a click), at <see cref="ClickPosition"/>.</summary>
    public bool Clicked => Queue.FingerReleased && Queue.ChangeSource is FingerSource.Mouse or FingerSource.Touch;

    public Vector2 ClickPosition => Queue.ChangePosition;

    /// <summary>Raised when the finger goes down or up (the window's or the script's), in the frame it does.</summary>
    public event Action<PointerEvent>? Applied;

    /// <summary>Call once the window is open: takes the window's events as they happen, where the drawing library allows.</summary>
    public void Attach() => _hooked = WindowEvents.Install(Queue);

    /// <summary>Starts a window frame: reads the gamepad (and, without the event hook, the window's state) and takes this frame's change.</summary>
    public void BeginFrame()
    {
        if (!_hooked)
        {
            ReadWindowState();
        }

        ReadGamepad();
        Queue.NextFrame();
    }

    public void Poll(GameTime time, ref InputSample sample)
    {
        _scripted.ReleasedWhileUp = false;
        script?.Poll(time, ref _scripted);
        var wasHeld = sample.PointerHeld;
        var held = Enabled && Queue.FingerHeld;
        sample.PointerHeld = held || _scripted.PointerHeld;
        sample.ReleasedWhileUp = _scripted.ReleasedWhileUp && !held;
        sample.PointerPosition = Queue.FingerPressed || Queue.FingerReleased ? Queue.ChangePosition : Raylib.GetMousePosition();

        // The first frame's delta is the jump from wherever the cursor was before the window.
        sample.PointerDelta = _first ? Vector2.Zero : Raylib.GetMouseDelta() * new Vector2(0.1f, -0.1f);
        sample.Scroll = Raylib.GetMouseWheelMove();
        _first = false;
        if (sample.PointerHeld != wasHeld || sample.ReleasedWhileUp)
        {
            Applied?.Invoke(new PointerEvent(time.Time, sample.PointerHeld ? PointerEventKind.Press : PointerEventKind.Release));
        }
    }

    /// <summary>Without the event hook: raylib's end-of-frame state (taps inside a frame are lost) and its queue of pressed keys.</summary>
    private void ReadWindowState()
    {
        var at = Raylib.GetMousePosition();
        Follow(ref _mouseDown, Raylib.IsMouseButtonDown(MouseButton.Left), FingerSource.Mouse, at);
        Follow(ref _spaceDown, Raylib.IsKeyDown(KeyboardKey.Space), FingerSource.Space, at);
        Follow(ref _touchDown, Raylib.GetTouchPointCount() > 0, FingerSource.Touch, at);
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            if (key != (int)KeyboardKey.Space)
            {
                Queue.KeyPress(key);
            }
        }
    }

    /// <summary>The first gamepad: south holds the finger (and confirms in a menu), Start pauses, the d-pad moves through a menu (and its volume).</summary>
    private void ReadGamepad()
    {
        if (!Raylib.IsGamepadAvailable(Gamepad))
        {
            return;
        }

        var at = Raylib.GetMousePosition();
        var south = Raylib.IsGamepadButtonDown(Gamepad, GamepadButton.RightFaceDown);
        if (south && !_padSouth)
        {
            Queue.KeyPress(GamepadConfirm);
        }

        Follow(ref _padSouth, south, FingerSource.Gamepad, at);
        PressOnce(ref _padStart, Raylib.IsGamepadButtonDown(Gamepad, GamepadButton.MiddleRight), (int)KeyboardKey.Escape);
        PressOnce(ref _padUp, Raylib.IsGamepadButtonDown(Gamepad, GamepadButton.LeftFaceUp), (int)KeyboardKey.Up);
        PressOnce(ref _padDown, Raylib.IsGamepadButtonDown(Gamepad, GamepadButton.LeftFaceDown), (int)KeyboardKey.Down);
        PressOnce(ref _padLeft, Raylib.IsGamepadButtonDown(Gamepad, GamepadButton.LeftFaceLeft), (int)KeyboardKey.Left);
        PressOnce(ref _padRight, Raylib.IsGamepadButtonDown(Gamepad, GamepadButton.LeftFaceRight), (int)KeyboardKey.Right);
    }

    private void Follow(ref bool was, bool now, FingerSource source, Vector2 at)
    {
        if (now && !was)
        {
            Queue.Down(source, at);
        }
        else if (!now && was)
        {
            Queue.Up(source, at);
        }

        was = now;
    }

    private void PressOnce(ref bool was, bool now, int key)
    {
        if (now && !was)
        {
            Queue.KeyPress(key);
        }

        was = now;
    }
}
