/*
 * Checks the camera's height follower and several small components that live beside the team: the
 * skin chooser, the position holder and the orbit camera. Each test builds a one-off level through
 * CodeLevels.Extra, which adds the component before the level runs, then opens it and steps a few
 * frames. Fields that a component reads at its start are therefore set inside that callback, and
 * stored settings are filled before the run is made. CameraLevel and AxisInput supply the fixed
 * camera scene and the scripted input.
 */
using System.Numerics;
using FormationRun.Engine.Input;
using FormationRun.Engine.Loop;
using FormationRun.Engine.Physics;
using FormationRun.Engine.Scenes;
using FormationRun.Engine.Storage;
using FormationRun.Game.teamcontrol;

namespace FormationRun.Game.Tests.teamcontrol;

public sealed class CameraAndTeamPartsTests
{
    private const float Step = 0.02f;

    /// <summary>
    /// The camera starts at 10 and the goal is 0 + 2 = 2. Each frame covers smoothness x 0.02 of
    /// the gap: 10 gives 0.2, so 10 - 0.2 x 8 = 8.4. At 50 the share is exactly 1 and lands on 2;
    /// at 500 it would be 10, and the result of 2 shows that the share is limited to 1 and the
    /// camera never overshoots.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(10f, 8.4f)]
    [InlineData(50f, 2f)]
    [InlineData(500f, 2f)]
    public void TheHeightFollower_EasesOnlyTheCameraHeight_TowardsTheTargetPlusItsOffset(float smoothness, float y)
    {
        var (run, clamp) = CameraLevel(smoothness);

        run.Loop.Frame(Step);

        // One physics step per frame keeps the expected heights exact, because the ease is then
        // applied over a single interval of 0.02 s.
        Assert.Equal(1, run.Loop.PhysicsStepsLastFrame);
        Assert.Equal(2f, clamp.CameraPosition);
        var p = clamp.Transform.Position;
        Assert.Equal(4f, p.X);
        Assert.Equal(y, p.Y, 4);
        Assert.Equal(-6f, p.Z);
    }

    [Fact]
    public void WhileTheFailPanelShows_TheCameraHoldsItsHeight_ButTheTargetHeightIsStillTaken()
    {
        var (run, clamp) = CameraLevel(10f);
        run.Loop.Frame(Step);
        var held = clamp.Transform.Position;
        Level.Of(run.Active).Manager.calllevelFail();
        // The target moves only after the panel is up. CameraPosition still becomes 5 + 2 = 7,
        // while the camera's own position stays as it was for all ten frames.
        clamp.targetObject.Position = new Vector3(0, 5, 0);

        for (var i = 0; i < 10; i++)
        {
            run.Loop.Frame(Step);
        }

        Assert.Equal(held, clamp.Transform.Position);
        Assert.Equal(7f, clamp.CameraPosition);
    }

    [Fact]
    public void ASwitchedOffFollower_LeavesTheCameraAlone()
    {
        var (run, clamp) = CameraLevel(10f);
        // Switched off before the first frame, so CameraPosition keeps its default of 0 as well.
        clamp.Enabled = false;

        run.Loop.Frame(Step);

        Assert.Equal(10f, clamp.Transform.Position.Y);
        Assert.Equal(0f, clamp.CameraPosition);
    }

    /// <summary>
    /// A stored number outside the children's range, such as 3 or -1 with three skins, hides them
    /// all instead of failing or falling back to the first.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { true, false, false })]
    [InlineData(2, new[] { false, false, true })]
    [InlineData(3, new[] { false, false, false })]
    [InlineData(-1, new[] { false, false, false })]
    public void RandomPlayer_ShowsOnlyTheChildOfTheUnlockedCharacter(int player, bool[] shown)
    {
        var settings = StoredSettings.InMemory();
        settings.SetInt("PlayerNumber", player);
        var run = new GameRun(new CodeLevels
        {
            Extra = scene =>
            {
                var skins = scene.CreateObject("Skins");
                for (var k = 0; k < 3; k++)
                {
                    scene.CreateObject($"Skin{k}", skins.Transform);
                }

                skins.AddComponent<RandomPlayer>();
            },
        }, settings);
        var skinsObject = run.Open(1).Find("Skins")!;

        run.Frames(1);

        Assert.Equal(shown, Enumerable.Range(0, 3).Select(k => skinsObject.Transform.GetChild(k).SceneObject.ActiveSelf));
    }

    [Fact]
    public void ChainPlayer_PutsItsObjectBackWhereItWasCreated_Unturned()
    {
        var run = new GameRun(new CodeLevels
        {
            Extra = scene =>
            {
                var holder = scene.CreateObject("Holder");
                holder.Transform.Position = new Vector3(10, 0, 0);
                var link = scene.CreateObject("Link", holder.Transform);
                link.Transform.LocalPosition = new Vector3(1, 2, 3);
                // The initial turn of 30 degrees is not kept: the component restores the created
                // position, but sets the rotation to zero.
                link.Transform.LocalEulerAngles = new Vector3(0, 30, 0);
                link.AddComponent<BoxCollider>();
                link.AddComponent<Rigidbody>();
                link.AddComponent<ChainPlayer>();
            },
        });
        var link = run.Open(1).Find("Holder/Link")!;
        var chain = link.GetComponent<ChainPlayer>()!;

        // Gravity pulls the body in every physics step; the frame step puts it back.
        run.Frames(30);
        Assert.Equal(new Vector3(1, 2, 3), link.Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, link.Transform.LocalEulerAngles);
        // In world space: the holder's x of 10 plus the link's local x of 1 gives 11.
        Assert.Equal(new Vector3(11, 2, 3), chain._worldCenterOfMass);

        // Both position and rotation are disturbed by hand, and a single frame has to undo both.
        link.Transform.LocalPosition = new Vector3(-4, 0, 9);
        link.Transform.Rotate(new Vector3(45, 0, 10));
        run.Frames(1);
        Assert.Equal(new Vector3(1, 2, 3), link.Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, link.Transform.LocalEulerAngles);
    }

    [Fact]
    public void SphericalCam_AddsPointerAndScrollInputToItsAngles_AndDistance()
    {
        // Sideways movement adds up to 2 - 0.5 + 4 = 5.5. Vertical movement is subtracted, -(1 + 3
        // - 2) = -2. Scroll is added to the starting distance, 10 + 0.5 - 1 + 0 = 9.5.
        var input = new AxisInput([(new Vector2(2, 1), 0.5f), (new Vector2(-0.5f, 3), -1f), (new Vector2(4, -2), 0f)]);
        var run = new GameRun(new CodeLevels
        {
            Extra = scene =>
            {
                var cam = scene.CreateObject("Orbit").AddComponent<SphericalCam>();
                cam.CurrentDist = 10f;
            },
        }, input: input);
        var cam = run.Open(1).FindComponent<SphericalCam>()!;

        // One frame more than there are samples: the fourth brings no input and must leave the
        // sums unchanged.
        run.Frames(4);

        Assert.Equal((5.5f, -2f, 9.5f), (cam.AngleH, cam.AngleV, cam.CurrentDist));
    }

    /// <summary>A level with the camera at (4, 10, -6) following a target at height 0 with an offset of 2.</summary>
    private static (GameRun Run, CamerYClamp Clamp) CameraLevel(float smoothness)
    {
        var run = new GameRun(new CodeLevels
        {
            Extra = scene =>
            {
                var camera = scene.CreateObject("Camera");
                camera.Transform.Position = new Vector3(4, 10, -6);
                var clamp = camera.AddComponent<CamerYClamp>();
                clamp.smoothness = smoothness;
                clamp.targetObject = scene.CreateObject("Target").Transform;
                // Set by field name, so the string must match the spelling in CamerYClamp exactly.
                ComponentFields.Find(typeof(CamerYClamp), "initalOffset")!.SetValue(clamp, 2f);
            },
        });
        return (run, run.Open(1).FindComponent<CamerYClamp>(includeInactive: true)!);
    }

    /// <summary>Pointer movement and scroll, one entry per frame.</summary>
    private sealed class AxisInput((Vector2 Delta, float Scroll)[] frames) : IInputSource
    {
        /// <summary>
        /// Index of the next entry to deliver. It moves on by one with each poll, and past the end
        /// the sample is left as it came in.
        /// </summary>
        private int _next;

        public void Poll(GameTime time, ref InputSample sample)
        {
            if (_next < frames.Length)
            {
                (sample.PointerDelta, sample.Scroll) = frames[_next++];
            }
        }
    }
}
