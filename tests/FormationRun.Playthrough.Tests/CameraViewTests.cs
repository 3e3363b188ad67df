/*
 * Checks what the main camera shows while whole levels are played. A test opens a Playthrough,
 * steps it one Frame at a time, and reads the camera's view and the teams' positions after the
 * step, mostly until the outcome is decided or the time limit is reached. Frames without a drawn
 * view are generally skipped, so several tests also demand a least number of counted frames.
 * Findings are gathered over the run and judged at the end, which lets the failure message give
 * counts and first examples. Centre and InPicture at the bottom hold the geometry the tests share.
 */
using System.Globalization;
using System.Numerics;
using FormationRun.Engine.Input;
using FormationRun.Engine.Rendering;
using FormationRun.Engine.Scenes;
using FormationRun.Game.teamcontrol;
using Xunit.Abstractions;

namespace FormationRun.Playthrough.Tests;

/// <summary>What the drawn view shows in real levels, frame by frame, as the camera rig sets it.</summary>
public sealed class CameraViewTests(ITestOutputHelper output)
{
    /// <summary>
    /// No release follows the press at 3 s, so it is held for the rest of the level; the pit test
    /// relies on this to make the team fail.
    /// </summary>
    private static readonly PointerEvent[] Held = [new(0.5f, PointerEventKind.Release), new(3f, PointerEventKind.Press)];

    // Level 1 passes the swinging bar's posts and frames, level 4 the sliders' rails and posts, level 6 both.
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(6)]
    public void FromTheFirstPressToTheWinPanel_NothingStandsBetweenTheViewAndTheTeamsCentre(int level)
    {
        using var again = new Playthrough(level);
        var camera = MainCamera(again);
        var blockers = new SightBlockers();
        blockers.Collect(again.Scene, again.Player.Transform.Root, again.Rival.Transform.Root);
        var frames = 0;
        var blocked = new List<string>();
        while (again.Outcome == "none" && again.SceneTime < Course.MaxLevelSeconds)
        {
            again.Frame();
            // Frames before the start or without a view are neither judged nor counted.
            if (!again.Player.isGameStart || !camera.HasView)
            {
                continue;
            }

            frames++;
            var centre = TeamCentre(again.Player);
            var eye = camera.ViewPosition;
            // The radius is 1 m more than the sight line's length, so the whole line from the team
            // to the eye lies within it. The eye moves, so this is done anew for each frame.
            blockers.Gather(centre, Vector3.Distance(centre, eye) + 1f);
            // The second check runs only when the first finds nothing, and the distance comes from
            // whichever ran last.
            if (blockers.SegmentHit(centre, eye, 0f, out var at) || SightBlockers.SolidBetween(again.Scene, centre, eye, 1 << 7, out at))
            {
                blocked.Add(string.Create(CultureInfo.InvariantCulture, $"{again.SceneTime:0.00} s: blocked by {blockers.LastHit?.SceneObject.Name} {at:0.0} m from the team at {centre}, camera at {eye}"));
            }
        }

        // The loop also ends on a fail or at the time limit, so the win is asserted to make sure
        // the whole run was seen.
        Assert.Equal("win", again.Outcome);
        // Without this, a run in which the rig drew almost nothing would pass with an empty list.
        Assert.True(frames > 1000, $"level {level}: only {frames} frames of play were drawn by the rig");
        Assert.True(blocked.Count == 0, $"level {level}: {blocked.Count} of {frames} frames blocked, first: {string.Join("; ", blocked.Take(3))}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    public void InTheHangTheLeapAndTheThrows_AllEightMembersAreInThePicture(int level)
    {
        using var play = new Playthrough(level);
        var camera = MainCamera(play);
        var frames = 0;
        var outside = new List<string>();
        while (play.Outcome == "none" && play.SceneTime < Course.MaxLevelSeconds)
        {
            play.Frame();
            if (!camera.HasView || play.Player.isFinish)
            {
                continue;
            }

            frames++;
            var rotation = camera.ViewRotation;
            for (var i = 0; i < play.Player.Runner.Length; i++)
            {
                var p = play.Player.Runner[i].Transform.Position;
                // The slack of 1.05 lets a member's position lie up to 5% beyond the picture's
                // edge.
                if (!InPicture(camera, p, 1.05f))
                {
                    outside.Add(string.Create(CultureInfo.InvariantCulture, $"{play.SceneTime:0.00} s member {i} at {p}, mode {play.Player.m_controlMode}"));
                    // One member is enough to mark the frame, so the list's length is a number of
                    // frames, not of members.
                    break;
                }
            }

            // The view's right-hand axis must have no height: 1e-4 allows a tilt of about 0.006
            // degrees.
            Assert.True(MathF.Abs(Vector3.Transform(Vector3.UnitX, rotation).Y) < 1e-4f, $"{play.SceneTime:0.00} s: the horizon tilts");
        }

        output.WriteLine($"level {level}: {outside.Count} of {frames} frames with a member out of the picture");
        // Whole-number division: 1250 frames allow 12 bad ones, and fewer than 100 frames allow
        // none.
        Assert.True(outside.Count <= frames / 100, $"level {level}: {outside.Count} of {frames} frames with a member out of the picture, first: {string.Join("; ", outside.Take(4))}");
    }

    [Fact]
    public void OnAFailIntoThePit_TheViewStaysAboveTheGroundAndTheWater_AndLooksDownAtWhereTheTeamWentIn()
    {
        using var play = new Playthrough(4, scripts: _ => Held);
        var camera = MainCamera(play);
        Assert.True(play.Until(() => play.Player.isFail, Course.MaxLevelSeconds), "a held press on level 4 did not fail");
        var lowest = float.PositiveInfinity;
        // Starts from the centre at the moment of the fail, so there is a point to look for even
        // if the team is already under water.
        var wentIn = TeamCentre(play.Player);
        var end = play.SceneTime + 5;
        while (play.SceneTime < end)
        {
            play.Frame();
            var eye = camera.ViewPosition;
            var forward = Vector3.Transform(Vector3.UnitZ, camera.ViewRotation);

            // The pit's water lies 1 m below the grass; the grass itself is solid.
            var above = SightBlockers.SolidBelow(play.Scene, eye + new Vector3(0, 100, 0), 300, 1 << 7, out var ground) ? ground : -1f;
            // The probe starts 100 m above the eye, so ground over the eye is found as well and
            // fails this check. With nothing solid below, the water at -1 counts: the eye must
            // then be at -0.5 or higher.
            Assert.True(eye.Y >= above + 0.5f, $"{play.SceneTime:0.00} s: the view at {eye} is not above the surface at {above}");
            // Looks straight up for 50 m, since anything solid overhead means that the eye has
            // sunk below the surface.
            Assert.False(SightBlockers.SolidBetween(play.Scene, eye, eye + new Vector3(0, 50, 0), 1 << 7, out _), $"{play.SceneTime:0.00} s: the view at {eye} is under the ground");
            // The forward axis has length 1, so -0.1 means looking down by at least about 6
            // degrees.
            Assert.True(forward.Y < -0.1f, $"{play.SceneTime:0.00} s: the view looks at the sky ({forward})");
            lowest = MathF.Min(lowest, eye.Y);

            // The team, or once it has gone under, the water where it went in.
            var centre = TeamCentre(play.Player);
            // Freezes the point once the team sinks: a centre at -0.4 is taken over, one at -1.2
            // leaves the last point as it was.
            if (centre.Y > -1f)
            {
                wentIn = centre;
            }

            // Raises the point to the water's surface, which matters when the team was already
            // below it at the fail.
            var seen = wentIn with { Y = MathF.Max(wentIn.Y, -1f) };
            Assert.True(InPicture(camera, seen, 1f), $"{play.SceneTime:0.00} s: the team or where it went in ({seen}) is out of the picture from {eye}");
        }

        Assert.True(play.Outcome == "fail");
        output.WriteLine($"lowest view height after the fail: {lowest:0.00}");
    }

    // The rival runs 8 m to the side; "near" is within 8 m along the course.
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void WhenTheTeamsRunClose_TheRivalIsInThePicture(int level)
    {
        using var play = new Playthrough(level);
        var camera = MainCamera(play);
        var near = 0;
        var seen = 0;
        var missed = new List<string>();
        while (play.Outcome == "none" && play.SceneTime < Course.MaxLevelSeconds)
        {
            play.Frame();
            if (!camera.HasView || play.Player.isFinish || play.Player.isFail)
            {
                continue;
            }

            var rival = Centre(play.Rival.Runner);
            // Only the distance along the course counts; the sideways gap between the lanes is
            // left out.
            if (MathF.Abs(rival.Z - TeamCentre(play.Player).Z) < 8f)
            {
                near++;
                if (InPicture(camera, rival, 1f))
                {
                    seen++;
                }
                else if (missed.Count < 4)
                {
                    // Four examples are enough for the message; the verdict uses the two counters.
                    missed.Add(string.Create(CultureInfo.InvariantCulture, $"{play.SceneTime:0.00} s rival at {rival}, view at {camera.ViewPosition}"));
                }
            }
        }

        output.WriteLine($"level {level}: the rival near in {near} frames, in the picture in {seen}");
        // Guards the share below, which would hold trivially if the teams were never close.
        Assert.True(near > 40, $"level {level}: the teams were close in only {near} frames");
        // Nine frames in ten must show the rival: of 200 near frames, 180 pass and 179 do not.
        Assert.True(seen >= near * 0.9, $"level {level}: the rival was close in {near} frames but in the picture in only {seen}; {string.Join("; ", missed)}");
    }

    // A member thrown by a net moves the team's centre up to 3 m in a frame; the view may follow that,
    // and step a few degrees round a beam the team runs under (up to 4 m at 20 m away), but never cuts
    // across (when the group body is set down at a bar, or pulling in past a frame).
    [Theory]
    [MemberData(nameof(Solutions.Levels), MemberType = typeof(Solutions))]
    public void TheView_NeverJumpsFurtherThanTheTeamMoves(int level)
    {
        using var play = new Playthrough(level);
        var camera = MainCamera(play);
        Vector3? lastEye = null;
        var lastCentre = Vector3.Zero;
        var worst = (Step: 0f, At: 0.0);
        while (play.Outcome == "none" && play.SceneTime < Course.MaxLevelSeconds)
        {
            play.Frame();
            if (!camera.HasView)
            {
                // Forgets the last eye, so the first view after a gap is not measured against one
                // from before it.
                lastEye = null;
                continue;
            }

            var eye = camera.ViewPosition;
            var centre = TeamCentre(play.Player);
            if (lastEye is { } before)
            {
                // What is left after the team's own movement: an eye that moves 5 m while the
                // centre moves 3 m has a step of 2 m.
                var step = Vector3.Distance(eye, before) - Vector3.Distance(centre, lastCentre);
                if (step > worst.Step)
                {
                    worst = (step, play.SceneTime);
                }
            }

            lastEye = eye;
            // Kept in step with the last eye, so that both distances span the same two frames.
            lastCentre = centre;
        }

        output.WriteLine($"level {level}: the view's largest step beyond the team's: {worst.Step:0.00} m at {worst.At:0.00} s");
        Assert.True(worst.Step <= 4f, $"level {level}: the view jumped {worst.Step:0.00} m more than the team moved, {worst.At:0.00} s into the level");
    }

    [Fact]
    public void AWallBurstingUnderTheWheel_ShakesThePictureAFewPixelsForAMoment()
    {
        using var play = new Playthrough(3);
        play.Frame();
        var rig = MainCamera(play).SceneObject.GetComponent<CameraRig>()!;
        var spells = new List<double>();
        // A negative value means that no shake is under way; otherwise it holds the time at which
        // the current one began.
        var since = -1.0;
        var most = 0f;
        while (play.Outcome == "none" && play.SceneTime < Course.MaxLevelSeconds)
        {
            play.Frame();
            var shaking = rig.ShakeInPixels != Vector2.Zero;
            most = MathF.Max(most, rig.ShakeInPixels.Length());
            if (shaking && since < 0)
            {
                since = play.SceneTime;
            }
            else if (!shaking && since >= 0)
            {
                // A spell is closed by the first still frame after it, so its length runs from the
                // first shaken frame to that one.
                spells.Add(play.SceneTime - since);
                since = -1;
            }
        }

        output.WriteLine($"shakes: {string.Join(", ", spells.Select(s => s.ToString("0.00", CultureInfo.InvariantCulture)))} s; at most {most:0.0} px");
        // The check on all spells passes on an empty list, so at least one shake is demanded
        // first.
        Assert.NotEmpty(spells);
        Assert.All(spells, s => Assert.InRange(s, 0.05, 0.2));
        Assert.InRange(most, 1f, 8f);
    }

    // The rival shows as the other lane: its nearest member never much nearer the view than the team's
    // centre (a close-up of it hides the team), and the lens is never inside or against a member or a
    // course piece, glass included; in a wide and in a tall window.
    [Theory]
    [InlineData(2, 16f / 9f)]
    [InlineData(3, 16f / 9f)]
    [InlineData(6, 16f / 9f)]
    [InlineData(3, 600f / 800f)]
    [InlineData(6, 600f / 800f)]
    public void TheRival_IsNeverAClose_Up_AndTheLensIsNeverInsideAnything(int level, float aspect)
    {
        using var play = new Playthrough(level);
        var camera = MainCamera(play);
        // InPicture gets the same aspect below; the two must agree, or members would be judged
        // against another picture than the one framed.
        camera.Aspect = aspect;
        // Both limits are set to zero so that glass counts as a course piece too.
        var shapes = new SightBlockers { seeThroughAlpha = 0f, minRadius = 0f };
        shapes.Collect(play.Scene, play.Player.Transform.Root, play.Rival.Transform.Root);
        // Starts at infinity so that the first frame with a visible rival member replaces it. If
        // none is ever visible, Near stays 0 and the check at the end fails.
        var worst = (Share: float.PositiveInfinity, Near: 0f, At: 0.0);
        var inside = new List<string>();
        var frames = 0;
        while (play.Outcome == "none" && play.SceneTime < Course.MaxLevelSeconds)
        {
            play.Frame();
            if (!camera.HasView || play.Player.isFail || play.Player.isFinish)
            {
                continue;
            }

            frames++;
            var eye = camera.ViewPosition;
            var toTeam = Vector3.Distance(eye, TeamCentre(play.Player));
            var nearest = float.PositiveInfinity;
            foreach (var m in play.Rival.Runner)
            {
                // One behind the lens or off the picture hides nothing.
                if (m.ActiveInHierarchy && InPicture(camera, m.Transform.Position, 1.1f, aspect))
                {
                    nearest = MathF.Min(nearest, Vector3.Distance(eye, m.Transform.Position));
                }
            }

            foreach (var m in play.Player.Runner)
            {
                if (m.ActiveInHierarchy && Vector3.Distance(eye, m.Transform.Position) < 1.2f && inside.Count < 4)
                {
                    inside.Add(string.Create(CultureInfo.InvariantCulture, $"{play.SceneTime:0.00} s: against the team's {m.Name}"));
                }
            }

            // The ratio is what gets ranked: a member 6 m away with the team at 20 m gives 0.3.
            // Near is the distance in that same frame, not the smallest distance of the run.
            if (nearest / toTeam < worst.Share)
            {
                worst = (nearest / toTeam, nearest, play.SceneTime);
            }

            // Gathers the pieces around the eye before Overlaps is asked; the radius of 1 m covers
            // the 0.3 m tested around the lens.
            shapes.Gather(eye, 1f);
            if (shapes.Overlaps(eye, 0.3f) && inside.Count < 4)
            {
                inside.Add(string.Create(CultureInfo.InvariantCulture, $"{play.SceneTime:0.00} s: the lens at {eye} is inside a course piece"));
            }
        }

        output.WriteLine($"level {level} at {aspect:0.00}: nearest rival member {worst.Near:0.0} m, {worst.Share:0.00} of the way to the team, at {worst.At:0.00} s");
        Assert.True(frames > 600, $"level {level}: only {frames} frames of play were drawn by the rig");
        Assert.True(worst.Near >= 4f && worst.Share >= 0.2f, $"level {level}: a rival member came {worst.Near:0.0} m from the view ({worst.Share:0.00} of the way to the team) at {worst.At:0.00} s");
        // The cap of four shortens the message only; a single entry fails the test.
        Assert.True(inside.Count == 0, $"level {level}: {string.Join("; ", inside)}");
    }

    // The framing works from the lens as it is in each frame: narrowed mid-run, the view backs off at once.
    [Fact]
    public void ALensNarrowedMidRun_IsFramedFromTheNextFrame()
    {
        // Plays level 1 afresh for each call, so the two runs differ only in the lens. Null leaves
        // the lens as it is.
        float DistanceAfter(float? fieldOfView)
        {
            using var play = new Playthrough(1);
            play.Seconds(7);
            var camera = MainCamera(play);
            Assert.True(camera.HasView, "the rig draws no view 4 s into the run");
            if (fieldOfView is { } narrower)
            {
                camera.fieldOfView = narrower;
            }

            // Just one frame lies between the change and the measurement, so a view that eased
            // back slowly would not get far enough.
            play.Frame();
            return Vector3.Distance(camera.ViewPosition, TeamCentre(play.Player));
        }

        var kept = DistanceAfter(null);
        var narrowed = DistanceAfter(12f);
        Assert.True(narrowed > kept + 0.5f, $"the view is {narrowed:0.00} m from the team with a 12 degree lens, {kept:0.00} m with its own");
    }

    private static Camera MainCamera(Playthrough play) =>
        Camera.FindMain(play.Scene) ?? throw new InvalidOperationException("no main camera");

    private static Vector3 TeamCentre(PlayerControler team) => Centre(team.Runner);

    /// <summary>
    /// The plain average of the members' positions, inactive ones included. The array must not be
    /// empty, or the result is not a number.
    /// </summary>
    private static Vector3 Centre(SceneObject[] members)
    {
        var sum = Vector3.Zero;
        foreach (var m in members)
        {
            sum += m.Transform.Position;
        }

        return sum / members.Length;
    }

    /// <summary>True when <paramref name="p"/> shows inside the picture (scaled by <paramref name="slack"/>) at the aspect (16:9 unless given).</summary>
    private static bool InPicture(Camera camera, Vector3 p, float slack, float aspect = 16f / 9f)
    {
        // Puts the point into the view's own axes: z is the depth along the forward axis, x and y
        // are shares of the half-width and half-height at that depth, so 1 is the picture's edge.
        var q = p - camera.ViewPosition;
        var r = camera.ViewRotation;
        var z = Vector3.Dot(q, Vector3.Transform(Vector3.UnitZ, r));
        // Rejects what is behind or almost at the lens. Without it the division below could meet
        // zero, and a point behind could pass as visible.
        if (z <= 0.1f)
        {
            return false;
        }

        // The field of view is vertical. At 60 degrees and a depth of 10 m the half-height is 5.77
        // m and the half-width at 16:9 is 10.26 m. A point 6 m to the right gives x = 0.58 and is
        // inside; 6 m up gives y = 1.04, outside at slack 1 but inside at 1.05.
        var tanV = MathF.Tan(camera.fieldOfView * 0.5f * MathF.PI / 180f);
        var x = Vector3.Dot(q, Vector3.Transform(Vector3.UnitX, r)) / (z * tanV * aspect);
        var y = Vector3.Dot(q, Vector3.Transform(Vector3.UnitY, r)) / (z * tanV);
        return MathF.Abs(x) <= slack && MathF.Abs(y) <= slack;
    }
}
