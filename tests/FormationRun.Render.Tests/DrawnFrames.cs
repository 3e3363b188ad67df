using FormationRun.Engine.Loop;
using FormationRun.Engine.Scenes;
using Raylib_cs;

namespace FormationRun.Render.Tests;

/// <summary>Steps a loop and draws its scene into the open window, frame by frame, counting what the drawing allocates.</summary>
internal static class DrawnFrames
{
    /// <summary>Draws <paramref name="frames"/> frames; returns the bytes the draws allocated after the first <paramref name="warmUp"/>.</summary>
    public static long Draw(GameLoop loop, Scene scene, SceneRenderer renderer, int frames, int warmUp)
    {
        long bytes = 0;
        for (var i = 0; i < frames; i++)
        {
            loop.Frame(1f / 60f);
            var before = GC.GetAllocatedBytesForCurrentThread();
            Raylib.BeginDrawing();
            renderer.Draw(scene);
            Raylib.EndDrawing();
            if (i >= warmUp)
            {
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }

        return bytes;
    }
}
