namespace Heartstring.Engine;

/// <summary>
/// The file operations the data folder's writers go through (the store, the log, analytics).
/// The real disk by default; tests hand the runner one that fails the way a full or read-only
/// disk does, which no test machine can be made to do on demand.
/// </summary>
public class DataDisk
{
    public static readonly DataDisk Real = new();

    /// <summary>A new, empty file for writing, replacing any file of that name.</summary>
    public virtual Stream Create(string path) => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);

    /// <summary>
    /// Writes <paramref name="bytes"/> as the whole of a new file at <paramref name="path"/> and
    /// forces it to the disk. The real disk goes straight through the file handle, without a
    /// stream or its buffer; a disk made to fail goes through <see cref="Create"/>.
    /// </summary>
    public virtual void WriteDurably(string path, ReadOnlySpan<byte> bytes)
    {
        if (GetType() == typeof(DataDisk))
        {
            using var handle = File.OpenHandle(path, FileMode.Create, FileAccess.Write, FileShare.None);
            RandomAccess.Write(handle, bytes, 0);
            RandomAccess.FlushToDisk(handle);
            return;
        }
        using var file = Create(path);
        file.Write(bytes);
        FlushToDisk(file);
    }

    /// <summary>
    /// An existing file (made when missing) opened for writing at its end. A FIFO there would
    /// hold the open until something reads it, so anything but a file or a character device is
    /// refused with an IOException.
    /// </summary>
    public virtual Stream Append(string path)
    {
        if (!FileFacts.Of(path).TakesAppends) throw new IOException($"{Path.GetFileName(path)} is not a regular file (a FIFO, a socket or a disk)");
        return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
    }

    /// <summary>Renames <paramref name="from"/> to <paramref name="to"/>, replacing what is there.</summary>
    public virtual void Move(string from, string to) => File.Move(from, to, overwrite: true);

    public virtual void Delete(string path) => File.Delete(path);

    /// <summary>Writes what the stream holds through to the disk, so a rename after it never exposes a hollow file.</summary>
    public virtual void FlushToDisk(Stream stream)
    {
        if (stream is FileStream file) file.Flush(flushToDisk: true);
        else stream.Flush();
    }

    /// <summary>A short reason a player can read for why writing failed ("the disk is full").</summary>
    public static string Reason(Exception e, string folder)
    {
        if (IsDiskFull(e)) return "the disk is full";
        // 30 is the POSIX read-only file system error.
        if (e.HResult == 30 || e.HResult == unchecked((int)0x80070013)) return $"the data folder {folder} is on a read-only disk";
        if (e is UnauthorizedAccessException) return $"the data folder {folder} is not writable";
        if (e is DirectoryNotFoundException) return $"the data folder {folder} is missing";
        return e.Message;
    }

    // ENOSPC (28) on Unix; ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL on Windows.
    public static bool IsDiskFull(Exception e) =>
        e is IOException && (e.HResult == 28 || e.HResult == unchecked((int)0x80070070) || e.HResult == unchecked((int)0x80070027));
}
