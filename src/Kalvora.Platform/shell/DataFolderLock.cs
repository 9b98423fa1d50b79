#nullable enable
namespace Kalvora.Platform.Shell;

/// <summary>
/// Keeps one copy of the game per data folder: an exclusive lock on "kalvora.lock" in it, held open for
/// the life of the process. The operating system drops the lock when the process ends in any way, a
/// crash included, so a stale lock never keeps the player out.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "kalvora.lock";
    readonly FileStream m_file;

    DataFolderLock(FileStream file) => m_file = file;

    public enum Outcome { Locked, InUse, Unwritable }

    /// <summary>Takes the lock; on failure says why in <paramref name="problem"/>.</summary>
    public static Outcome TryAcquire(string dataDir, out DataFolderLock? held, out string problem)
    {
        held = null;
        problem = "";
        var path = Path.Combine(dataDir, FileName);
        try
        {
            // FileShare.None takes an exclusive lock on the open file (flock on Linux).
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            held = new DataFolderLock(file);
            return Outcome.Locked;
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            problem = $"Another copy of Kalvora is already using the data folder {dataDir}. Close it first, or start this one with another --data-dir.";
            return Outcome.InUse;
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            problem = $"The data folder {dataDir} cannot be written: {e.Message}";
            return Outcome.Unwritable;
        }
    }

    // A lock that another process holds: EWOULDBLOCK from flock on Linux (the runtime passes errno on),
    // ERROR_SHARING_VIOLATION or ERROR_LOCK_VIOLATION on Windows.
    static bool IsSharingViolation(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xffff) is 32 or 33 : e.HResult == 11;

    public void Dispose() => m_file.Dispose();
}
