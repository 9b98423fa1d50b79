#nullable enable
namespace Kalvora.Platform.Store;

/// <summary>A store write that did not reach the disk. The value in memory is left as it was before the write.</summary>
public sealed class StoreWriteException : Exception
{
    public StoreWriteException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>The store file is held by another process (another copy of the game, or a tool with it open).</summary>
public sealed class StoreBusyException : Exception
{
    public StoreBusyException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>The store cannot be written: a read-only file or folder, a folder in its place, a full or failing disk.</summary>
public sealed class StoreUnwritableException : Exception
{
    public StoreUnwritableException(string message, Exception? inner = null) : base(message, inner) { }
}
