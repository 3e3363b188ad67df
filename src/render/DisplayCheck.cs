using System.Runtime.InteropServices;

namespace FormationRun.Render;

/// <summary>Whether an X display can be opened: raylib's window crashes the process without one, so ask first.</summary>
public static partial class DisplayCheck
{
    public const string NoDisplayMessage =
        "No display to open a window on (DISPLAY is not set or the X server does not answer). " +
        "Run with --headless, or under a virtual X server: xvfb-run -s \"-screen 0 1280x720x24\" dotnet run --project src/app";

    /// <summary>True when libX11 opens the display named by DISPLAY (it is closed again at once).</summary>
    public static bool CanOpenDisplay()
    {
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return false;
            }

            _ = XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
