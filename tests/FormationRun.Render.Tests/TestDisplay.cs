using System.Diagnostics;
using System.Runtime.InteropServices;

namespace FormationRun.Render.Tests;

/// <summary>
/// An X display for the window tests: the one in DISPLAY when it opens, else an Xvfb of our own on a
/// free display number (stopped when the test run ends). Without either the window tests are skipped.
/// </summary>
public static partial class TestDisplay
{
    private const int Terminate = 15;
    private const int NoSuchProcess = 3;

    private static readonly Lock Gate = new();
    private static Process? _xvfb;
    private static string? _failure;

    /// <summary>Null when a display can be had; otherwise why the window tests are skipped.</summary>
    public static string? SkipReason
    {
        get
        {
            if (DisplayCheck.CanOpenDisplay() || FindXvfb() is not null)
            {
                return null;
            }

            return "no X display and Xvfb is not installed (apt-get install xvfb libgl1-mesa-dri fonts-dejavu-core)";
        }
    }

    /// <summary>Makes sure DISPLAY names a display that opens; throws when Xvfb is there but will not start.</summary>
    public static void Ensure()
    {
        lock (Gate)
        {
            if (_failure is not null)
            {
                throw new InvalidOperationException(_failure);
            }

            if (DisplayCheck.CanOpenDisplay())
            {
                return;
            }

            var xvfb = FindXvfb() ?? throw new InvalidOperationException("Xvfb is not installed.");
            for (var n = 91; n < 160; n++)
            {
                if (!IsFree(n))
                {
                    continue;
                }

                var p = Process.Start(new ProcessStartInfo(xvfb, [$":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-noreset"])
                {
                    RedirectStandardError = true,
                    RedirectStandardOutput = true,
                    UseShellExecute = false,
                });
                if (p is null)
                {
                    continue;
                }

                p.ErrorDataReceived += static (_, _) => { };
                p.BeginErrorReadLine();
                p.OutputDataReceived += static (_, _) => { };
                p.BeginOutputReadLine();
                var display = $":{n}";
                SetDisplay(display);
                var deadline = Stopwatch.GetTimestamp() + (Stopwatch.Frequency * 15);
                while (Stopwatch.GetTimestamp() < deadline && !p.HasExited)
                {
                    if (DisplayCheck.CanOpenDisplay())
                    {
                        _xvfb = p;
                        AppDomain.CurrentDomain.ProcessExit += static (_, _) => Stop();
                        return;
                    }

                    Thread.Sleep(50);
                }

                if (!p.HasExited)
                {
                    p.Kill();
                }

                p.Dispose();
            }

            _failure = "Xvfb is installed but no display it started could be opened.";
            throw new InvalidOperationException(_failure);
        }
    }

    /// <summary>
    /// No X server holds display <paramref name="n"/>: no lock file, or one left by a server that is gone
    /// (killed before it could clean up), whose lock and socket are then cleared.
    /// </summary>
    private static bool IsFree(int n)
    {
        var lockFile = $"/tmp/.X{n}-lock";
        var socket = $"/tmp/.X11-unix/X{n}";
        if (!File.Exists(lockFile))
        {
            return !File.Exists(socket);
        }

        try
        {
            if (!int.TryParse(File.ReadAllText(lockFile).Trim(), out var pid) || pid <= 0 || kill(pid, 0) == 0 || Marshal.GetLastPInvokeError() != NoSuchProcess)
            {
                return false;
            }

            File.Delete(lockFile);
            File.Delete(socket);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void Stop()
    {
        lock (Gate)
        {
            if (_xvfb is { HasExited: false } p)
            {
                // Asked to stop, the server removes its lock and socket; killed, it would leave them behind.
                _ = kill(p.Id, Terminate);
                if (!p.WaitForExit(2000))
                {
                    p.Kill();
                    p.WaitForExit(2000);
                }
            }

            _xvfb?.Dispose();
            _xvfb = null;
        }
    }

    private static string? FindXvfb()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':'))
        {
            var candidate = Path.Combine(dir, "Xvfb");
            if (dir.Length > 0 && File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>Runs <paramref name="work"/> with DISPLAY set to <paramref name="display"/>, then puts it back.</summary>
    public static void WithDisplay(string display, Action work)
    {
        lock (Gate)
        {
            var old = Environment.GetEnvironmentVariable("DISPLAY");
            SetDisplay(display);
            try
            {
                work();
            }
            finally
            {
                if (old is null)
                {
                    Environment.SetEnvironmentVariable("DISPLAY", null);
                    _ = unsetenv("DISPLAY");
                }
                else
                {
                    SetDisplay(old);
                }
            }
        }
    }

    /// <summary>GLFW reads DISPLAY from the C environment, which .NET's own setter does not change.</summary>
    private static void SetDisplay(string display)
    {
        Environment.SetEnvironmentVariable("DISPLAY", display);
        _ = setenv("DISPLAY", display, 1);
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int unsetenv(string name);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int signal);
}
