using System.Numerics;

namespace FormationRun.Engine.Input;

/// <summary>What holds the finger down.</summary>
public enum FingerSource
{
    Mouse,
    Touch,
    Space,
    Gamepad,
}

/// <summary>
/// A window's input events in the order they came, handed to the frames one change at a time: a press
/// and a release that arrive between two frames (a quick tap, a zero-length click) become a press in one
/// frame and a release in the next, so neither is lost. The finger is down while any of its sources holds
/// it; each frame takes at most one change of the finger and at most one key press. Nothing here allocates
/// after it is made.
/// </summary>
public sealed class InputQueue
{
    public const int Capacity = 64;

    private readonly Change[] _changes = new Change[Capacity];
    private readonly int[] _keys = new int[Capacity];
    private int _changeHead;
    private int _changeCount;
    private int _keyHead;
    private int _keyCount;
    private uint _heldSources;

    /// <summary>The finger as this frame sees it.</summary>
    public bool FingerHeld { get; private set; }

    /// <summary>The finger went down in this frame.</summary>
    public bool FingerPressed { get; private set; }

    /// <summary>The finger came up in this frame.</summary>
    public bool FingerReleased { get; private set; }

    /// <summary>The source whose event made this frame's change (meaningful when pressed or released).</summary>
    public FingerSource ChangeSource { get; private set; }

    /// <summary>Where the pointer was when this frame's change happened.</summary>
    public Vector2 ChangePosition { get; private set; }

    /// <summary>The key pressed in this frame (in the window's key codes), or 0.</summary>
    public int Key { get; private set; }

    /// <summary>Changes and key presses still waiting for a frame.</summary>
    public int Pending => _changeCount + _keyCount;

    /// <summary>A source went down (a second press of a held source changes nothing).</summary>
    public void Down(FingerSource source, Vector2 position = default)
    {
        var bit = 1u << (int)source;
        var before = _heldSources != 0;
        _heldSources |= bit;
        if (!before)
        {
            Push(new Change(true, source, position));
        }
    }

    /// <summary>A source came up (a release of a source that was not down changes nothing).</summary>
    public void Up(FingerSource source, Vector2 position = default)
    {
        var bit = 1u << (int)source;
        if ((_heldSources & bit) == 0)
        {
            return;
        }

        _heldSources &= ~bit;
        if (_heldSources == 0)
        {
            Push(new Change(false, source, position));
        }
    }

    /// <summary>A key went down; kept for a frame of its own (a full queue drops it).</summary>
    public void KeyPress(int key)
    {
        if (_keyCount == Capacity)
        {
            return;
        }

        _keys[(_keyHead + _keyCount) % Capacity] = key;
        _keyCount++;
    }

    /// <summary>Starts a frame: takes the oldest waiting change of the finger and the oldest key press.</summary>
    public void NextFrame()
    {
        FingerPressed = false;
        FingerReleased = false;
        if (_changeCount > 0)
        {
            var c = _changes[_changeHead];
            _changeHead = (_changeHead + 1) % Capacity;
            _changeCount--;
            FingerHeld = c.Down;
            FingerPressed = c.Down;
            FingerReleased = !c.Down;
            ChangeSource = c.Source;
            ChangePosition = c.Position;
        }

        Key = 0;
        if (_keyCount > 0)
        {
            Key = _keys[_keyHead];
            _keyHead = (_keyHead + 1) % Capacity;
            _keyCount--;
        }
    }

    private void Push(Change change)
    {
        // The changes alternate down and up, so with no room the last one waiting and this one cancel out:
        // the finger still ends where its sources leave it.
        if (_changeCount == Capacity)
        {
            _changeCount--;
            return;
        }

        _changes[(_changeHead + _changeCount) % Capacity] = change;
        _changeCount++;
    }

    private readonly record struct Change(bool Down, FingerSource Source, Vector2 Position);
}
