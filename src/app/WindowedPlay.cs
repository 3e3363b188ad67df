/*
 * Drives a windowed run until the player quits, the game ends it, a signal arrives, the window
 * closes or the frame limit is reached. Each pass of Run handles the keys, steps the game unless
 * the pause menu is open, updates the sound cues, draws the scene with its layers on top, and then
 * takes the screenshots that are due. Stages talk through fields: key handling sets flags that
 * later stages of the same pass read, and the signal handler only sets a flag that the loop checks
 * between passes. The session, window and renderer belong to the caller.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using FormationRun.Engine.Loop;
using FormationRun.Render;
using Raylib_cs;

namespace FormationRun.App;

/// <summary>The frame loop of a windowed run: keys, the loop's frame, drawing, screenshots due, the frame limit.</summary>
internal sealed class WindowedPlay(
    RunSetup setup,
    RunOptions options,
    GameWindow window,
    SceneRenderer renderer,
    RaylibInput input,
    TextWriter stdout,
    TextWriter stderr) : IDisposable
{
    /// <summary>Frames longer than this (a window drag, a breakpoint) count as this long.</summary>
    private const float MaxFrameDelta = 0.1f;

    private readonly FrameProfiler _profiler = new();
    private readonly FrameOverlay _overlay = new();
    private readonly PauseMenu _menu = new();
    private readonly Toast _toast = new();
    /// <summary>
    /// Kept in time order, so only the head needs checking each frame; whatever is left when the
    /// loop ends was never reached.
    /// </summary>
    private readonly List<(float Time, string File)> _shots = [.. options.Screenshots.OrderBy(s => s.Time)];
    /// <summary>
    /// With either option, game time does not depend on drawing speed: 120 unpaused frames make 2 s
    /// on any machine.
    /// </summary>
    private readonly bool _fixedStep = options.Frames > 0 || options.Screenshots.Count > 0;

    // A recording steps the same fixed 1/60 s as the headless run that replays it.
    private bool FixedStep => _fixedStep || setup.Recorder is not null;
    private bool _showOverlay;
    private bool _quit;
    private readonly GameSession session = setup.Session;
    private readonly SoundSettings _sound = SoundSettings.Load(setup.Loop.Settings);
    /// <summary>
    /// Null when the audio backend is not a sound player; the run then goes on without cues.
    /// </summary>
    private readonly SoundCues? _cues = setup.Loop.Audio is ISoundPlayer p ? new SoundCues(p) : null;
    /// <summary>
    /// Set while keys are handled, before the frame is drawn, and consumed after it, so the picture
    /// shows a finished frame.
    /// </summary>
    private bool _pendingF12;
    /// <summary>
    /// Volatile because the signal handler writes it on another thread while the loop reads it.
    /// </summary>
    private volatile bool _stopAsked;

    public int Run()
    {
        var loop = session.Loop;
        loop.Profiler = _profiler;
        if (setup.Live is { } live)
        {
            live.Applied += text => _toast.Show("Live: " + text);
            live.Failed += errors => _toast.Show(errors.Count == 1 ? "Live: " + errors[0] : $"Live: {errors[0]} (and {errors.Count - 1} more: see the log)");
        }

        // Counts drawn passes, including those where the pause menu holds the game still.
        var frames = 0;
        (loop.Audio as ISoundPlayer)?.SetMasterVolume(_sound.Effective);

        // A terminal's Ctrl+C or a tool's kill ends the run as Quit does, with its closing line.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, StopAsked);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, StopAsked);
        while (!_quit && !_stopAsked && !window.ShouldClose)
        {
            // Read again on each pass, so a target the game changes while running takes effect.
            window.SetTargetFrameRate(loop.Time.TargetFrameRate);
            input.BeginFrame();
            HandleKeys();
            // Set after the keys are handled: the pass in which Esc opens the menu already
            // withholds input from the game and skips its step.
            input.Enabled = !_menu.IsOpen;
            if (!_menu.IsOpen)
            {
                // The first pass has no earlier frame to measure, so it takes the fixed step.
                // Later ones use the measured time held between 0.0001 and 0.1 s: a 2 s stall
                // advances the game by 0.1 s.
                var dt = FixedStep || frames == 0 ? RunSetup.FixedStep : Math.Clamp(Raylib.GetFrameTime(), 1e-4f, MaxFrameDelta);
                // True asks for the run to end, but this pass is still drawn and its due
                // screenshots are still taken.
                if (setup.Frame(dt))
                {
                    _quit = true;
                }
            }

            // Called while the menu is open too, because the paused flag is what silences the roll
            // loop.
            _cues?.Update(loop.SceneManager.ActiveScene, _menu.IsOpen);

            Raylib.BeginDrawing();
            _profiler.Begin(FramePhase.Render);
            renderer.Draw(loop.SceneManager.ActiveScene);
            _profiler.End(FramePhase.Render);
            _menu.Draw(renderer);
            if (_showOverlay)
            {
                _overlay.Draw(renderer, _profiler, loop.PhysicsStepsLastFrame);
            }

            _toast.Draw(renderer);
            Raylib.EndDrawing();
            if (frames == 0 && options.FirstFrameLine)
            {
                PrintFirstFrame();
            }

            _profiler.NextFrame();
            frames++;
            // Comes after EndDrawing, so a file holds the frame just drawn, and before the limit
            // check, so the last frame can still be captured.
            TakeDueScreenshots(loop.Time.TimeAsDouble);
            // Zero means no limit.
            if (options.Frames > 0 && frames >= options.Frames)
            {
                break;
            }
        }

        foreach (var (time, file) in _shots)
        {
            stderr.WriteLine($"warning: no screenshot {file}: the run ended before game time {time.ToString(CultureInfo.InvariantCulture)} s.");
        }

        return Program.ExitOk;
    }

    /// <summary>
    /// Releases only the overlay, which this object created itself.
    /// </summary>
    public void Dispose() => _overlay.Dispose();

    private void StopAsked(PosixSignalContext context)
    {
        // Cancelling the default handling keeps the process alive, so the loop can leave at its
        // next check and the caller can finish the run.
        context.Cancel = true;
        _stopAsked = true;
    }

    private void PrintFirstFrame()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        // Measured from the start of the process, so loading and opening the window are included;
        // both times are local.
        var since = DateTime.Now - self.StartTime;
        stdout.WriteLine($"first frame: {since.TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture)} ms");
        stdout.Flush();
    }

    private void ToggleRecording()
    {
        try
        {
            // One key does both: a null result means nothing was being recorded, and only then
            // does a new recording start.
            var stopped = setup.StopRecording();
            if (stopped is not null)
            {
                _toast.Show("Recording saved: " + stopped);
                stderr.WriteLine($"recording saved: {stopped}");
                return;
            }

            var file = setup.StartRecording();
            _toast.Show("Recording (F9 stops): " + file);
            stderr.WriteLine($"recording: {file}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _toast.Show("Recording failed: " + e.Message);
        }
    }

    private void HandleKeys()
    {
        switch (input.Key)
        {
            case (int)KeyboardKey.F11:
                GameWindow.ToggleFullScreen();
                break;
            case (int)KeyboardKey.F3:
                _showOverlay = !_showOverlay;
                break;
            case (int)KeyboardKey.F9:
                ToggleRecording();
                break;
            case (int)KeyboardKey.F12:
                _pendingF12 = true;
                break;
            case (int)KeyboardKey.M:
                _sound.ToggleMute();
                SoundChanged();
                _toast.Show(_sound.Muted ? "Sound off (M)" : "Sound on");
                break;
            case (int)KeyboardKey.Escape:
                if (_menu.IsOpen)
                {
                    _menu.Close();
                }
                else
                {
                    _menu.Open(_sound);
                }

                // Returns before the menu is updated, so the press that opened or closed it is not
                // handled a second time there.
                return;
        }

        switch (_menu.Update(input))
        {
            case PauseChoice.Resume:
                _menu.Close();
                break;
            case PauseChoice.Restart:
                _menu.Close();
                setup.Recorder?.Note("the level was restarted from the pause menu here: a replay parts from the recorded run at this point");
                Restart(session.Loop.SceneManager.ActiveBuildIndex);
                break;
            case PauseChoice.ResetProgress:
                _menu.Close();
                session.Loop.Settings.DeleteAll();

                // The volume is the player's choice, not progress: it stays.
                _sound.Save(session.Loop.Settings);
                _toast.Show("Progress reset");
                // A run started from a scene file goes back to that file through -1; otherwise
                // play returns to build index 0.
                Restart(options.SceneFile is null ? 0 : -1);
                break;
            case PauseChoice.Sound:
                SoundChanged();
                break;
            case PauseChoice.Quit:
                _quit = true;
                break;
        }
    }

    private void SoundChanged()
    {
        // Shared by the M key and the menu's sound choice: the setting is stored first and then
        // applied to the player.
        _sound.Save(session.Loop.Settings);
        (session.Loop.Audio as ISoundPlayer)?.SetMasterVolume(_sound.Effective);
    }

    /// <summary>Opens the scene again from its start: a build index, or the file the run was started with (-1).</summary>
    private void Restart(int buildIndex)
    {
        try
        {
            if (buildIndex >= 0)
            {
                session.Loop.SceneManager.Open(buildIndex);
            }
            else
            {
                session.OpenFirstScene(options);
            }
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or Engine.Serialization.SceneFileException)
        {
            // A failed restart is reported but does not end the run; the loop carries on with
            // whatever scene is active.
            stderr.WriteLine(e.Message);
            _toast.Show("Could not restart: " + e.Message);
        }
    }

    /// <summary>F12: one PNG in the user's pictures folder, and a toast that says where.</summary>
    private void SaveScreenshot()
    {
        string path;
        try
        {
            var folder = PicturesFolder.Find(options.Variables);
            Directory.CreateDirectory(folder);
            path = PicturesFolder.NewFile(folder, DateTime.Now);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _toast.Show("Screenshot failed: " + e.Message);
            return;
        }

        if (GameWindow.SaveScreenshot(path))
        {
            _toast.Show("Screenshot saved: " + path);
            stdout.WriteLine($"screenshot: {path}");
        }
        else
        {
            _toast.Show("Screenshot failed: " + path);
        }
    }

    private void TakeDueScreenshots(double time)
    {
        if (_pendingF12)
        {
            // Cleared before saving, so a failed attempt is not repeated on every following frame.
            _pendingF12 = false;
            SaveScreenshot();
        }

        // The small tolerance accepts a game time that rounding left just short: a shot for 0.5 s
        // is taken at 0.4999999. Looping lets several shots that fell due within one step share
        // the same frame.
        while (_shots.Count > 0 && _shots[0].Time <= time + 1e-6)
        {
            var file = _shots[0].File;
            // Removed before the save is tried, so a failed write is reported once here and not
            // again as a shot the run never reached.
            _shots.RemoveAt(0);
            if (GameWindow.SaveScreenshot(file))
            {
                stdout.WriteLine($"screenshot: {Path.GetFullPath(file)} at {time.ToString("0.###", CultureInfo.InvariantCulture)} s");
            }
            else
            {
                stderr.WriteLine($"error: could not write screenshot {file}");
            }
        }
    }
}
