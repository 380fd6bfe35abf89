using Heartstring.Engine;

namespace Heartstring.Desktop.CommandLine;

/// <summary>
/// Every file an option asks the program to write (a recording, a screenshot, the icon) goes
/// through here. Before anything runs, <see cref="Refusal"/> turns away a target that is the
/// game's own data or no file at all, and <see cref="Unwritable"/> (once the data folder is held)
/// tries a temporary file beside it. The file itself is written as a temporary file beside the
/// target and moved over it only when complete (<see cref="Begin"/>, <see cref="WriteAll"/>), so
/// a run that fails, is killed or never starts leaves what was there before. A target that is
/// a symbolic link is written where the link finally points, and the link stays.
/// </summary>
public static class OutputFile
{
    /// <summary>
    /// Null when <paramref name="path"/> may be written, else the reason it is refused, as
    /// "OPTION PATH is …". Opens nothing. A target is the game's own data when it is one of the
    /// data folder's files (the save and its temporary and kept-aside copies, the logs, the
    /// analytics file, the lock), reached by any path or link, or a hard link to one of them.
    /// </summary>
    public static string? Refusal(string option, string path, string dataFolder)
    {
        if (string.IsNullOrWhiteSpace(path)) return $"{option} needs a file name";
        string target;
        try { target = Target(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"{option} '{path}' cannot be followed: {e.Message}";
        }
        var facts = FileFacts.Of(target);
        if (facts.Kind == FileKind.Directory) return $"{option} '{path}' is a folder, not a file";
        if (facts.Kind is FileKind.Other or FileKind.CharacterDevice) return $"{option} '{path}' is not a regular file (a device, a FIFO or a socket)";
        if (IsGameData(target, facts, dataFolder))
            return $"{option} '{path}' is the game's own data in {dataFolder}; name another file";
        return null;
    }

    /// <summary>
    /// Null when a file can be made beside <paramref name="path"/>'s target (its folder is made
    /// when missing), else why not. The target itself is not touched.
    /// </summary>
    public static string? Unwritable(string path)
    {
        try
        {
            var target = Target(path);
            var dir = Path.GetDirectoryName(target)!;
            Directory.CreateDirectory(dir);
            var probe = TemporaryBeside(target);
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    /// <summary>Starts writing <paramref name="path"/>: the bytes go to a temporary file beside it until <see cref="Writing.Complete"/>.</summary>
    public static Writing Begin(string path) => new(Target(path));

    /// <summary>Writes <paramref name="bytes"/> as the whole of <paramref name="path"/>: beside it first, then moved over it.</summary>
    public static void WriteAll(string path, ReadOnlySpan<byte> bytes)
    {
        using var w = Begin(path);
        w.Stream.Write(bytes);
        w.Complete();
    }

    /// <summary>
    /// Has <paramref name="write"/> make the file at the temporary path it is given (a library
    /// that writes by name), then moves it over <paramref name="path"/>. False, with nothing
    /// changed, when <paramref name="write"/> says it failed.
    /// </summary>
    public static bool WriteBy(string path, Func<string, bool> write)
    {
        var target = Target(path);
        var temporary = TemporaryBeside(target);
        try
        {
            if (!write(temporary) || !File.Exists(temporary)) return false;
            File.Move(temporary, target, overwrite: true);
            return true;
        }
        finally
        {
            if (File.Exists(temporary)) File.Delete(temporary);
        }
    }

    /// <summary>A file being written beside its target; disposing it unfinished removes it and leaves the target as it was.</summary>
    public sealed class Writing : IDisposable
    {
        private readonly string _target;
        private bool _done;

        internal Writing(string target)
        {
            _target = target;
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            TemporaryPath = TemporaryBeside(target);
            Stream = new FileStream(TemporaryPath, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.Read);
        }

        public FileStream Stream { get; }

        public string TemporaryPath { get; }

        /// <summary>Forces the bytes to the disk and moves the file over the target.</summary>
        public void Complete()
        {
            if (_done) return;
            Stream.Flush(flushToDisk: true);
            Stream.Dispose();
            File.Move(TemporaryPath, _target, overwrite: true);
            _done = true;
        }

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            Stream.Dispose();
            try { File.Delete(TemporaryPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    // The file a path finally names: its full path, through any symbolic links (a link to nothing yet names where it points).
    private static string Target(string path)
    {
        var full = Path.GetFullPath(path);
        for (int hops = 0; hops < 40; hops++)
        {
            var link = new FileInfo(full).LinkTarget;
            if (link == null) return full;
            full = Path.GetFullPath(link, Path.GetDirectoryName(full)!);
        }
        throw new IOException("too many symbolic links in a row");
    }

    // Hidden, and with the target's own extension: a library that writes by name picks the format from it.
    private static string TemporaryBeside(string target)
    {
        var dir = Path.GetDirectoryName(target)!;
        var stem = Path.GetFileNameWithoutExtension(target);
        var random = Path.GetRandomFileName().Replace(".", "", StringComparison.Ordinal)[..8];
        return Path.Combine(dir, $".{stem}.partial-{random}{Path.GetExtension(target)}");
    }

    private static bool IsGameData(string target, FileFacts facts, string dataFolder)
    {
        // Reached through any path: the target's folder is the data folder and its name one of the game's.
        var folder = FileFacts.Of(Path.GetFullPath(dataFolder));
        var targetFolder = Path.GetDirectoryName(target)!;
        if (IsOwnName(Path.GetFileName(target)) && (SamePath(targetFolder, dataFolder) || FileFacts.Of(targetFolder).SameFileAs(folder)))
            return true;
        // Or the same file under another name: a hard link to one of them.
        if (facts.Kind != FileKind.Regular || folder.Kind != FileKind.Directory) return false;
        foreach (var own in Directory.EnumerateFiles(dataFolder))
            if (IsOwnName(Path.GetFileName(own)) && facts.SameFileAs(FileFacts.Of(own))) return true;
        return false;
    }

    private static readonly StringComparison NameComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    private static bool SamePath(string a, string b) =>
        string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(a)), Path.TrimEndingDirectorySeparator(Path.GetFullPath(b)), NameComparison);

    /// <summary>The names of the files the game keeps in its data folder.</summary>
    public static bool IsOwnName(string name) =>
        name.StartsWith(KeyValueStore.FileName, NameComparison) // the save, its .tmp and its .corrupt-… copies
        || name.StartsWith(SaveLoadSystem.UnreadableFilePrefix, NameComparison)
        || name.Equals(Log.FileName, NameComparison)
        || name.Equals(Log.OldFileName, NameComparison)
        || name.Equals(AnalyticsClient.FileName, NameComparison)
        || name.Equals(DataFolderLock.FileName, NameComparison);
}
