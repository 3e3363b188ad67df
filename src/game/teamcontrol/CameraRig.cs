using System.Numerics;
using FormationRun.Engine.Effects;
using FormationRun.Engine.Physics;
using FormationRun.Engine.Rendering;
using FormationRun.Engine.Scenes;
using FormationRun.Game.levelobjects;

namespace FormationRun.Game.teamcontrol;

/// <summary>
/// The view layer over the game's camera. The camera object keeps the pose the game gives it (the
/// intro flight, the follow on the group body, <see cref="CamerYClamp"/>'s height); in every late frame
/// step this derives the pose the picture is taken from: it follows the team's centre, backs off until
/// all eight members are in frame, swings to three-quarters while the team rolls as a wheel and towards
/// the rival's lane when the teams are close, steps aside (or in) when a post, frame, sign, tree or the
/// ground would stand between it and the team, stays above the ground and the water, and on a fail
/// holds still above the surface and watches the team fall in. Everything eases at rates per second, so
/// any frame rate gives the same motion, and the horizon stays level. It also throws a splash where a
/// member falls into water and shakes the picture a little when a wall bursts near the team.
/// It changes nothing the game reads.
/// </summary>
public sealed class CameraRig : Behaviour
{
    private const int GroundLayerMask = 1 << 7;
    private const int MaxMembers = 8;
    private const float MinPitch = 8f;
    private const float MaxPitch = 75f;
    private static readonly float[] AsideSteps = [14f, -14f, 28f, -28f, 42f, -42f];
    private static readonly Quaternion[] AsideTurns = Array.ConvertAll(AsideSteps, static a => Quaternion.CreateFromAxisAngle(Vector3.UnitY, a * MathUtil.Deg2Rad));
    private static readonly (float Pitch, float Yaw, float Scale)[] FailSteps =
    [
        (0f, 0f, 1f), (8f, 0f, 1f), (0f, 20f, 1f), (0f, -20f, 1f), (16f, 0f, 1f), (8f, 35f, 1f), (8f, -35f, 1f),
        (0f, 0f, 0.7f), (0f, 0f, 1.3f), (24f, 0f, 1f), (32f, 0f, 0.8f), (40f, 0f, 0.8f),
        (16f, 0f, 1.4f), (24f, 20f, 1.3f), (24f, -20f, 1.3f), (36f, 0f, 1.3f), (0f, 60f, 1f), (0f, -60f, 1f), (16f, 90f, 1f), (16f, -90f, 1f),
    ];

    private static readonly (float Yaw, float Raise)[] NudgeSteps =
    [
        (0f, -3f), (0f, 3f), (3f, 0f), (-3f, 0f), (0f, -6f), (0f, 6f), (6f, 0f), (-6f, 0f),
        (0f, -10f), (10f, 0f), (-10f, 0f), (0f, 10f),
    ];

    /// <summary>Rate (per second) at which the view's offset from the game's camera eases across and along.</summary>
    public float followRate = 5f;

    /// <summary>The same for height, slower, so that jumps read as jumps.</summary>
    public float heightRate = 3f;

    /// <summary>Rate at which the followed point eases after the team while it hangs from a swinging bar.</summary>
    public float hangRate = 0.6f;

    /// <summary>Share of its usual height above the team that the view keeps while the team hangs: below the bar.</summary>
    public float hangHeight = 0.35f;

    /// <summary>Fastest the view backs off or slides (units per second) when someone is about to leave the picture.</summary>
    public float framingSpeed = 80f;

    /// <summary>Rate at which the view's aim follows the team's centre.</summary>
    public float aimRate = 8f;

    /// <summary>Rate at which the view turns about the team (wheel, race, stepping aside).</summary>
    public float turnRate = 2.5f;

    /// <summary>Half the height of a member, as a ball about its centre, for framing.</summary>
    public float memberRadius = 0.9f;

    /// <summary>Share of the picture's half-width and half-height the team may fill.</summary>
    public float frameFill = 0.86f;

    /// <summary>Share of the picture's height at the top where the HUD sits; the team is kept below it.</summary>
    public float hudTop = 0.11f;

    /// <summary>Radius of the line of sight from the team's centre to the camera.</summary>
    public float sightRadius = 0.3f;

    /// <summary>No scenery comes nearer the camera than this.</summary>
    public float cameraRadius = 2.2f;

    /// <summary>No member of the rival comes nearer the camera than this: the rival shows as the other lane, not a close-up.</summary>
    public float rivalBerth = 6f;

    /// <summary>Nor nearer than this share of the camera's distance to the team's centre.</summary>
    public float rivalShare = 0.8f;

    /// <summary>No shape at all (glass and small pieces too) comes nearer the lens than this.</summary>
    public float lensBerth = 0.6f;

    /// <summary>Closest the camera is pulled in to the team's centre.</summary>
    public float minDistance = 3f;

    /// <summary>Height the camera keeps above the ground and the water below it.</summary>
    public float surfaceClearance = 1.6f;

    /// <summary>Degrees the view turns about the wheel so that it is seen in three-quarters.</summary>
    public float wheelYaw = 50f;

    /// <summary>Distance along the course within which the rival's lane is framed too.</summary>
    public float raceDistance = 14f;

    /// <summary>Degrees the view turns towards the rival when the teams run side by side.</summary>
    public float raceYaw = 8f;

    /// <summary>Farthest the view backs off to show the rival.</summary>
    public float raceBackOff = 8f;

    /// <summary>After a fail: least angle down onto the team, the view's distance and its easing rate.</summary>
    public float failPitch = 30f;
    public float failDistance = 15f;
    public float failRate = 2f;

    /// <summary>After a fail, no post comes nearer the held view than this: it looks down past them for long.</summary>
    public float failLens = 4f;

    /// <summary>A burst wall within <see cref="shakeReach"/> of the team shakes the picture this many pixels (at 720 high) for this long.</summary>
    public float shakePixels = 5f;
    public float shakeSeconds = 0.16f;
    public float shakeReach = 30f;

    private readonly SightBlockers _blockers = new();
    private readonly SightBlockers _lens;
    private readonly Vector3[] _points = new Vector3[2 * MaxMembers];
    private readonly float[] _lastY = new float[2 * MaxMembers];
    private Camera? _camera;
    private GroundRays? _ground;
    private Splash? _splash;
    private Zone[] _zones = [];
    private TreeObstacls[] _walls = [];
    private bool[] _burst = [];
    private bool _collected;
    private bool _live;
    private bool _failing;
    private Vector3 _runCentre;
    private Vector3 _rivalCentre;
    private int _rivalCount;
    private Vector3 _offset;
    private Vector3 _position;
    private Quaternion _rotation = Quaternion.Identity;
    private Vector3 _look;
    private Vector3 _entry;
    private Vector3 _focus;
    private Vector3 _lastBase;
    private float _lift = 1f;
    private Vector3 _failBack;
    private bool _under;
    private float _turn;
    private float _aside;
    private float _shakeLeft;
    private Slopes _slopes;
    private EaseShare _easeTurn;
    private EaseShare _easeFocus;
    private EaseShare _easeHeight;
    private EaseShare _easeFollow;
    private EaseShare _easeAim;
    private EaseShare _easeFailLook;
    private EaseShare _easeFail;
    private bool _baseKnown;
    private Vector3 _baseForward;
    private float _baseYaw;
    private float _basePitch;
    private bool _turnKnown;
    private float _turnOf;
    private Quaternion _turnRotation;
    private bool _turnedKnown;
    private float _turnedPitch;
    private float _turnedYaw;
    private Quaternion _turned;
    private bool _haveLastY;

    private struct Zone
    {
        public float MinX;
        public float MaxX;
        public float MinZ;
        public float MaxZ;
        public float Top;
    }

    // Glass and small pieces too, against the lens: the same shapes, measured once for both.
    public CameraRig() => _lens = new SightBlockers(_blockers) { seeThroughAlpha = 0f, minRadius = 0f };

    /// <summary>The team's centre as the rig last saw it: the mean of the members' positions.</summary>
    public Vector3 TeamCentre { get; private set; }

    /// <summary>How far this frame's shake moves the team in a picture 720 pixels high (zero when still).</summary>
    public Vector2 ShakeInPixels { get; private set; }

    /// <summary>True once play has begun and the rig draws the view; before that the game's camera is drawn as it stands.</summary>
    public bool IsLive => _live;

    /// <summary>Puts a rig (and its splash) on the camera object, unless it has one or is no camera.</summary>
    public static void Attach(SceneObject? camera)
    {
        if (camera is null || camera.GetComponent<Camera>() is null || camera.GetComponent<CameraRig>() is not null)
        {
            return;
        }

        if (camera.GetComponent<Splash>() is null)
        {
            camera.AddComponent<Splash>();
        }

        camera.AddComponent<CameraRig>();
    }

    protected override void OnStart()
    {
        _camera = SceneObject.GetComponent<Camera>();
        _ground = new GroundRays(Scene, GroundLayerMask);
    }

    protected override void OnLateFrame()
    {
        var team = PlayerControler.playerControler;
        if (_camera is null || team is null || team.Runner.Length == 0)
        {
            return;
        }

        if (!_collected)
        {
            Collect(team);
        }

        var dt = Time.DeltaTime;
        var centre = Members(team, out var count);
        TeamCentre = centre;
        if (!team.isGameStart)
        {
            _camera.ClearView();
            _live = false;
            return;
        }

        if (count == 0)
        {
            // No member left to watch: hold the last view.
            if (_live)
            {
                _camera.SetView(_position, _rotation);
            }

            return;
        }

        var basePosition = Transform.Position;
        if (!_live)
        {
            _live = true;
            _failing = false;
            _offset = Vector3.Zero;
            _turn = 0f;
            _aside = 0f;
            _position = basePosition;
            _lastBase = basePosition;
            _rotation = Transform.Rotation;
            _look = centre;
            _focus = centre;
            _lift = 1f;
            _runCentre = StartCentre(team) - team.AllGrp.Transform.Position;
        }

        _blockers.Gather(centre, 40f);
        if (team.isFail)
        {
            FailView(centre, dt);
        }
        else
        {
            _failing = false;
            _under = false;
            PlayView(team, centre, basePosition, dt);
        }

        Shake(centre, dt);
    }

    private void PlayView(PlayerControler team, Vector3 centre, Vector3 basePosition, float dt)
    {
        var forward = Transform.Forward;
        if (!_baseKnown || !MathUtil.SameBits(forward, _baseForward))
        {
            _baseKnown = true;
            _baseForward = forward;
            _baseYaw = MathF.Atan2(forward.X, forward.Z) * MathUtil.Rad2Deg;
            _basePitch = Math.Clamp(MathF.Asin(Math.Clamp(-forward.Y, -1f, 1f)) * MathUtil.Rad2Deg, MinPitch, MaxPitch);
        }

        var baseYaw = _baseYaw;
        var pitch = _basePitch;

        // The rival framed when it runs near: a weight that grows as the gap along the course closes.
        var rival = AIController.aIController;
        var race = 0f;
        var framedRival = 0;
        var right = team.AllGrp.Transform.Right;
        var rivalSide = 1f;
        // Its members are kept at a berth from the camera even when it is not framed (after its fail too).
        var rivalCentre = _rivalCentre;
        var rivalCount = _rivalCount;
        if (rival is not null && rivalCount > 0 && !rival.isFail && raceDistance > 0f)
        {
            framedRival = rivalCount;
            // A rival behind counts as farther: framing it would put it between the camera and the team.
            var ahead = Vector3.Dot(rivalCentre - centre, team.AllGrp.Transform.Forward);
            var along = ahead >= 0f ? ahead : -ahead * 1.5f;
            // Full weight up to 60 % of the distance, fading out over the rest.
            var near = Math.Clamp((raceDistance - along) / (0.4f * raceDistance), 0f, 1f);
            race = near * near * (3f - (2f * near));
            rivalSide = Vector3.Dot(rivalCentre - centre, right) >= 0f ? 1f : -1f;
        }

        // Turns about the team: three-quarters on a rolling wheel, from the side away from the rival
        // so that its lane shows behind; a little towards the rival in a race; aside when blocked.
        // A rolling wheel and a chain swinging from a bar read best from the side.
        var wheel = team.Mode == PlayerControler.ControlMode.Circle && team.circlesGrp.ActiveInHierarchy;
        var hanging = team.Mode == PlayerControler.ControlMode.Hang && team.HangScripts is { m_hingMode: HangScripts.HingMode.None };
        var turnTarget = (wheel || hanging ? wheelYaw * rivalSide : 0f) + (race * raceYaw * rivalSide) + _aside;
        _turn += (turnTarget - _turn) * _easeTurn.Of(turnRate, dt);

        // Both settle once the turn has eased in.
        if (!_turnKnown || !MathUtil.SameBits(_turn, _turnOf))
        {
            _turnKnown = true;
            _turnOf = _turn;
            _turnRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _turn * MathUtil.Deg2Rad);
        }

        var turn = _turnRotation;
        var yaw = baseYaw + _turn;
        if (!_turnedKnown || !MathUtil.SameBits(pitch, _turnedPitch) || !MathUtil.SameBits(yaw, _turnedYaw))
        {
            _turnedKnown = true;
            _turnedPitch = pitch;
            _turnedYaw = yaw;
            _turned = MathUtil.FromEuler(pitch, yaw, 0f);
        }

        var rotation = _turned;

        // Where the game's camera would be if it followed the team's centre rather than the group body,
        // and where in the picture the game's camera shows the team while it runs.
        // On a swinging bar the team sweeps a quarter circle every 3 s: follow the middle of the sweep
        // (a slowly eased centre), not the team's every swing; the framing below keeps all of it in view.
        _focus += (centre - _focus) * _easeFocus.Of(hanging ? hangRate : 12f, dt);
        var focus = _focus;
        var runCentre = team.AllGrp.Transform.Position + _runCentre;
        var shift = focus - runCentre;
        var away = basePosition + shift - focus;
        _lift += ((hanging ? hangHeight : 1f) - _lift) * _easeHeight.Of(heightRate, dt);
        away.Y *= _lift;
        var ideal = focus + Vector3.Transform(away, turn);
        var toRun = runCentre - basePosition;
        var yawOffset = baseYaw - (MathF.Atan2(toRun.X, toRun.Z) * MathUtil.Rad2Deg);
        var pitchOffset = pitch - (MathF.Atan2(-toRun.Y, MathF.Sqrt((toRun.X * toRun.X) + (toRun.Z * toRun.Z))) * MathUtil.Rad2Deg);
        ideal = Framed(ideal, rotation, race, framedRival);

        // Step aside when the way to the team is blocked; come back once the first way is clear again.
        if (!Clear(centre, ideal))
        {
            for (var i = 0; i < AsideSteps.Length; i++)
            {
                var tryTurn = AsideTurns[i];
                var candidate = centre + Vector3.Transform(ideal - centre, tryTurn);
                if (Clear(centre, candidate))
                {
                    _aside = Math.Clamp(_aside + AsideSteps[i], -60f, 60f);
                    break;
                }
            }
        }
        else if (_aside != 0f)
        {
            var back = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -_aside * MathUtil.Deg2Rad);
            if (Clear(centre, centre + Vector3.Transform(ideal - centre, back)))
            {
                _aside = 0f;
            }
        }

        // The game's camera rides on the group body, which a bar may set down metres away in one step:
        // the view does not jump with it, it eases over from where it was.
        if (Vector3.DistanceSquared(basePosition, _lastBase) > 9f)
        {
            _offset -= basePosition - _lastBase;
        }

        _lastBase = basePosition;
        var target = ideal - basePosition;
        var across = _easeFollow.Of(followRate, dt);
        var up = _easeHeight.Of(heightRate, dt);
        _offset = new Vector3(
            _offset.X + ((target.X - _offset.X) * across),
            _offset.Y + ((target.Y - _offset.Y) * up),
            _offset.Z + ((target.Z - _offset.Z) * across));

        // The eased position aims at the team as the game's camera does, so the team stays where the
        // player expects it even while the position catches up; whoever is still out is framed quickly.
        var aim = hanging ? Vector3.Lerp(focus, centre, 0.5f) : centre;
        _look += (aim - _look) * _easeAim.Of(hanging ? aimRate * 0.4f : aimRate, dt);
        var position = basePosition + _offset;
        var view = _look - position;
        var viewYaw = (MathF.Atan2(view.X, view.Z) * MathUtil.Rad2Deg) + yawOffset;
        var viewPitch = Math.Clamp((MathF.Atan2(-view.Y, MathF.Sqrt((view.X * view.X) + (view.Z * view.Z))) * MathUtil.Rad2Deg) + pitchOffset, MinPitch, MaxPitch);
        rotation = MathUtil.FromEuler(viewPitch, viewYaw, 0f);
        // Quick, but never a cut: the move is capped at framingSpeed.
        var frame = Framed(position, rotation, race, framedRival) - position;
        var most = framingSpeed * dt;
        position += frame.LengthSquared() > most * most ? frame * (most / frame.Length()) : frame;

        // Off the rival, but never a cut either.
        var off = RivalBerth(centre, position, rotation, rivalCount) - position;
        position += off.LengthSquared() > most * most ? off * (most / off.Length()) : off;
        position = AboveSurface(position);
        position = InSight(centre, position);
        position = LensBerth(centre, position);
        _offset = position - basePosition;
        _position = position;
        _rotation = rotation;
    }

    private void FailView(Vector3 centre, float dt)
    {
        // Hold where the fall began; look at the team until it goes under, then at where it went in.
        var surface = SurfaceBelow(centre with { Y = MathF.Max(centre.Y, _position.Y) + 30f }, float.NegativeInfinity);
        if (!_failing)
        {
            _failing = true;
            _entry = centre;
            _look = centre;
            var from = -Vector3.Transform(Vector3.UnitZ, _rotation);
            _failBack = new Vector3(from.X, 0f, from.Z);
            _failBack = _failBack.LengthSquared() > 1e-4f ? Vector3.Normalize(_failBack) : -Vector3.UnitZ;
        }

        if (_under)
        {
        }
        else if (!float.IsFinite(surface) || centre.Y > surface + 0.3f)
        {
            _entry = centre;
        }
        else
        {
            _under = true;
            _entry = centre with { Y = surface + 0.3f };
        }

        var look = _under ? _entry : centre;

        var rate = _easeFailLook.Of(failRate * 2f, dt);
        _look += (look - _look) * rate;

        // The team may sink far below what is watched now: ask about the scenery around the watched point.
        _blockers.Gather(_look, 45f);

        // From the side the camera was on when the team fell, failPitch down onto it at failDistance,
        // steeper where the way is blocked.
        // Steeper, turned or nearer where the way is blocked or a post stands by the lens.
        var wanted = default(Vector3);
        var found = false;
        for (var k = 0; k < 2 * FailSteps.Length && !found; k++)
        {
            // First with a wide berth round the lens, then with the usual one.
            var lens = k < FailSteps.Length ? failLens : cameraRadius;
            var (pitchStep, yawStep, scale) = FailSteps[k % FailSteps.Length];
            var a = (failPitch + pitchStep) * MathUtil.Deg2Rad;
            var back = Vector3.Transform(_failBack, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawStep * MathUtil.Deg2Rad));
            var distance = failDistance * scale;
            var candidate = AboveSurface(_look + (back * (MathF.Cos(a) * distance)) + new Vector3(0, MathF.Sin(a) * distance, 0));
            var clear = Clear(_look, candidate, lens);
            if (k == 0 || clear)
            {
                wanted = candidate;
                found = clear;
            }
        }

        var position = _position + ((wanted - _position) * _easeFail.Of(failRate, dt));
        // Blocked ways were passed over by looking down more steeply; pulling in would take it to the water.
        position = AboveSurface(position);
        _position = position;
        var view = _look - position;
        _rotation = view.LengthSquared() > 1e-6f ? Level(view) : _rotation;
    }

    /// <summary>Backs off along the view and slides across until every member (and, in a race, the rival) is in the picture.</summary>
    private Vector3 Framed(Vector3 position, Quaternion rotation, float race, int rivalCount)
    {
        var view = new View(rotation);
        ref readonly var lens = ref Lens();
        var team = Reach(position, view, lens, 0, MaxMembers);
        var own = Fit(team, view, lens);
        if (race <= 0f || rivalCount == 0)
        {
            return position + own;
        }

        // Both teams' reach is the team's and the rival's together: the largest of each side.
        var both = Fit(team.With(Reach(position, view, lens, MaxMembers, 2 * MaxMembers)), view, lens);
        var extra = both - own;
        var back = -Vector3.Dot(extra, view.Forward);
        if (back > raceBackOff)
        {
            extra *= raceBackOff / back;
        }

        return position + own + (extra * race);
    }

    /// <summary>
    /// How far the balls at the points [from, to) stick out past each side of the picture, the HUD band
    /// at the top kept free. Points not in use are NaN; with none in use every side is -infinity.
    /// </summary>
    private Sides Reach(Vector3 position, in View view, in Slopes lens, int from, int to)
    {
        var (right, up, forward) = (view.Right, view.Up, view.Forward);
        var (tanH, tanBottom, tanTop, kH, kB, kT) = (lens.TanH, lens.TanBottom, lens.TanTop, lens.KH, lens.KB, lens.KT);
        float r = float.NegativeInfinity, l = float.NegativeInfinity, t = float.NegativeInfinity, b = float.NegativeInfinity;
        for (var i = from; i < to; i++)
        {
            var p = _points[i];
            if (float.IsNaN(p.X))
            {
                continue;
            }

            var q = p - position;
            var x = Vector3.Dot(q, right);
            var y = Vector3.Dot(q, up);
            var z = Vector3.Dot(q, forward);
            r = MathF.Max(r, x - (z * tanH) + kH);
            l = MathF.Max(l, -x - (z * tanH) + kH);
            t = MathF.Max(t, y - (z * tanTop) + kT);
            b = MathF.Max(b, -y - (z * tanBottom) + kB);
        }

        return new Sides(r, l, t, b);
    }

    /// <summary>The least move (back along the view, then across) that brings what sticks out by <paramref name="s"/> inside the picture.</summary>
    private static Vector3 Fit(in Sides s, in View view, in Slopes lens)
    {
        var (r, l, t, b) = (s.R, s.L, s.T, s.B);
        if (float.IsNegativeInfinity(r))
        {
            return Vector3.Zero;
        }

        var (tanH, tanBottom, tanTop) = (lens.TanH, lens.TanBottom, lens.TanTop);
        var back = MathF.Max(0f, MathF.Max((r + l) / (2f * tanH), (t + b) / (tanTop + tanBottom)));
        back = MathF.Min(back, 30f);
        var across = Nearest0(r - (back * tanH), (back * tanH) - l);
        var lift = Nearest0(t - (back * tanTop), (back * tanBottom) - b);
        return (view.Right * across) + (view.Up * lift) - (view.Forward * back);
    }

    /// <summary>The slopes of the picture's sides and the members' balls pushed out along them, for the camera's lens as it is now.</summary>
    private ref readonly Slopes Lens()
    {
        var fov = _camera!.fieldOfView;
        var aspect = _camera.Aspect;
        ref var s = ref _slopes;
        if (!s.Known || !MathUtil.SameBits(fov, s.Fov) || !MathUtil.SameBits(aspect, s.Aspect) || !MathUtil.SameBits(frameFill, s.Fill) || !MathUtil.SameBits(hudTop, s.HudTop) || !MathUtil.SameBits(memberRadius, s.Radius))
        {
            var tanV = MathF.Tan(Math.Clamp(fov, 10f, 120f) * 0.5f * MathUtil.Deg2Rad);
            s.TanH = tanV * Math.Clamp(aspect, 0.3f, 4f) * frameFill;
            s.TanBottom = tanV * frameFill;
            s.TanTop = tanV * MathF.Max(0.2f, frameFill - (2f * hudTop));
            s.KH = MathF.Sqrt(1f + (s.TanH * s.TanH)) * memberRadius;
            s.KB = MathF.Sqrt(1f + (s.TanBottom * s.TanBottom)) * memberRadius;
            s.KT = MathF.Sqrt(1f + (s.TanTop * s.TanTop)) * memberRadius;
            (s.Fov, s.Aspect, s.Fill, s.HudTop, s.Radius, s.Known) = (fov, aspect, frameFill, hudTop, memberRadius, true);
        }

        return ref s;
    }

    private static float Nearest0(float low, float high) => low > high ? (low + high) * 0.5f : Math.Clamp(0f, low, high);

    /// <summary>True when nothing stands within the sight radius of the line from the team to the camera, nor near the camera.</summary>
    private bool Clear(Vector3 centre, Vector3 camera) => Clear(centre, camera, cameraRadius);

    private bool Clear(Vector3 centre, Vector3 camera, float lens)
    {
        var d = camera - centre;
        var length = d.Length();
        if (length < 1e-3f)
        {
            return true;
        }

        // Round the lens, wider: a post beside it fills the picture. The shapes are asked before the
        // ground, which costs more: a way they block needs no ray.
        var near = MathF.Min(length * 0.5f, 3f);
        return !_blockers.SegmentHit(centre, camera, sightRadius, out _)
            && !_blockers.Overlaps(camera, lens)
            && !_blockers.Overlaps(camera - (d * (near / length)), lens * 0.7f)
            && !_ground!.Between(centre, camera, out _);
    }

    /// <summary>The camera moved in along the line of sight to just before the first thing that blocks it.</summary>
    private Vector3 InSight(Vector3 centre, Vector3 camera)
    {
        var d = camera - centre;
        var length = d.Length();
        if (length < 1e-3f)
        {
            return camera;
        }

        var hit = float.PositiveInfinity;
        if (_ground!.Between(centre, camera, out var ground))
        {
            hit = ground;
        }

        if (_blockers.SegmentHit(centre, camera, 0f, out var shape))
        {
            hit = MathF.Min(hit, shape);
        }

        if (float.IsPositiveInfinity(hit))
        {
            return camera;
        }

        // A thin bar or beam across the way: look past it from a few degrees aside, above or below (a
        // small step), before pulling in (a long one).
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, d) is { } c && c.LengthSquared() > 1e-6f ? c : Vector3.UnitX);
        for (var i = 0; i < NudgeSteps.Length; i++)
        {
            var (yaw, raise) = NudgeSteps[i];
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad) * Quaternion.CreateFromAxisAngle(axis, raise * MathUtil.Deg2Rad);
            var candidate = centre + Vector3.Transform(d, q);
            if (!_blockers.SegmentHit(centre, candidate, 0f, out _) && !_ground!.Between(centre, candidate, out _))
            {
                return candidate;
            }
        }

        var keep = hit - 0.4f;
        return centre + (d * (MathF.Max(keep, MathF.Min(0.6f, length)) / length));
    }

    /// <summary>
    /// The camera kept clear of the rival's members in front of it (pushed off from each, never a
    /// close-up of it): the rival stays the other lane, smaller than the team. One beside or behind the
    /// lens hides nothing and is only kept off the lens itself.
    /// </summary>
    private Vector3 RivalBerth(Vector3 centre, Vector3 camera, Quaternion rotation, int rivalCount)
    {
        if (rivalCount == 0 || rivalBerth <= 0f)
        {
            return camera;
        }

        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        // Never nearer the rival than a good share of the way to the team, so that it stays the smaller.
        var full = MathF.Max(rivalBerth, rivalShare * Vector3.Distance(camera, centre));
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = MaxMembers; i < 2 * MaxMembers; i++)
            {
                var p = _points[i];
                if (float.IsNaN(p.X))
                {
                    continue;
                }

                var d = camera - p;
                var dd = d.LengthSquared();
                if (dd >= full * full)
                {
                    continue;
                }

                var length = MathF.Sqrt(dd);
                var away = length > 1e-3f ? d / length : Vector3.UnitY;
                // Full berth for a member well inside the view's cone, fading out to the lens's own beside it.
                var inView = Math.Clamp((Vector3.Dot(-away, forward) - 0.3f) / 0.4f, 0f, 1f);
                var berth = MathF.Max(2f, full * inView);
                if (length >= berth)
                {
                    continue;
                }

                // Off sideways and up, away from the rival and never down into the ground.
                away.Y = MathF.Max(away.Y, 0.25f);
                camera = p + (Vector3.Normalize(away) * berth);
            }
        }

        return camera;
    }

    /// <summary>The camera pulled in towards the team until no shape at all, glass too, is against the lens.</summary>
    private Vector3 LensBerth(Vector3 centre, Vector3 camera)
    {
        _lens.Gather(camera, lensBerth + 0.5f);
        if (!_lens.Overlaps(camera, lensBerth))
        {
            return camera;
        }

        var d2 = camera - centre;
        _lens.Gather(camera, (d2.Length() * 0.72f) + lensBerth + 0.5f);
        for (var k = 1; k <= 18; k++)
        {
            var candidate = centre + (d2 * (1f - (k * 0.04f)));
            if (!_lens.Overlaps(candidate, lensBerth))
            {
                return candidate;
            }
        }

        return camera;
    }

    /// <summary>The point raised, if need be, to the clearance above the ground or water below it.</summary>
    private Vector3 AboveSurface(Vector3 p)
    {
        var surface = SurfaceBelow(p + new Vector3(0, 60f, 0), float.NegativeInfinity);
        if (float.IsFinite(surface) && p.Y < surface + surfaceClearance)
        {
            p.Y = surface + surfaceClearance;
        }

        return p;
    }

    /// <summary>The highest of the ground and the water straight below <paramref name="from"/>.</summary>
    private float SurfaceBelow(Vector3 from, float none)
    {
        var best = none;
        if (_ground!.Below(from, 200f, out var ground))
        {
            best = ground;
        }

        for (var i = 0; i < _zones.Length; i++)
        {
            ref readonly var z = ref _zones[i];
            if (from.X >= z.MinX && from.X <= z.MaxX && from.Z >= z.MinZ && from.Z <= z.MaxZ && z.Top < from.Y)
            {
                best = MathF.Max(best, z.Top);
            }
        }

        return best;
    }

    /// <summary>A view rotation along <paramref name="view"/> with the horizon level and the pitch kept looking down.</summary>
    private static Quaternion Level(Vector3 view)
    {
        var flat = MathF.Sqrt((view.X * view.X) + (view.Z * view.Z));
        var yaw = MathF.Atan2(view.X, view.Z) * MathUtil.Rad2Deg;
        var pitch = Math.Clamp(MathF.Atan2(-view.Y, flat) * MathUtil.Rad2Deg, MinPitch, MaxPitch);
        return MathUtil.FromEuler(pitch, yaw, 0f);
    }

    private void Shake(Vector3 centre, float dt)
    {
        for (var i = 0; i < _walls.Length; i++)
        {
            if (_burst[i] || !HasBurst(_walls[i]))
            {
                continue;
            }

            _burst[i] = true;
            if (Vector3.Distance(_walls[i].Transform.Position, centre) <= shakeReach)
            {
                _shakeLeft = shakeSeconds;
            }
        }

        var position = _position;
        ShakeInPixels = Vector2.Zero;
        if (_shakeLeft > 0f && shakeSeconds > 0f)
        {
            var fade = _shakeLeft / shakeSeconds;
            var tanV = MathF.Tan(Math.Clamp(_camera!.fieldOfView, 10f, 120f) * 0.5f * MathUtil.Deg2Rad);
            var perPixel = 2f * Vector3.Distance(position, centre) * tanV / 720f;
            var phase = _shakeLeft * 90f;
            var right = Vector3.Transform(Vector3.UnitX, _rotation);
            var up = Vector3.Transform(Vector3.UnitY, _rotation);
            ShakeInPixels = new Vector2(MathF.Sin(phase * 1.7f), MathF.Cos(phase * 2.3f)) * (shakePixels * fade);
            position += ((right * ShakeInPixels.X) + (up * ShakeInPixels.Y)) * perPixel;
            _shakeLeft = MathF.Max(0f, _shakeLeft - dt);
        }

        _camera!.SetView(position, _rotation);
    }

    private static bool HasBurst(TreeObstacls wall)
    {
        var pieces = wall.childObjects;
        for (var i = 0; i < pieces.Length; i++)
        {
            var piece = pieces[i];
            if (piece.IsRemoved || piece.SceneObject.IsRemoved || piece.rb is { IsKinematic: false })
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Reads every member of both teams once: the mean of each team's live members (their slots in the
    /// framing points, NaN for a missing one) and a splash where one goes down through the top of a dead zone.
    /// Returns the team's centre; the rival's is kept for the view.
    /// </summary>
    private Vector3 Members(PlayerControler team, out int count)
    {
        var rival = AIController.aIController;
        var splashes = _splash is not null && _zones.Length > 0;
        var sum = Vector3.Zero;
        var rivalSum = Vector3.Zero;
        count = 0;
        var rivalCount = 0;
        for (var k = 0; k < 2 * MaxMembers; k++)
        {
            var runner = k < MaxMembers ? team.Runner : rival?.Runner;
            var i = k % MaxMembers;
            var m = runner is not null && i < runner.Length ? runner[i] : null;
            var live = m is { IsRemoved: false } && m.ActiveInHierarchy;
            if (!live && !(splashes && m is not null))
            {
                _points[k] = new Vector3(float.NaN);
                continue;
            }

            var p = m!.Transform.Position;
            if (live)
            {
                _points[k] = p;
                if (k < MaxMembers)
                {
                    sum += p;
                    count++;
                }
                else
                {
                    rivalSum += p;
                    rivalCount++;
                }
            }
            else
            {
                _points[k] = new Vector3(float.NaN);
            }

            if (splashes)
            {
                Splash(k, p);
            }
        }

        if (splashes)
        {
            _haveLastY = true;
        }

        _rivalCount = rivalCount;
        _rivalCentre = rivalCount == 0 ? Vector3.Zero : rivalSum / rivalCount;
        return count == 0 ? Vector3.Zero : sum / count;
    }

    private void Splash(int k, Vector3 p)
    {
        var before = _lastY[k];
        _lastY[k] = p.Y;
        if (!_haveLastY || p.Y >= before)
        {
            return;
        }

        for (var z = 0; z < _zones.Length; z++)
        {
            ref readonly var zone = ref _zones[z];
            if (before >= zone.Top && p.Y < zone.Top && p.X >= zone.MinX && p.X <= zone.MaxX && p.Z >= zone.MinZ && p.Z <= zone.MaxZ)
            {
                _splash!.Play(new Vector3(p.X, zone.Top, p.Z), 1f);
                return;
            }
        }
    }

    private static Vector3 StartCentre(TeamController team)
    {
        var sum = Vector3.Zero;
        var n = 0;
        for (var i = 0; i < team.startPose.Length; i++)
        {
            sum += team.startPose[i].Position;
            n++;
        }

        return n == 0 ? team.AllGrp.Transform.Position : sum / n;
    }

    private void Collect(PlayerControler team)
    {
        _collected = true;
        _splash = SceneObject.GetComponent<Splash>();
        var rival = AIController.aIController;
        _blockers.Collect(Scene, team.Transform.Root, rival?.Transform.Root);

        var zones = new List<DeadZone>();
        Scene.FindComponents(zones, includeInactive: true);
        var kept = new List<Zone>();
        foreach (var dz in zones)
        {
            if (dz.SceneObject.GetComponent<BoxCollider>() is not { } box)
            {
                continue;
            }

            var t = dz.Transform;
            var c = t.TransformPoint(box.center);
            var half = Vector3.Abs(box.size * t.LossyScale) * 0.5f;
            kept.Add(new Zone { MinX = c.X - half.X, MaxX = c.X + half.X, MinZ = c.Z - half.Z, MaxZ = c.Z + half.Z, Top = c.Y + half.Y });
        }

        _zones = [.. kept];
        var walls = new List<TreeObstacls>();
        Scene.FindComponents(walls, includeInactive: true);
        _walls = [.. walls];
        _burst = new bool[_walls.Length];
    }

    /// <summary>The share of the way an eased value goes in one frame, kept while the rate and the frame time stay the same.</summary>
    private struct EaseShare
    {
        private float _rate;
        private float _dt;
        private float _share;
        private bool _known;

        public float Of(float rate, float dt)
        {
            if (!_known || !MathUtil.SameBits(rate, _rate) || !MathUtil.SameBits(dt, _dt))
            {
                _share = rate <= 0f ? 0f : 1f - MathF.Exp(-rate * MathF.Max(0f, dt));
                (_rate, _dt, _known) = (rate, dt, true);
            }

            return _share;
        }
    }

    /// <summary>The view's axes for a rotation.</summary>
    private readonly struct View(Quaternion rotation)
    {
        public readonly Vector3 Forward = Vector3.Transform(Vector3.UnitZ, rotation);
        public readonly Vector3 Right = Vector3.Transform(Vector3.UnitX, rotation);
        public readonly Vector3 Up = Vector3.Transform(Vector3.UnitY, rotation);
    }

    /// <summary>How far the farthest ball sticks out past the picture's right, left, top and bottom.</summary>
    private readonly record struct Sides(float R, float L, float T, float B)
    {
        // The largest of each: the reach of the balls of both together (a maximum does not depend on the order it is taken in).
        public Sides With(in Sides other) =>
            new(MathF.Max(R, other.R), MathF.Max(L, other.L), MathF.Max(T, other.T), MathF.Max(B, other.B));
    }

    private struct Slopes
    {
        public bool Known;
        public float Fov;
        public float Aspect;
        public float Fill;
        public float HudTop;
        public float Radius;
        public float TanH;
        public float TanBottom;
        public float TanTop;
        public float KH;
        public float KB;
        public float KT;
    }
}
