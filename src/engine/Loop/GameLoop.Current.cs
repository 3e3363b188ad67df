namespace FormationRun.Engine.Loop;

/// <summary>Which loop is the current one, for code that has no behaviour of its own to ask (the game's single instances).</summary>
public sealed partial class GameLoop
{
    // The loop doing its work on this thread: a frame, a scene being opened. Set and put back around that work only.
    [ThreadStatic]
    private static GameLoop? t_running;

    // The loop last created in this flow of calls; it follows a test's awaits onto other threads.
    private static readonly AsyncLocal<GameLoop?> s_created = new();

    /// <summary>
    /// The loop running a frame or opening a scene on this thread; otherwise the loop last created in this
    /// flow of calls (a test's own loop, also after an await), or one made current with <see cref="MakeCurrent"/>.
    /// </summary>
    public static GameLoop? Current => t_running ?? s_created.Value;

    /// <summary>The single instances this loop's behaviours have published.</summary>
    public SingleInstances Singles { get; } = new();

    /// <summary>Makes this loop the current one on this thread until the scope is disposed (a thread that serves one loop).</summary>
    public CurrentLoopScope MakeCurrent()
    {
        var outer = t_running;
        t_running = this;
        return new CurrentLoopScope(outer);
    }

    private void BecomeCreatedLoop() => s_created.Value = this;

    /// <summary>Puts back the loop that was current before <see cref="MakeCurrent"/>.</summary>
    public readonly struct CurrentLoopScope : IDisposable
    {
        private readonly GameLoop? _outer;

        internal CurrentLoopScope(GameLoop? outer) => _outer = outer;

        public void Dispose() => t_running = _outer;
    }
}
