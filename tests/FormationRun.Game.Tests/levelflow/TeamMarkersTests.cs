/*
 * Checks that TeamMarkers places a marker for each team along the progress bar and hides the
 * rival's when there is no rival. Open builds a bar with two marker rects into the level's canvas,
 * with an AIController only on request. The tests then move the teams' group bodies, run one frame
 * and read the markers' anchors.
 */
using System.Numerics;
using FormationRun.Engine.Scenes;
using FormationRun.Engine.UI;
using FormationRun.Game.levelflow;
using FormationRun.Game.teamcontrol;

namespace FormationRun.Game.Tests.levelflow;

public sealed class TeamMarkersTests
{
    /// <summary>
    /// The expected values fit a course running from z 0 to z 100: 25 gives 0.25, while -20 and 130
    /// are held to 0 and 1.
    /// </summary>
    [Theory]
    [InlineData(25f, 60f, 0.25f, 0.6f)]
    [InlineData(70f, 10f, 0.7f, 0.1f)]
    [InlineData(-20f, 130f, 0f, 1f)]
    [InlineData(100f, 100f, 1f, 1f)]
    public void EachTeamsMarker_SitsAlongTheBarAtHowFarThatTeamHasCome(float playerZ, float rivalZ, float playerAt, float rivalAt)
    {
        var (run, level, markers) = Open(withRival: true);
        var rival = AIController.aIController!;
        level.AllGrp.Transform.Position = new Vector3(0, 0, playerZ);
        // The sideways offset of 3 must not count; only the distance along z does.
        rival.AllGrp.Transform.Position = new Vector3(3, 0, rivalZ);
        run.Frames(1);

        Assert.Equal(level.Slider.fillAmount, markers.player!.anchorMin.X);
        Assert.Equal(playerAt, markers.player.anchorMin.X, 4);
        Assert.Equal(rivalAt, markers.rival!.anchorMin.X, 4);
        // Both anchors move together in x, and y keeps the -0.4 set in Open, so the marker slides
        // without being stretched or lifted.
        Assert.Equal(markers.rival.anchorMin, markers.rival.anchorMax);
        Assert.Equal(-0.4f, markers.rival.anchorMin.Y);
        Assert.True(markers.rival.SceneObject.ActiveSelf);

        // A finished rival is at the end of the bar wherever its group body is.
        rival.isFinish = true;
        // The body stays where the row put it, so only isFinish can bring the marker to 1, for
        // example from 0.6.
        run.Frames(1);
        Assert.Equal(1f, markers.rival.anchorMin.X);
    }

    [Fact]
    public void WithoutARival_ItsMarkerIsHidden()
    {
        var (run, level, markers) = Open(withRival: false);
        level.AllGrp.Transform.Position = new Vector3(0, 0, 40f);
        run.Frames(1);

        Assert.False(markers.rival!.SceneObject.ActiveSelf);
        Assert.Equal(0.4f, markers.player!.anchorMin.X, 4);
    }

    /// <summary>
    /// An end equal to the start at z 10 leaves nothing to divide by, and a NaN end would spread
    /// into the result; both have to give 0.
    /// </summary>
    [Theory]
    [InlineData(10f)]
    [InlineData(float.NaN)]
    public void ACourseWithoutLength_PutsTeamsAtTheStart(float end) =>
        Assert.Equal(0f, TeamMarkers.Along(new Vector3(0, 0, 5), new Vector3(0, 0, 10), new Vector3(0, 0, end)));

    private static (GameRun Run, Level Level, TeamMarkers Markers) Open(bool withRival)
    {
        var run = new GameRun(new CodeLevels
        {
            Extra = s =>
            {
                var bar = s.CreateObject("Bar", s.Find("Canvas")!.Transform);
                bar.AddComponent<UIRect>();
                var markers = bar.AddComponent<TeamMarkers>();
                markers.player = s.CreateObject("PlayerMarker", bar.Transform).AddComponent<UIRect>();
                markers.rival = s.CreateObject("RivalMarker", bar.Transform).AddComponent<UIRect>();
                markers.rival.anchorMin = markers.rival.anchorMax = new Vector2(0f, -0.4f);
                // The AIController comes with its own AllGrp, because the first test moves that
                // body to place the rival.
                if (withRival)
                {
                    var rival = s.CreateObject("RivalTeam").AddComponent<AIController>();
                    rival.AllGrp = s.CreateObject("AIGrp", rival.Transform);
                }
            },
        });
        var level = Level.Of(run.Open(1));
        return (run, level, level.Scene.FindComponent<TeamMarkers>(includeInactive: true)!);
    }
}
