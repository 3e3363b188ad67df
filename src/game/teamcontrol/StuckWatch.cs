using System.Numerics;

namespace FormationRun.Game.teamcontrol;

/// <summary>
/// A dead zone in time for the player's team: a team that keeps running (or rolling) but gets no further down the
/// course for <see cref="Seconds"/> is to be failed as if it had fallen into the water, so that the fail panel's tap
/// gives the player the level back. It guards against the traps that no input gets out of: a team pushed off its
/// lane into the scenery, one whose wheel was left behind so that the glass ahead never bursts for it, or one that ran
/// off the course beside a river and falls for ever (below <see cref="LowestY"/> it fails at once). A hanging
/// team waits for the player's release and is never counted, nor is a team before its first run or once its win panel shows.
/// </summary>
internal sealed class StuckWatch
{
    /// <summary>How long a running team may stay within <see cref="ProgressMetres"/> of its furthest point.</summary>
    public const float Seconds = 5f;

    /// <summary>What counts as getting further: this far beyond the furthest point reached so far.</summary>
    public const float ProgressMetres = 0.5f;

    /// <summary>Far below anything a course holds (its water and pits lie within a few metres of the ground).</summary>
    public const float LowestY = -30f;

    private float _furthest = float.NegativeInfinity;
    private float _since;

    public float Furthest => _furthest;

    /// <summary>The team is not running (or hangs, or is done): start counting afresh when it runs again.</summary>
    public void Reset()
    {
        _furthest = float.NegativeInfinity;
        _since = 0f;
    }

    /// <summary>One physics step of a running team at <paramref name="position"/>; true once it has got no further for <see cref="Seconds"/> or has fallen off the course.</summary>
    public bool Step(Vector3 position, float dt)
    {
        if (!(position.Y > LowestY))
        {
            return true;
        }

        var z = position.Z;
        if (z > _furthest + ProgressMetres)
        {
            _furthest = z;
            _since = 0f;
            return false;
        }

        _since += dt;
        return _since >= Seconds;
    }
}
