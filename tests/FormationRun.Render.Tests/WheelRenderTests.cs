/*
 * Draws a spinning wheel whose eight slots show members that stand elsewhere, then checks where
 * the team colour appears and that drawing allocates nothing. Both tests read one lazy Result,
 * made once on the window thread. Render builds the scene in code, opens the window and renderer,
 * draws the frames and captures the picture. It then projects the rim, hub and member positions
 * using the wheel's final rotation, so the sampled points match the captured frame.
 */
using System.Numerics;
using FormationRun.Engine.Effects;
using FormationRun.Engine.Loop;
using FormationRun.Engine.Rendering;
using FormationRun.Engine.Scenes;
using Raylib_cs;
using Color = FormationRun.Engine.Scenes.Color;
using EngineCamera = FormationRun.Engine.Rendering.Camera;

namespace FormationRun.Render.Tests;

/// <summary>A wheel of eight slots seen from the side, its members standing well away from it, as in the circle formation.</summary>
[Collection(WindowCollection.Name)]
public sealed class WheelRenderTests
{
    private const int Frames = 90;
    private const int WarmUp = 30;
    private static readonly Color Body = new(0.18f, 0.55f, 1f);
    private static readonly Vector3 WheelCentre = new(-3f, 2.6f, 0f);
    /// <summary>
    /// Eight units along X from the wheel's centre, while the slots lie only 2 from it, so colour
    /// found here cannot come from the rim.
    /// </summary>
    private static readonly Vector3 MembersAt = new(5f, 0.7f, 0f);

    private static readonly Lazy<Result> Rendered = new(() => WindowThread.Run(Render));

    [WindowFact]
    public void TheMembers_ShowOnTheirSlotsRoundTheWheel_AndNotWhereTheyStand()
    {
        var result = Rendered.Value;
        var near = Hue.Near(Body);
        Assert.True(result.Picture.CountAround((int)result.Members.X, (int)result.Members.Y, 12, near) == 0, "a member shows at its own place while its slot shows it");

        // Round the rim the team colour shows in every eighth; the hub stays clear.
        foreach (var rim in result.Rim)
        {
            Assert.True(result.Picture.CountAround((int)rim.X, (int)rim.Y, 10, near) > 20, $"no figure on the rim at {rim}");
        }

        Assert.True(result.Picture.CountAround((int)result.Hub.X, (int)result.Hub.Y, 10, near) == 0, "the wheel's hub is filled: the figures lie out of the rim");
    }

    [WindowFact]
    public void DrawingARollingWheel_AllocatesNothing() =>
        Assert.True(Rendered.Value.BytesPerFrame == 0, $"drawing a frame allocated {Rendered.Value.BytesPerFrame} bytes");

    private static Result Render()
    {
        var loop = new GameLoop(new GameLoopOptions { Seed = 1, RethrowExceptions = true });
        var scene = loop.CreateScene("wheel");
        var camera = scene.CreateObject("Main Camera");
        camera.Tag = EngineCamera.MainCameraTag;
        camera.AddComponent<EngineCamera>().fieldOfView = 50f;
        // X = 1 is midway between the wheel at -3 and the members at 5, which puts each 4 units to
        // one side.
        camera.Transform.Position = new Vector3(1f, 2.6f, -16f);
        var wheel = scene.CreateObject("circlesGrp");
        wheel.Transform.Position = WheelCentre;
        var spinner = wheel.AddComponent<Spinner>();
        spinner.rotationSpeed = 2f;
        spinner.axis = Vector3.UnitZ;
        for (var i = 0; i < 8; i++)
        {
            var member = scene.CreateObject($"Member{i}");
            // The members line up in depth, z from 0 to 1.4, sharing one x and y, so a single
            // sample point can stand for them all.
            member.Transform.Position = MembersAt + new Vector3(0, 0, i * 0.2f);
            member.AddComponent<CharacterLook>().body = Body;
            var slot = scene.CreateObject($"Circle{i}", wheel.Transform);
            var angle = i * MathF.Tau / 8f;
            // Slots are children of the wheel, placed in its local space at radius 2, so the
            // spinner carries them round with it. Slot 2 starts at (0, 2, 0).
            slot.Transform.LocalPosition = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f) * 2f;
            var figure = slot.AddComponent<FigureSlot>();
            figure.member = member;
            // The slot turns about the same axis as the spinner and the circle of slots.
            figure.axis = Vector3.UnitZ;
        }

        using var window = GameWindow.Open("wheel test", vsync: false);
        window.SetTargetFrameRate(0);
        using var renderer = new SceneRenderer();
        loop.SceneManager.Open(scene);
        var bytes = DrawnFrames.Draw(loop, scene, renderer, Frames, WarmUp);

        var picture = Picture.FromScreen();
        // The wheel has turned while the frames were drawn; rim points worked out for the unturned
        // wheel would miss the spots they are meant to sample.
        var turned = wheel.Transform.Rotation;
        var rim = new List<Vector2>();
        for (var i = 0; i < 8; i++)
        {
            // Samples fall midway between slots, at 22.5 degrees, 67.5 and so on, so finding
            // colour there shows that the figures span the gaps between them.
            var angle = (i + 0.5f) * MathF.Tau / 8f;
            var along = Vector3.Transform(new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f) * 2.25f, turned);
            Assert.True(renderer.TryWorldToScreen(WheelCentre + along, out var at));
            rim.Add(at);
        }

        Assert.True(renderer.TryWorldToScreen(WheelCentre, out var hub));
        Assert.True(renderer.TryWorldToScreen(MembersAt, out var members));
        // Dividing by 90 - 30 = 60 as a double keeps a small allocation visible as a fraction.
        return new Result(picture, rim, hub, members, bytes / (double)(Frames - WarmUp));
    }

    private sealed record Result(Picture Picture, List<Vector2> Rim, Vector2 Hub, Vector2 Members, double BytesPerFrame);
}
