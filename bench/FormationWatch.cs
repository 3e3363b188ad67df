using System.Runtime.CompilerServices;
using FormationRun.Engine.Loop;
using FormationRun.Engine.Scenes;
using FormationRun.Engine.Tweening;
using FormationRun.Game.members;
using FormationRun.Game.teamcontrol;

namespace FormationRun.Bench;

/// <summary>
/// Tells a frame in which a formation started or took its next step from a steady one: it compares, frame by
/// frame, the set of tweens of the scene (a tween made or ended), its delayed calls (one scheduled or run), its
/// routine count, both controllers' mode and flags and every member's formation flags and joint. Reading them
/// allocates nothing.
/// </summary>
internal sealed class FormationWatch
{
    private readonly GameLoop _loop;
    private readonly List<TeamMember> _members = [];
    private Scene? _scene;
    private List<Tween> _running = [];
    private List<Tween> _added = [];
    private long[] _last = [];
    private long[] _now = [];

    public FormationWatch(GameLoop loop) => _loop = loop;

    /// <summary>True when anything watched differs from the last call (and after a scene change).</summary>
    public bool Changed()
    {
        var scene = _loop.SceneManager.ActiveScene;
        if (!ReferenceEquals(scene, _scene))
        {
            _scene = scene;
            _members.Clear();
            if (scene is not null)
            {
                scene.FindComponents(_members);
                _running = Running(scene.Tweens);
                _added = Added(scene.Tweens);
            }

            _last = new long[_members.Count + 4];
            _now = new long[_members.Count + 4];
            Read(_last);
            return true;
        }

        Read(_now);
        var changed = !_now.AsSpan().SequenceEqual(_last);
        (_last, _now) = (_now, _last);
        return changed;
    }

    private void Read(long[] into)
    {
        var scene = _scene!;
        into[0] = Scheduled(scene.DelayedCalls) | ((long)(uint)scene.DelayedCalls.PendingCount << 32) | ((long)(uint)scene.Routines.Count << 48);
        into[1] = Flags(PlayerControler.playerControler);
        into[2] = Flags(AIController.aIController);
        into[3] = TweenSet();
        for (var i = 0; i < _members.Count; i++)
        {
            var m = _members[i];
            into[i + 4] = Bit(m.isRunShapes, 0) | Bit(m.isChainShapes, 1) | Bit(m.isHangeShapes, 2) | Bit(m.isCircleShapes, 3)
                | Bit(m.isCheck, 4) | Bit(m._hingeJoint is not null, 5) | ((long)(uint)m.x << 8);
        }
    }

    private static long Flags(PlayerControler? c) => c is null ? -1 : (long)c.m_controlMode
        | Bit(c.canChange, 4) | Bit(c.isJump, 5) | Bit(c.isMove, 6) | Bit(c.isHang, 7) | Bit(c.canHingCircle, 8)
        | Bit(c.isFinish, 9) | Bit(c.isFail, 10);

    private static long Flags(AIController? c) => c is null ? -1 : (long)c.m_controlMode
        | Bit(c.canChange, 4) | Bit(c.isJump, 5) | Bit(c.isMove, 6) | Bit(c.isHang, 7) | Bit(c.canHingCircle, 8)
        | Bit(c.isFinish, 9) | Bit(c.isFail, 10);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_running")]
    private static extern ref List<Tween> Running(TweenRunner runner);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_added")]
    private static extern ref List<Tween> Added(TweenRunner runner);

    // Counts every delayed call ever scheduled, so a decision that cancels one call and schedules the next shows.
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_sequence")]
    private static extern ref long Scheduled(DelayedCalls calls);

    // Changes when a tween is made or an ended one is dropped.
    private long TweenSet()
    {
        long sum = _running.Count + ((long)_added.Count << 32);
        foreach (var t in _running)
        {
            sum += RuntimeHelpers.GetHashCode(t) * 31L + (t.IsActive ? 1 : 0);
        }

        foreach (var t in _added)
        {
            sum += RuntimeHelpers.GetHashCode(t) * 17L;
        }

        return sum;
    }

    private static long Bit(bool on, int bit) => on ? 1L << bit : 0;
}
