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
        using var connection = Connect();
        return connection is not null;
    }

    /// <summary>
    /// Whether the X server offers direct rendering (DRI2 or DRI3): without it (Xvfb, a server without
    /// a GPU driver) OpenGL runs in software. False when the display does not open.
    /// </summary>
    public static bool HasDirectRendering()
    {
        using var connection = Connect();
        return connection?.HasDirectRendering ?? false;
    }

    /// <summary>
    /// A connection to the display named by DISPLAY, or null when it does not open. Hold it while the
    /// window opens: an X server left without clients resets itself, and a virtual one (Xvfb) then
    /// answers the next connection only after some tens of milliseconds.
    /// </summary>
    public static DisplayConnection? Connect()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return new DisplayConnection(); // Windows and macOS: a desktop is always there, X is not.
        }

        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            return display == IntPtr.Zero ? null : new DisplayConnection(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>An open X display connection; closed on dispose.</summary>
    public sealed class DisplayConnection : IDisposable
    {
        private IntPtr _display;

        private readonly bool _desktop;

        internal DisplayConnection(IntPtr display) => _display = display;

        internal DisplayConnection() => _desktop = true;

        /// <summary>DRI2 or DRI3 on this server (see <see cref="DisplayCheck.HasDirectRendering"/>).</summary>
        public bool HasDirectRendering
        {
            get
            {
                if (_desktop)
                {
                    return true;
                }

                ObjectDisposedException.ThrowIf(_display == IntPtr.Zero, this);
                if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is { Length: > 0 } soft && soft != "0")
                {
                    return false;
                }

                return Has(_display, "DRI3") || Has(_display, "DRI2");
            }
        }

        public void Dispose()
        {
            if (_display != IntPtr.Zero)
            {
                _ = XCloseDisplay(_display);
                _display = IntPtr.Zero;
            }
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
