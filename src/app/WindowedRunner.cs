using FormationRun.Engine.Input;
using FormationRun.Render;

namespace FormationRun.App;

/// <summary>
/// Windowed play: the loop runs at its target frame rate and the renderer draws its scenes into a
/// resizable window. F11 full screen, F12 screenshot, F3 frame times, Esc pause menu. Runs with
/// --frames or --screenshot step the loop by a fixed 1/60 s, so an automated look shows the same
/// moment however fast the machine draws.
/// </summary>
public static class WindowedRunner
{
    public const string Title = "Formation Run";

    private const int LoadingStackBytes = 8 * 1024 * 1024;

    public static int Run(RunOptions options, TextWriter stdout, TextWriter stderr)
    {
        // Held until the window has its own connection (see DisplayCheck.Connect).
        using var display = DisplayCheck.Connect();
        if (display is null)
        {
            stderr.WriteLine(DisplayCheck.NoDisplayMessage);
            return 1;
        }

        // The session and its first scene load, the text faces are read or rasterised and the icon is drawn,
        // on threads of their own while this one opens the window and sets up the renderer.
        var audio = new AudioFactory();
        RaylibInput? input = null;
        var iconPixels = OnThread("icon", GameIcon.Draw);
        var faces = OnThread("font faces", () => FontFaces.Prepare());
        var loading = OnThread("loading", () => Load(options, script => input = new RaylibInput(script), audio, stderr));
        try
        {
            using var window = GameWindow.Open($"{Title} {Engine.GameVersion.Text}", options.WindowSize.Width, options.WindowSize.Height);
            var icon = iconPixels.GetAwaiter().GetResult();
            GameWindow.SetIcon(icon.Width, icon.Height, icon.Rgba);
            display.Dispose();
            using var renderer = new SceneRenderer(faces.GetAwaiter().GetResult());
            var setup = loading.GetAwaiter().GetResult();
            if (setup is null)
            {
                return Program.ExitBadInput;
            }

            using (setup)
            {
                // The session was built on the loading thread; from here on this thread serves its loop.
                using var current = setup.Loop.MakeCurrent();
                input!.Attach();
                if (!renderer.HasTrueTypeFont)
                {
                    stderr.WriteLine("warning: DejaVu Sans not found (apt-get install fonts-dejavu-core); using the built-in pixel font.");
                }

                using var play = new WindowedPlay(setup, options, window, renderer, input!, stdout, stderr);
                try
                {
                    return setup.Finish(play.Run(), stdout, stderr);
                }
                finally
                {
                    audio.Dispose();
                }
            }
        }
        finally
        {
            audio.Dispose();
        }
    }

    /// <summary>Builds the run's set-up and opens its first scene; null (the reason written on stderr) on bad input.</summary>
    private static RunSetup? Load(RunOptions options, Func<ScriptedInput, IInputSource> makeInput, AudioFactory audio, TextWriter stderr)
    {
        var setup = RunSetup.Open(options, makeInput, audio, stderr);
        if (setup is null)
        {
            audio.Dispose();
        }

        return setup;
    }

    /// <summary>Runs <paramref name="work"/> on a thread of its own, with the main thread's stack size (deep scene files nest deep calls).</summary>
    private static Task<T> OnThread<T>(string name, Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(
            () =>
            {
                try
                {
                    done.SetResult(work());
                }
                catch (Exception e)
                {
                    done.SetException(e);
                }
            },
            LoadingStackBytes)
        {
            Name = name,
            IsBackground = true,
        };
        thread.Start();
        return done.Task;
    }

    /// <summary>Opens the audio device when the session asks for it, and closes it at the end.</summary>
    private sealed class AudioFactory : IAudioBackendFactory, IDisposable
    {
        private IDisposable? _opened;

        public Engine.Audio.IAudioBackend Create()
        {
            var backend = RaylibAudio.Open();
            _opened = backend as IDisposable;
            return backend;
        }

        public void Dispose()
        {
            _opened?.Dispose();
            _opened = null;
        }
    }
}
