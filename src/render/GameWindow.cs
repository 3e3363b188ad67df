using Raylib_cs;

namespace FormationRun.Render;

/// <summary>
/// The native window: resizable, high-DPI aware, multisampled, at the loop's target frame rate.
/// Open and draw on one thread; raylib draws nothing from any other.
/// </summary>
public sealed class GameWindow : IDisposable
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    private int _targetFps = int.MinValue;
    private bool _closed;

    private GameWindow()
    {
    }

    /// <summary>Opens the window; throws <see cref="InvalidOperationException"/> when there is no display.</summary>
    public static GameWindow Open(string title, int width = DefaultWidth, int height = DefaultHeight, bool multisample = true, bool quietLog = true)
    {
        if (!DisplayCheck.CanOpenDisplay())
        {
            throw new InvalidOperationException(DisplayCheck.NoDisplayMessage);
        }

        Raylib.SetTraceLogLevel(quietLog ? TraceLogLevel.Warning : TraceLogLevel.Info);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (multisample)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window did not open (no OpenGL 3.3 context?).");
        }

        // Esc opens the pause menu; only the window manager's close button or Quit ends the game.
        Raylib.SetExitKey(KeyboardKey.Null);
        return new GameWindow();
    }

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
