using System.Numerics;
using FormationRun.Engine.Scenes;
using FormationRun.Engine.UI;
using FormationRun.Game.teamcontrol;

namespace FormationRun.Game.levelflow;

/// <summary>
/// The race on the level progress bar: a marker per team, placed along the bar at how far that team has
/// come. The player's marker rides on the end of the bar's fill; the rival's sits at its group body's way
/// along the line from the start marker to the end marker (its lane runs beside that line). Only
/// the markers' anchors change (their x; the scene sets their height); nothing in play reads them.
/// </summary>
public sealed class TeamMarkers : Behaviour
{
    /// <summary>The player team's marker: a rectangle inside the bar.</summary>
    public UIRect? player;

    /// <summary>The rival team's marker; hidden in a level without a rival.</summary>
    public UIRect? rival;

    /// <summary>How far along the course from <paramref name="start"/> to <paramref name="end"/> a team at <paramref name="team"/> is: 0 at the start (or farther back), 1 at the end (or beyond).</summary>
    public static float Along(Vector3 team, Vector3 start, Vector3 end)
    {
        var course = end - start;
        var length = course.LengthSquared();
        if (!(length > 1e-6f) || !float.IsFinite(length))
        {
            return 0f;
        }

        var along = Vector3.Dot(team - start, course) / length;
        return float.IsFinite(along) ? Math.Clamp(along, 0f, 1f) : 0f;
    }

    // After the manager's frame step has filled the bar.
    protected override void OnLateFrame()
    {
        if (GameManager.gameManager is not { } manager)
        {
            return;
        }

        if (player is not null)
        {
            Place(player, manager.slider.fillAmount);
        }

        if (rival is null)
        {
            return;
        }

        var ai = AIController.aIController;
        rival.SceneObject.SetActive(ai is not null);
        if (ai is not null)
        {
            Place(rival, ai.isFinish ? 1f : Along(ai.AllGrp.Transform.Position, manager.startMarker.Position, manager.endMarker.Position));
        }
    }

    private static void Place(UIRect marker, float along)
    {
        // Along the bar only: the marker keeps the height the scene gives it.
        var at = new Vector2(along, marker.anchorMin.Y);
        marker.anchorMin = at;
        marker.anchorMax = at;
    }
}
