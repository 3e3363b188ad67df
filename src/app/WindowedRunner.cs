using FormationRun.Engine.Input;
using FormationRun.Engine.Loop;
using FormationRun.Engine.Serialization;
using FormationRun.Render;
using Raylib_cs;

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

        ScriptedInput script;
        try
        {
            script = HeadlessRunner.ReadInput(options);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or IOException)
        {
            stderr.WriteLine(e.Message);
            return Program.ExitBadInput;
        }

        var input = new RaylibInput(script);
        var audio = new AudioFactory();
        GameSession session;
        try
        {
            session = GameSession.Create(options, input, audio);
        }
        catch (Exception e) when (e is ArgumentException or SceneFileException or IOException)
        {
            audio.Dispose();
            stderr.WriteLine(e.Message);
            return Program.ExitBadInput;
        }

        var loop = session.Loop;
        loop.Log.Written += e =>
        {
            if (e.Level != LogLevel.Info)
            {
                stderr.WriteLine($"{e.Level.ToString().ToLowerInvariant()}: {e.Text}");
            }
        };
        if (session.SettingsWarning is not null)
        {
            loop.Log.Warning(session.SettingsWarning);
        }

        if (options.Seed is null)
        {
            stderr.WriteLine($"seed: {session.Seed}");
        }

        using var window = GameWindow.Open(Title);
        using var renderer = new SceneRenderer();
        if (!renderer.HasTrueTypeFont)
        {
            stderr.WriteLine("warning: DejaVu Sans not found (apt-get install fonts-dejavu-core); using the built-in pixel font.");
        }

        try
        {
            session.OpenFirstScene(options);
        }
        catch (Exception e) when (e is ArgumentException or SceneFileException or InvalidOperationException)
        {
            audio.Dispose();
            stderr.WriteLine(e.Message);
            return Program.ExitBadInput;
        }

        var play = new WindowedPlay(session, options, window, renderer, input, stdout, stderr);
        try
        {
            return play.Run();
        }
        finally
        {
            play.Dispose();
            audio.Dispose();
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
