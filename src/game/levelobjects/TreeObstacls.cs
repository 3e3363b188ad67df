using System.Collections;
using FormationRun.Engine.Audio;
using FormationRun.Engine.Loop;
using FormationRun.Engine.Scenes;

namespace FormationRun.Game.levelobjects;

/// <summary>
/// A breakable obstacle made of <see cref="Obstacls"/> pieces. A burst waits a moment, then frees
/// every piece in hierarchy order and plays the obstacle's sound. Every call bursts again.
/// </summary>
public class TreeObstacls : Behaviour
{
    private const float BurstDelay = 0.2f;

    public Obstacls[] childObjects = [];
    public AudioSource? _audioSource;
    public string playerName = string.Empty;

    private readonly List<Obstacls> _found = [];

    protected override void OnStart()
    {
        _found.Clear();
        SceneObject.GetComponentsInChildren(_found, includeInactive: false);
        childObjects = [.. _found];
        _audioSource = SceneObject.GetComponent<AudioSource>();
    }

    /// <summary>Begins a burst; the name is only kept.</summary>
    public void startExplosion(string otherPlayerName)
    {
        playerName = otherPlayerName;
        StartRoutine(WaitAndPrint());
    }

    private IEnumerator WaitAndPrint()
    {
        yield return new WaitSeconds(BurstDelay);
        foreach (var piece in childObjects)
        {
            // Pieces of an earlier burst may already be gone.
            if (piece.IsRemoved || piece.SceneObject.IsRemoved)
            {
                continue;
            }

            piece.Explosion();

            // Restarted per piece in the same frame, so it is heard once.
            _audioSource!.Play();
        }
    }
}
