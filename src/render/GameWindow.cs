using System.Runtime.InteropServices;
using Raylib_cs;

namespace FormationRun.Render;

/// <summary>
/// The native window: resizable, high-DPI aware, multisampled, at the loop's target frame rate.
/// Open and draw on one thread; raylib draws nothing from any other.
/// </summary>
public sealed partial class GameWindow : IDisposable
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    private int _targetFps = int.MinValue;
    private bool _closed;

    private GameWindow()
    {
    }

    /// <summary>
    /// Opens the window; throws <see cref="InvalidOperationException"/> when there is no display.
    /// Multisampling is on where a GPU draws; on a software renderer (Mesa's llvmpipe under Xvfb) it
    /// would cost more than the whole scene, so it is left off when the X server has no direct rendering
    /// (and switched off at once if the renderer turns out to be software anyway).
    /// </summary>
    /// <param name="vsync">Wait for the display's refresh (off for benchmarks).</param>
    public static GameWindow Open(string title, int width = DefaultWidth, int height = DefaultHeight, bool vsync = true)
    {
        // One connection for both questions, held until the window has its own (see DisplayCheck.Connect).
        using var display = DisplayCheck.Connect() ?? throw new InvalidOperationException(DisplayCheck.NoDisplayMessage);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var multisample = display.HasDirectRendering;
        Init(title, width, height, multisample, vsync);
        var renderer = RendererName();
        if (multisample && IsSoftware(renderer))
        {
            const uint GlMultisample = 0x809D;
            glDisable(GlMultisample);
            multisample = false;
        }

        // Esc opens the pause menu; only the window manager's close button or Quit ends the game.
        Raylib.SetExitKey(KeyboardKey.Null);
        return new GameWindow { Renderer = renderer, Multisampled = multisample };
    }

    /// <summary>The OpenGL renderer's name, e.g. "llvmpipe (LLVM 15.0.6, 256 bits)".</summary>
    public string Renderer { get; private init; } = string.Empty;

    public bool Multisampled { get; private init; }

    internal static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase);

    private static void Init(string title, int width, int height, bool multisample, bool vsync)
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (multisample)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        if (vsync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window did not open (no OpenGL 3.3 context?).");
        }
    }

    private static unsafe string RendererName()
    {
        const uint GlRenderer = 0x1F01;
        try
        {
            var name = glGetString(GlRenderer);
            return name is null ? string.Empty : Marshal.PtrToStringUTF8((IntPtr)name) ?? string.Empty;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return string.Empty;
        }
    }

    [LibraryImport("libGL.so.1")]
    private static unsafe partial byte* glGetString(uint name);

    [LibraryImport("libGL.so.1")]
    private static partial void glDisable(uint cap);

    public bool ShouldClose => Raylib.WindowShouldClose();

    public int Width => Raylib.GetScreenWidth();

    public int Height => Raylib.GetScreenHeight();

    /// <summary>Caps the frame rate (0 or less: uncapped); only calls raylib when the value changes.</summary>
    public void SetTargetFrameRate(int fps)
    {
        if (fps == _targetFps)
        {
            return;
        }

        _targetFps = fps;
        Raylib.SetTargetFPS(Math.Max(0, fps));
    }

    /// <summary>Sets the window's icon from straight RGBA pixels, top row first (the window keeps a copy).</summary>
    public static unsafe void SetIcon(int width, int height, byte[] rgba)
    {
        fixed (byte* data = rgba)
        {
            Raylib.SetWindowIcon(new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
    }

    /// <summary>Borderless full screen on and off (F11).</summary>
    public static void ToggleFullScreen() => Raylib.ToggleBorderlessWindowed();

    /// <summary>Saves what was last drawn (call after EndDrawing); false when the file could not be written.</summary>
    public static bool SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        var image = Raylib.LoadImageFromScreen();
        try
        {
            return Raylib.ExportImage(image, full);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (_closed)
        {
            return;
        }

        _closed = true;
        Raylib.CloseWindow();
    }
}
