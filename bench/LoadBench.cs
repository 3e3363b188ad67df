using System.Diagnostics;
using System.Globalization;
using FormationRun.Engine.Loop;
using FormationRun.Engine.Scenes;
using FormationRun.Engine.Serialization;
using FormationRun.Game;
using FormationRun.Render;
using static FormationRun.Bench.BenchArgs;

namespace FormationRun.Bench;

/// <summary>
/// Level load times and the game's start-up. <c>level_ms_p50</c>: for build indices 1 to 6, the time to
/// build a level scene from its file and open it (creation steps, then the first frame with the start
/// steps), the median of several loads after a warm-up (first a few passes over every level with pauses
/// between, so the loading code runs optimised as it does in the game, whose code is compiled ahead of
/// time); null for a level whose file is missing.
/// <c>first_frame_ms</c>: from starting the game as a child process, windowed, to its first drawn frame
/// of the loading scene (the game's <c>--first-frame-line</c>), the median of a few launches (the game
/// as a player gets it, published for this platform in one file compiled ahead of time, when a Release
/// build put it in <c>game/</c> beside the bench; else the game as built); null
/// without a display. <c>load [--loads N] [--launches N]</c>
/// </summary>
public sealed class LoadBench : IBenchmark
{
    private const float Dt = 1f / 60f;
    private const int FirstLevel = 1;
    private const int LastLevel = 6;
    private const int WarmUpLoads = 3;
    private const int WarmUpPasses = 3;
    private const string FirstFrameLine = "first frame:";

    // Long enough for the JIT to finish its second-tier compiles in the background.
    private static readonly TimeSpan TieringPause = TimeSpan.FromMilliseconds(1000);

    // Longest a launch may take before it counts as hung.
    private static readonly TimeSpan LaunchTimeout = TimeSpan.FromSeconds(30);

    public string Name => "load";

    public int Run(string[] args)
    {
        var loads = int.Parse(Arg(args, "--loads") ?? "15", CultureInfo.InvariantCulture);
        var launches = int.Parse(Arg(args, "--launches") ?? "5", CultureInfo.InvariantCulture);
        var content = FindContent();
        var project = ProjectFile.Load(Path.Combine(content, "project.json"));
        var registry = ComponentRegistry.Create(GameComponents.Assembly);

        // Every level is loaded a few times first, with pauses, so the loading code runs optimised as it
        // does in the game (compiled ahead of time, or by the JIT's second tier long before the next level).
        for (var pass = 0; pass < WarmUpPasses; pass++)
        {
            for (var index = FirstLevel; index <= LastLevel; index++)
            {
                LevelLoadMs(project, registry, index, 1, report: false);
            }

            Thread.Sleep(TieringPause);
        }

        var levels = new double?[LastLevel - FirstLevel + 1];
        for (var index = FirstLevel; index <= LastLevel; index++)
        {
            levels[index - FirstLevel] = LevelLoadMs(project, registry, index, loads);
        }

        var firstFrame = FirstFrameMs(content, launches);
        Console.WriteLine(BenchJson.Line(
            "load",
            ("level_ms_p50", levels),
            ("first_frame_ms", firstFrame),
            ("loads", loads),
            ("launches", firstFrame is null ? 0 : launches)));
        return 0;
    }

    private static double? LevelLoadMs(ProjectSettings project, ComponentRegistry registry, int index, int loads, bool report = true)
    {
        var path = Path.Combine(project.ContentRoot, project.BuildOrder[index]);
        if (!File.Exists(path))
        {
            if (report)
            {
                Console.Error.WriteLine($"level {index}: {project.BuildOrder[index]} not found; reported as null");
            }

            return null;
        }

        var loop = new GameLoop(new GameLoopOptions
        {
            Seed = 1,
            Project = project,
            Scenes = new ContentScenes(project, registry),
            RethrowExceptions = true,
        });
        var times = new double[loads];
        for (var i = -WarmUpLoads; i < loads; i++)
        {
            // What is timed is this level built and opened: the last copy's teardown, and the garbage it leaves, come first.
            loop.SceneManager.CloseAll();
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var start = Stopwatch.GetTimestamp();
            try
            {
                loop.SceneManager.Open(index);
            }
            catch (InvalidOperationException e)
            {
                if (report)
                {
                    Console.Error.WriteLine($"level {index}: {e.Message}; reported as null");
                }

                return null;
            }

            loop.Frame(Dt);
            var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (i >= 0)
            {
                times[i] = ms;
            }
        }

        loop.SceneManager.CloseAll();
        Array.Sort(times);
        return BenchJson.Percentile(times, 0.50);
    }

    private static double? FirstFrameMs(string content, int launches)
    {
        if (!DisplayCheck.CanOpenDisplay())
        {
            Console.Error.WriteLine("first_frame_ms: no display, reported as null; run under a virtual X server: xvfb-run -s \"-screen 0 1280x720x24\" dotnet run -c Release --project bench -- load");
            return null;
        }

        // The game as it ships (published beside the bench by a Release build, compiled ahead of time), else as built.
        var shipped = Path.Combine(AppContext.BaseDirectory, "game", OperatingSystem.IsWindows() ? "FormationRun.exe" : "FormationRun");
        var app = File.Exists(shipped) ? shipped : Path.Combine(AppContext.BaseDirectory, "FormationRun.dll");
        Console.Error.WriteLine($"first_frame_ms: timing {Path.GetRelativePath(AppContext.BaseDirectory, app)}");
        if (!File.Exists(app))
        {
            Console.Error.WriteLine($"first_frame_ms: the game is not beside the bench ({app}); reported as null");
            return null;
        }

        var folder = Directory.CreateTempSubdirectory("formation-run-load-").FullName;
        try
        {
            // One launch to warm the disk cache, then the measured ones.
            var times = new List<double>();
            for (var i = -1; i < launches; i++)
            {
                var ms = Launch(app, content, folder);
                if (ms is null)
                {
                    return null;
                }

                if (i >= 0)
                {
                    times.Add(ms.Value);
                }
            }

            var sorted = times.ToArray();
            Array.Sort(sorted);
            return BenchJson.Percentile(sorted, 0.50);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Starts the game on the loading scene with fresh settings; milliseconds until it reports its first frame.</summary>
    private static double? Launch(string app, string content, string folder)
    {
        // The published game is a program of its own; the game as built runs under dotnet.
        var own = !app.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var info = new ProcessStartInfo(own ? app : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[]
        {
            "--content", content, "--frames", "1", "--first-frame-line", "--seed", "1",
            "--settings", Path.Combine(folder, "settings.json"), "--analytics", Path.Combine(folder, "analytics.jsonl"),
        })
        {
            info.ArgumentList.Add(a);
        }

        if (!own)
        {
            info.ArgumentList.Insert(0, app);
        }

        File.Delete(Path.Combine(folder, "settings.json"));
        var seen = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        var clock = Stopwatch.StartNew();
        using var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null && e.Data.StartsWith(FirstFrameLine, StringComparison.Ordinal))
            {
                seen.TrySetResult(clock.Elapsed.TotalMilliseconds);
            }
        };
        process.ErrorDataReceived += (_, _) => { };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var exited = process.WaitForExit(LaunchTimeout);
        if (!exited)
        {
            process.Kill();
        }

        process.WaitForExit();
        if (!seen.Task.IsCompleted)
        {
            Console.Error.WriteLine($"first_frame_ms: the game {(exited ? $"exited with {process.ExitCode}" : "hung")} without drawing a frame; reported as null");
            return null;
        }

        return seen.Task.Result;
    }
}
