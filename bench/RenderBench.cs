using System.Diagnostics;
using FormationRun.Engine.Loop;
using FormationRun.Engine.Serialization;
using FormationRun.Render;
using Raylib_cs;

namespace FormationRun.Bench;

/// <summary>
/// The showcase scene (both teams animating, course, confetti, labels and UI) drawn uncapped in a
/// 1280x720 window, loop frame included, then an empty clear in the same window: frame time
/// percentiles and managed bytes per frame after warm-up. Needs a display (run under xvfb-run).
/// </summary>
public sealed class RenderBench : IBenchmark
{
    private const int WarmUp = 120;
    private const int Measured = 600;
    private const float Dt = 1f / 60f;

    public string Name => "render";

    public int Run(string[] args)
    {
        if (!DisplayCheck.CanOpenDisplay())
        {
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage.Replace("dotnet run --project src/app", "dotnet run -c Release --project bench -- render", StringComparison.Ordinal));
            return 1;
        }

        var content = FindContent();
        var project = ProjectFile.Load(Path.Combine(content, "project.json"));
        var loop = new GameLoop(new GameLoopOptions { Seed = 7, Project = project });
        var scene = SceneFiles.Load(loop, Path.Combine(content, "scenes", "showcase.scene.json"), ComponentRegistry.Engine);

        using var window = GameWindow.Open("Formation Run: render bench", multisample: Environment.GetEnvironmentVariable("NOMSAA") is null);
        window.SetTargetFrameRate(0);
        using var renderer = new SceneRenderer();
        loop.SceneManager.Open(scene);

        var times = new double[Measured];
        for (var i = 0; i < WarmUp; i++)
        {
            Frame(loop, renderer);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Measured; i++)
        {
            var start = Stopwatch.GetTimestamp();
            Frame(loop, renderer);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.Error.WriteLine($"split per frame (incl. warm-up): loop {LoopMs / (WarmUp + Measured):F2} draw {DrawMs / (WarmUp + Measured):F2} swap {SwapMs / (WarmUp + Measured):F2} collect {SceneRenderer.CollectMs / (WarmUp + Measured):F2} to3d {SceneRenderer.ThreeDMs / (WarmUp + Measured):F2} verts {SceneRenderer.Vertices / (WarmUp + Measured)}");
        var instances = renderer.InstanceCount;
        var draws = renderer.DrawCalls;

        var empty = new double[Measured / 2];
        for (var i = 0; i < WarmUp; i++)
        {
            EmptyFrame();
        }

        for (var i = 0; i < empty.Length; i++)
        {
            var start = Stopwatch.GetTimestamp();
            EmptyFrame();
            empty[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        Array.Sort(times);
        Array.Sort(empty);
        Console.Error.WriteLine($"render bench: {instances} instances in {draws} instanced draws per frame, {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}");
        Console.WriteLine(BenchJson.Line(
            "render",
            ("frame_ms_p50", BenchJson.Percentile(times, 0.50)),
            ("frame_ms_p95", BenchJson.Percentile(times, 0.95)),
            ("frame_ms_p99", BenchJson.Percentile(times, 0.99)),
            ("empty_frame_ms_p50", BenchJson.Percentile(empty, 0.50)),
            ("bytes_per_frame", (double)bytes / Measured)));
        return 0;
    }

    internal static double LoopMs, DrawMs, SwapMs;

    private static void Frame(GameLoop loop, SceneRenderer renderer)
    {
        var a = Stopwatch.GetTimestamp();
        loop.Frame(Dt);
        var b = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        renderer.Draw(loop.SceneManager.ActiveScene);
        var c = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        var d = Stopwatch.GetTimestamp();
        LoopMs += Stopwatch.GetElapsedTime(a, b).TotalMilliseconds;
        DrawMs += Stopwatch.GetElapsedTime(b, c).TotalMilliseconds;
        SwapMs += Stopwatch.GetElapsedTime(c, d).TotalMilliseconds;
    }

    private static void EmptyFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(200, 220, 255, 255));
        Raylib.EndDrawing();
    }

    private static string FindContent()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, "project.json")))
                {
                    return candidate;
                }
            }
        }

        throw new DirectoryNotFoundException("content/project.json not found above the working folder or the program.");
    }
}
