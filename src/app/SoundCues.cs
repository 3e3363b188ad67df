using FormationRun.Engine.Scenes;
using FormationRun.Game.levelobjects;
using FormationRun.Game.teamcontrol;
using FormationRun.Render;

namespace FormationRun.App;

/// <summary>
/// The window's sounds that follow the game without being part of it: it only reads the scene after each
/// frame and plays a splash when a team fails (it met water or a pit), the wheel's roll while a team rolls,
/// a boing when a net's mat springs up, and a pop with a jingle when the win or fail panel appears. It never
/// writes to the game, so play and traces are the same with sound or without. Allocates nothing per frame.
/// </summary>
internal sealed class SoundCues(ISoundPlayer player)
{
    public const string Splash = "splash";
    public const string Roll = "roll";
    public const string Spring = "spring";
    public const string Pop = "pop";
    public const string Win = "win";
    public const string Fail = "fail";

    /// <summary>How far a net's mat must rise above where it rests to count as springing.</summary>
    private const float SpringRise = 0.5f;

    private readonly List<netJumpScripts> _nets = [];
    private readonly List<PlayerControler> _players = [];
    private readonly List<AIController> _rivals = [];
    private float[] _netRest = [];
    private bool[] _netUp = [];
    private Scene? _scene;
    private TeamController? _player;
    private TeamController? _rival;
    private ILevelOutcome? _outcome;
    private bool _playerFailed;
    private bool _rivalFailed;
    private bool _won;
    private bool _lost;

    /// <summary>After each frame of the game (paused: only the roll stops).</summary>
    public void Update(Scene? scene, bool paused)
    {
        player.UpdateMusic();
        if (!ReferenceEquals(scene, _scene))
        {
            Look(scene);
        }

        if (scene is null || paused)
        {
            player.SetLoop(Roll, 0f, 1f);
            return;
        }

        if (Rose(_player, ref _playerFailed))
        {
            player.PlayCue(Splash, 0.85f);
        }

        if (Rose(_rival, ref _rivalFailed))
        {
            player.PlayCue(Splash, 0.6f);
        }

        for (var i = 0; i < _nets.Count; i++)
        {
            var up = _nets[i].jumpPoint is { } mat && mat.LocalPosition.Y > _netRest[i] + SpringRise;
            if (up && !_netUp[i])
            {
                player.PlayCue(Spring, 0.9f);
            }

            _netUp[i] = up;
        }

        var won = _outcome is { WinPanelShown: true };
        var lost = _outcome is { FailPanelShown: true };
        if ((won && !_won) || (lost && !_lost))
        {
            player.PlayCue(Pop, 0.7f);
            player.PlayCue(won ? Win : Fail, 0.9f);
        }

        _won = won;
        _lost = lost;

        var roll = MathF.Max(Rolling(_player), 0.6f * Rolling(_rival));
        player.SetLoop(Roll, roll <= 0f ? 0f : 0.35f + (0.5f * roll), 0.8f + (0.4f * roll));
    }

    /// <summary>A new scene: finds its teams, nets and panels, and takes what they show now as the start (no cue for it).</summary>
    private void Look(Scene? scene)
    {
        _scene = scene;
        _nets.Clear();
        _players.Clear();
        _rivals.Clear();
        _player = null;
        _rival = null;
        _outcome = null;
        if (scene is not null)
        {
            scene.FindComponents(_nets, includeInactive: true);
            scene.FindComponents(_players, includeInactive: true);
            scene.FindComponents(_rivals, includeInactive: true);
            _player = _players.Count > 0 ? _players[0] : null;
            _rival = _rivals.Count > 0 ? _rivals[0] : null;
            _outcome = scene.FindComponent<ILevelOutcome>(includeInactive: true);
        }

        _netRest = new float[_nets.Count];
        _netUp = new bool[_nets.Count];
        for (var i = 0; i < _nets.Count; i++)
        {
            _netRest[i] = _nets[i].jumpPoint?.LocalPosition.Y ?? 0f;
        }

        _playerFailed = _player is { isFail: true };
        _rivalFailed = _rival is { isFail: true };
        _won = _outcome is { WinPanelShown: true };
        _lost = _outcome is { FailPanelShown: true };
    }

    private static bool Rose(TeamController? team, ref bool was)
    {
        var now = team is { isFail: true };
        var rose = now && !was;
        was = now;
        return rose;
    }

    /// <summary>0 when the team is not rolling as a wheel, else its speed as a share of its top speed (at least a little).</summary>
    private static float Rolling(TeamController? team)
    {
        if (team is null || team.Mode != PlayerControler.ControlMode.Circle || !team.isMove || team.isFail || team.isFinish)
        {
            return 0f;
        }

        var top = MathF.Max(team.maxSpeed, 1e-3f);
        return Math.Clamp(team.runnerSped / top, 0.1f, 1f);
    }
}
