namespace FormationRun.Engine.Scenes;

/// <summary>
/// Told, inside the change itself, when a watched transform's world pose changes (its own pose or a
/// parent's). Called often: note the slot and return; never touch a transform from here.
/// </summary>
internal interface ITransformWatcher
{
    void Moved(int slot);
}

/// <summary>One watcher's hold on one transform, with the slot the watcher gave it; a transform keeps a chain of them.</summary>
internal sealed class TransformWatch(ITransformWatcher watcher, int slot, TransformWatch? next)
{
    public ITransformWatcher Watcher { get; } = watcher;

    public int Slot { get; } = slot;

    public TransformWatch? Next { get; } = next;
}
