namespace Heartstring.Engine;

/// <summary>
/// Keeps a data folder to one running copy of the game, so two copies never write over each
/// other's progress. The hold is the operating system's lock on heartstring.lock in the folder,
/// which ends with the process however it ends: a copy that crashed leaves the file behind but
/// not the lock, and the next start takes it.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "heartstring.lock";

    public enum Outcome
    {
        /// <summary>This copy holds the folder until disposed.</summary>
        Held,
        /// <summary>Another running copy holds it.</summary>
        Busy,
        /// <summary>The lock file cannot be made (a read-only folder): nothing can be saved there either, so nothing is held.</summary>
        Unlockable,
    }

    private readonly FileStream? _file;

    private DataFolderLock(Outcome outcome, FileStream? file, string? detail)
    {
        Result = outcome;
        _file = file;
        Detail = detail;
    }

    public Outcome Result { get; }

    /// <summary>What the system said when the lock was not taken.</summary>
    public string? Detail { get; }

    public static DataFolderLock Take(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            // No sharing: on Unix this is an exclusive flock, on Windows a sharing lock; both die with the process.
            return new DataFolderLock(Outcome.Held, new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None), null);
        }
        catch (IOException e) when (File.Exists(path) && IsHeldElsewhere(e))
        {
            return new DataFolderLock(Outcome.Busy, null, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new DataFolderLock(Outcome.Unlockable, null, e.Message);
        }
    }

    // EWOULDBLOCK (11) on Unix, a sharing or lock violation on Windows.
    private static bool IsHeldElsewhere(IOException e) =>
        e.HResult is 11 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    public void Dispose() => _file?.Dispose();
}
