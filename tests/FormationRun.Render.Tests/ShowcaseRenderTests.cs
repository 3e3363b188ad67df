/*
 * Draws the showcase scene in a real window and checks the picture, the figures' colours, the
 * bytes allocated per frame and the draw-call count. The tests share one lazy Result: the first to
 * ask runs RenderShowcase on the window thread, and later ones get the same result or the same
 * exception. RenderShowcase draws the frames, captures the picture, then projects each figure's
 * torso to the screen, so colours are sampled at positions that belong to the captured frame.
 */
using System.Numerics;
using FormationRun.Engine.Animation;
using FormationRun.Engine.Rendering;
using Raylib_cs;
using EngineColor = FormationRun.Engine.Scenes.Color;

namespace FormationRun.Render.Tests;

/// <summary>The showcase drawn in a real window (Xvfb when there is no display): what a player would see.</summary>
[Collection(WindowCollection.Name)]
public sealed class ShowcaseRenderTests
{
    private const int Frames = 120;
    private const int WarmUp = 60;

    private static readonly Lazy<Result> Rendered = new(() => WindowThread.Run(RenderShowcase));

    [WindowFact]
    public void ThePicture_IsNotBlank()
    {
        var picture = Rendered.Value.Picture;
        Assert.Equal(GameWindow.DefaultWidth, picture.Width);
        Assert.Equal(GameWindow.DefaultHeight, picture.Height);
        Assert.True(picture.DistinctColors() > 400, $"only {picture.DistinctColors()} distinct colours: the frame looks blank or flat");
    }

    [WindowFact]
    public void EachFigure_ShowsItsTeamColourWhereItStands()
    {
        var result = Rendered.Value;
        Assert.Equal(18, result.Figures.Count);
        // Exactly two body colours must occur, which also ensures that the search for the other
        // team's colour below finds one.
        Assert.Equal(2, result.Figures.Select(f => f.Body).Distinct().Count());
        foreach (var figure in result.Figures)
        {
            var other = result.Figures.First(f => f.Body != figure.Body).Body;
            var x = (int)MathF.Round(figure.Screen.X);
            var y = (int)MathF.Round(figure.Screen.Y);
            Assert.InRange(x, 0, result.Picture.Width - 1);
            Assert.InRange(y, 0, result.Picture.Height - 1);
            var own = result.Picture.CountAround(x, y, 4, Hue.Near(figure.Body));
            var theirs = result.Picture.CountAround(x, y, 4, Hue.Near(other));
            // Nine own pixels against four of the other team pass; eight against four fail, since
            // the own count must be more than double.
            Assert.True(own >= 8 && own > 2 * theirs, $"{figure.Name} at ({x}, {y}): {own} pixels of its team colour, {theirs} of the other team's");
        }
    }

    [WindowFact]
    public void SteadyFrames_AllocateNothing() =>
        Assert.True(Rendered.Value.BytesPerFrame == 0, $"drawing a frame allocated {Rendered.Value.BytesPerFrame} bytes");

    [WindowFact]
    public void TheScene_IsDrawnInFewInstancedCalls()
    {
        var result = Rendered.Value;
        Assert.True(result.Instances > 500, $"{result.Instances} instances");
        // This is an integer division: 501 instances give a limit of 62, so at most 61 draw calls
        // pass.
        Assert.True(result.DrawCalls < result.Instances / 8, $"{result.DrawCalls} draw calls for {result.Instances} instances");
    }

    private static Result RenderShowcase()
    {
        var (loop, scene) = Showcase.Load();
        using var window = GameWindow.Open("render test", vsync: false);
        window.SetTargetFrameRate(0);
        using var renderer = new SceneRenderer();
        loop.SceneManager.Open(scene);
        var drawBytes = DrawnFrames.Draw(loop, scene, renderer, Frames, WarmUp);

        // Averaged as a double over 120 - 60 = 60 frames, so even one stray byte gives a nonzero
        // result that integer division would round away.
        var bytes = drawBytes / (double)(Frames - WarmUp);
        // The picture and the renderer's counters must be taken before returning, when the using
        // declarations dispose the renderer and then the window.
        var picture = Picture.FromScreen();
        var figures = new List<Figure>();
        var looks = new List<CharacterLook>();
        scene.FindComponents(looks);
        foreach (var look in looks)
        {
            var puppet = look.SceneObject.GetComponentInChildren<Puppet>(includeInactive: true)!;
            // Halfway between spine and chest lies inside the torso, where the body colour is
            // looked for.
            var chest = Vector3.Lerp(puppet.GetJointWorld(SkeletonJoint.Spine), puppet.GetJointWorld(SkeletonJoint.Chest), 0.5f);
            Assert.True(renderer.TryWorldToScreen(chest, out var screen), $"{look.SceneObject.Name} is behind the camera");
            figures.Add(new Figure($"{look.Transform.Parent?.Name}/{look.SceneObject.Name}", look.body, screen));
        }

        return new Result(picture, figures, bytes, renderer.InstanceCount, renderer.DrawCalls);
    }

    private sealed record Figure(string Name, EngineColor Body, Vector2 Screen);

    private sealed record Result(Picture Picture, List<Figure> Figures, double BytesPerFrame, int Instances, int DrawCalls);
}
