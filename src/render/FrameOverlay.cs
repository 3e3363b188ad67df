using System.Numerics;
using System.Text.Unicode;
using FormationRun.Engine.Loop;
using Raylib_cs;

namespace FormationRun.Render;

/// <summary>The F3 overlay: frame time and its split into logic, physics and render, drawn without allocating.</summary>
public sealed unsafe class FrameOverlay : IDisposable
{
    private readonly NativeText _line1 = new();
    private readonly NativeText _line2 = new();

    public void Draw(SceneRenderer renderer, FrameProfiler profiler, int physicsSteps)
    {
        var font = renderer.Fonts.Regular;
        const float Size = 18f;
        var frame = profiler.FrameMilliseconds;
        var fps = frame > 0 ? 1000.0 / frame : 0;
        Utf8.TryWrite(_line1.Span, $"{fps:F0} fps   frame {frame:F2} ms   draws {renderer.DrawCalls}   instances {renderer.InstanceCount}", out var n1);
        Utf8.TryWrite(
            _line2.Span,
            $"logic {profiler.Milliseconds(FramePhase.Logic):F2} ms   physics {profiler.Milliseconds(FramePhase.Physics):F2} ms ({physicsSteps} steps)   render {profiler.Milliseconds(FramePhase.Render):F2} ms",
            out var n2);
        var text1 = _line1.Finish(n1);
        var text2 = _line2.Finish(n2);
        var w = MathF.Max(Raylib.MeasureTextEx(font, text1, Size, 0).X, Raylib.MeasureTextEx(font, text2, Size, 0).X);
        var panel = Panel(Raylib.GetScreenHeight(), w);
        var top = panel.Y;
        Raylib.DrawRectangleRounded(panel, 0.3f, 6, new Raylib_cs.Color(15, 20, 40, 190));
        Raylib.DrawTextEx(font, text1, new Vector2(20, top + 8), Size, 0, new Raylib_cs.Color(255, 255, 255, 255));
        Raylib.DrawTextEx(font, text2, new Vector2(20, top + 32), Size, 0, new Raylib_cs.Color(190, 220, 255, 255));
    }

    /// <summary>The overlay's panel for lines <paramref name="textWidth"/> wide: bottom left, where the HUD (the top edge, the middle of the bottom) is not.</summary>
    internal static Rectangle Panel(int screenHeight, float textWidth) => new(8, screenHeight - 68, textWidth + 24, 60);

    public void Dispose()
    {
        _line1.Dispose();
        _line2.Dispose();
    }
}
