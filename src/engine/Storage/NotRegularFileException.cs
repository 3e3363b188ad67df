namespace FormationRun.Engine.Storage;

/// <summary>The path names a folder, device, FIFO or socket where a file is expected; nothing was read from it.</summary>
public sealed class NotRegularFileException : IOException
{
    public NotRegularFileException(string message)
        : base(message)
    {
    }
}
