using System.Diagnostics;
using FormationRun.Engine.Loop;
using FormationRun.Engine.Serialization;
using FormationRun.Game;
using FormationRun.Render;
using Raylib_cs;
using static FormationRun.Bench.BenchArgs;

namespace FormationRun.Bench;

/// <summary>
/// The showcase scene (both teams animating, course, confetti, labels and UI) drawn uncapped in a
/// 1280x720 window, loop frame included; then, as the scene plays on, the same instance list drawn the
/// bare way (one plain shader, no sky, shadow blending, labels or UI: <c>limit_frame_ms_p50</c>, what
/// those instances cost at least); then an empty clear in the same window: frame time percentiles and
/// managed bytes per frame after warm-up. Needs a display (run under xvfb-run).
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
        var scene = SceneFiles.Load(loop, Path.Combine(content, "scenes", "showcase.scene.json"), ComponentRegistry.Create(GameComponents.Assembly));

        using var window = GameWindow.Open("Formation Run: render bench", vsync: false);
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
        var instances = renderer.InstanceCount;
        var draws = renderer.DrawCalls;

        // The same scene goes on playing; its instances are drawn the bare way.
        var limit = new double[Measured];
        for (var i = 0; i < WarmUp; i++)
        {
            BareFrame(loop, renderer);
        }

        for (var i = 0; i < limit.Length; i++)
        {
            var start = Stopwatch.GetTimestamp();
            BareFrame(loop, renderer);
            limit[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        var bareInstances = renderer.InstanceCount;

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
        Array.Sort(limit);
        Array.Sort(empty);
        Console.Error.WriteLine($"render bench: {instances} instances in {draws} instanced draws per frame (bare path: {bareInstances} instances), {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, {window.Renderer}{(window.Multisampled ? ", MSAA 4x" : string.Empty)}");
        Console.WriteLine(BenchJson.Line(
            "render",
            ("frame_ms_p50", BenchJson.Percentile(times, 0.50)),
            ("frame_ms_p95", BenchJson.Percentile(times, 0.95)),
            ("frame_ms_p99", BenchJson.Percentile(times, 0.99)),
            ("limit_frame_ms_p50", BenchJson.Percentile(limit, 0.50)),
            ("empty_frame_ms_p50", BenchJson.Percentile(empty, 0.50)),
            ("bytes_per_frame", (double)bytes / Measured)));
        return 0;
    }

    private static void Frame(GameLoop loop, SceneRenderer renderer)
    {
        loop.Frame(Dt);
        Raylib.BeginDrawing();
        renderer.Draw(loop.SceneManager.ActiveScene);
        Raylib.EndDrawing();
    }

    /// <summary>The loop's frame, then the renderer's instance list through one plain shader: no sky, shadow blending, labels or UI.</summary>
    private static void BareFrame(GameLoop loop, SceneRenderer renderer)
    {
        loop.Frame(Dt);
        Raylib.BeginDrawing();
        renderer.DrawBare(loop.SceneManager.ActiveScene);
        Raylib.EndDrawing();
    }

    private static void EmptyFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(200, 220, 255, 255));
        Raylib.EndDrawing();
    }
}
