using System.Numerics;
using FormationRun.Engine.Loop;

namespace FormationRun.Engine.Input;

/// <summary>What an input source reports once per frame.</summary>
public struct InputSample
{
    /// <summary>The primary pointer (left mouse button, a touch or the space key) is held down.</summary>
    public bool PointerHeld;

    /// <summary>Pointer position in window pixels.</summary>
    public Vector2 PointerPosition;

    /// <summary>Pointer movement this frame, in the units of the "Mouse X" / "Mouse Y" axes.</summary>
    public Vector2 PointerDelta;

    /// <summary>Scroll wheel notches this frame ("Mouse ScrollWheel").</summary>
    public float Scroll;

    /// <summary>A source reports a release this frame although the pointer was not seen held (scripted input).</summary>
    public bool ReleasedWhileUp;
}

/// <summary>Supplies the input of each frame: the window, or a script for headless runs.</summary>
public interface IInputSource
{
    void Poll(GameTime time, ref InputSample sample);
}

/// <summary>An input source that says when the finger goes down or up (the trace's "input" lines).</summary>
public interface IPointerEventSource
{
    /// <summary>Raised when a press or a release takes effect, in the frame it does.</summary>
    event Action<PointerEvent>? Applied;
}

/// <summary>
/// The input of the current frame, read once at its start: "pressed" and "released" hold for
/// the whole frame.
/// </summary>
public sealed class InputState
{
    public const string MouseX = "Mouse X";
    public const string MouseY = "Mouse Y";
    public const string MouseScrollWheel = "Mouse ScrollWheel";

    private InputSample _sample;

    /// <summary>The primary pointer is held down.</summary>
    public bool PointerHeld => _sample.PointerHeld;

    /// <summary>The primary pointer went down in this frame.</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>The primary pointer came up in this frame.</summary>
    public bool PointerReleased { get; private set; }

    public Vector2 PointerPosition => _sample.PointerPosition;

    /// <summary>Named axes: "Mouse X", "Mouse Y", "Mouse ScrollWheel"; 0 for any other name.</summary>
    public float GetAxis(string name) => name switch
    {
        MouseX => _sample.PointerDelta.X,
        MouseY => _sample.PointerDelta.Y,
        MouseScrollWheel => _sample.Scroll,
        _ => 0f,
    };

    internal void Update(IInputSource source, GameTime time)
    {
        var wasHeld = _sample.PointerHeld;
        _sample.PointerDelta = Vector2.Zero;
        _sample.Scroll = 0;
        _sample.ReleasedWhileUp = false;
        source.Poll(time, ref _sample);
        PointerPressed = !wasHeld && _sample.PointerHeld;
        PointerReleased = (wasHeld && !_sample.PointerHeld) || _sample.ReleasedWhileUp;
    }
}
