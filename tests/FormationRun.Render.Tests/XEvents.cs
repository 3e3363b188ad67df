using System.Runtime.InteropServices;

namespace FormationRun.Render.Tests;

/// <summary>Real input events on the test display, through the X server's test extension (as xdotool sends them).</summary>
public sealed partial class XEvents : IDisposable
{
    public const ulong F12 = 0xFFC9;
    public const ulong Escape = 0xFF1B;
    public const ulong Up = 0xFF52;
    public const ulong Return = 0xFF0D;

    private readonly nint _display;

    private XEvents(nint display) => _display = display;

    /// <summary>Null when the test extension's library is not installed (libxtst6).</summary>
    public static string? SkipReason => NativeLibrary.TryLoad("libXtst.so.6", out _) ? null : "libXtst.so.6 is not installed (apt-get install libxtst6)";

    public static XEvents Open()
    {
        var display = XOpenDisplay(0);
        return display == 0 ? throw new InvalidOperationException("cannot open the X display") : new XEvents(display);
    }

    public void MoveTo(int x, int y)
    {
        _ = XTestFakeMotionEvent(_display, -1, x, y, 0);
        _ = XSync(_display, 0);
    }

    /// <summary>A press and a release in one go, as `xdotool click 1` sends them.</summary>
    public void Click()
    {
        _ = XTestFakeButtonEvent(_display, 1, 1, 0);
        _ = XTestFakeButtonEvent(_display, 1, 0, 0);
        _ = XSync(_display, 0);
    }

    /// <summary>A key's press and release in one go.</summary>
    public void Tap(ulong keysym)
    {
        var code = XKeysymToKeycode(_display, keysym);
        _ = XTestFakeKeyEvent(_display, code, 1, 0);
        _ = XTestFakeKeyEvent(_display, code, 0, 0);
        _ = XSync(_display, 0);
    }

    public void Dispose() => _ = XCloseDisplay(_display);

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(nint display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(nint display, ulong keysym);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(nint display, uint keycode, int isPress, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);
}
