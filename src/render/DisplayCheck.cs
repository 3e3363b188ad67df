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

    /// <summary>
    /// Whether the X server offers direct rendering (DRI2 or DRI3): without it (Xvfb, a server without
    /// a GPU driver) OpenGL runs in software. False when the display does not open.
    /// </summary>
    public static bool HasDirectRendering()
    {
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is { Length: > 0 } soft && soft != "0")
        {
            return false;
        }

        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return false;
            }

            try
            {
                return Has(display, "DRI3") || Has(display, "DRI2");
            }
            finally
            {
                _ = XCloseDisplay(display);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    private static bool Has(IntPtr display, string extension) => XQueryExtension(display, extension, out _, out _, out _) != 0;

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
