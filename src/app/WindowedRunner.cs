using FormationRun.Engine.Serialization;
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
    public const float FixedDelta = 1f / 60f;

    /// <summary>Frames longer than this (a window drag, a breakpoint) count as this long.</summary>
    private const float MaxFrameDelta = 0.1f;

    public static int Run(RunOptions options, TextWriter stdout, TextWriter stderr)
    {
        if (!DisplayCheck.CanOpenDisplay())
        {
            stderr.WriteLine(DisplayCheck.NoDisplayMessage);
            return 1;
        }

        var audio = new AudioFactory();
        RaylibInput? input = null;
        RunSetup setup;
        try
        {
            setup = RunSetup.Create(options, script => input = new RaylibInput(script), audio, stderr);
        }
        catch (Exception e) when (RunSetup.IsBadInput(e))
        {
            audio.Dispose();
            stderr.WriteLine(e.Message);
            return Program.ExitBadInput;
        }

        using (setup)
        {
            using var window = GameWindow.Open(Title);
            using var renderer = new SceneRenderer();
            if (!renderer.HasTrueTypeFont)
            {
                stderr.WriteLine("warning: DejaVu Sans not found (apt-get install fonts-dejavu-core); using the built-in pixel font.");
            }

            try
            {
                setup.OpenFirstScene();
            }
            catch (Exception e) when (e is ArgumentException or SceneFileException or InvalidOperationException)
            {
                audio.Dispose();
                stderr.WriteLine(e.Message);
                return Program.ExitBadInput;
            }

            var play = new WindowedPlay(setup, options, window, renderer, input!, stdout, stderr);
            try
            {
                var code = play.Run();
                var closing = setup.ClosingLine();
                setup.Loop.SceneManager.CloseAll();
                stdout.WriteLine(closing);
                stdout.Flush();
                return code;
            }
            finally
            {
                play.Dispose();
                audio.Dispose();
            }
        }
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
