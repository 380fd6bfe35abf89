using System.Runtime.InteropServices;

namespace Heartstring.Engine;

/// <summary>
/// What a path names once symbolic links are followed: nothing, a regular file, a folder or
/// something else (a FIFO, a device, a socket), with its size and the identity of the file
/// itself (device and file number), which two hard links or two routes to one file share. .NET
/// reports a FIFO or /dev/zero as a plain file of length 0, and opening a FIFO to read waits
/// for a writer forever, so the data folder's readers and the program's output options ask here
/// before they open anything.
/// </summary>
public readonly record struct FileFacts(FileKind Kind, long Size, ulong Device, ulong FileNumber)
{
    public static readonly FileFacts Missing = new(FileKind.Missing, 0, 0, 0);

    /// <summary>True when both name one existing file (the same file reached by any path).</summary>
    public bool SameFileAs(FileFacts other) =>
        Kind != FileKind.Missing && other.Kind != FileKind.Missing && HasIdentity && Device == other.Device && FileNumber == other.FileNumber;

    private bool HasIdentity => Device != 0 || FileNumber != 0;

    /// <summary>The facts of <paramref name="path"/>, following symbolic links; <see cref="Missing"/> when nothing is there (a dangling link too).</summary>
    public static FileFacts Of(string path)
    {
        if (OperatingSystem.IsLinux()) return Linux(path);
        if (OperatingSystem.IsMacOS()) return Mac(path);
        return Portable(path);
    }

    private static FileKind KindOfMode(uint mode) => (mode & 0xF000) switch
    {
        0x8000 => FileKind.Regular,
        0x4000 => FileKind.Directory,
        0x2000 => FileKind.CharacterDevice,
        _ => FileKind.Other,
    };

    /// <summary>True where appending cannot hang or hurt: no file yet, a regular file, or a character device such as /dev/null.</summary>
    public bool TakesAppends => Kind is FileKind.Missing or FileKind.Regular or FileKind.CharacterDevice;

    // statx has one layout on every Linux architecture: the mode at 28, the file number at 32,
    // the size at 40 and the device's major and minor numbers at 136 and 140.
    private static unsafe FileFacts Linux(string path)
    {
        const int AtCurrentFolder = -100, BasicFacts = 0x7ff;
        byte* b = stackalloc byte[256];
        if (Statx(AtCurrentFolder, path, 0, BasicFacts, b) != 0) return Unanswered(path);
        uint mode = *(ushort*)(b + 28);
        ulong device = ((ulong)*(uint*)(b + 136) << 32) | *(uint*)(b + 140);
        return new FileFacts(KindOfMode(mode), *(long*)(b + 40), device, *(ulong*)(b + 32));
    }

    // The 64-bit file-number layout of stat: the device at 0, the mode at 4, the file number at
    // 8, the size at 96.
    private static unsafe FileFacts Mac(string path)
    {
        byte* b = stackalloc byte[144];
        if (MacStat(path, b) != 0) return Unanswered(path);
        uint mode = *(ushort*)(b + 4);
        return new FileFacts(KindOfMode(mode), *(long*)(b + 96), *(uint*)b, *(ulong*)(b + 8));
    }

    // Nothing there (ENOENT, ENOTDIR) is missing; any other failure (a system that refuses the
    // call) is asked again through .NET, so an existing save is never taken for a missing one.
    private static FileFacts Unanswered(string path)
    {
        int error = Marshal.GetLastPInvokeError();
        return error is 2 or 20 ? Missing : Portable(path);
    }

    // Elsewhere (Windows) the kind and size come from .NET and the identity from the volume's
    // serial number and the file index.
    private static FileFacts Portable(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget != null)
            {
                var final = info.ResolveLinkTarget(returnFinalTarget: true);
                if (final == null || !final.Exists) return Missing;
                info = new FileInfo(final.FullName);
            }
            bool folder = Directory.Exists(info.FullName);
            if (!folder && !info.Exists) return Missing;
            var (volume, index) = OperatingSystem.IsWindows() ? WindowsIdentity(info.FullName) : (0UL, 0UL);
            return new FileFacts(folder ? FileKind.Directory : FileKind.Regular, folder ? 0 : info.Length, volume, index);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return Missing;
        }
    }

    private static unsafe (ulong Volume, ulong Index) WindowsIdentity(string path)
    {
        const uint ShareAll = 7, OpenExisting = 3, BackupSemantics = 0x02000000;
        // Access 0 asks for no rights, so a file another handle holds without sharing still answers.
        var handle = CreateFileW(path, 0, ShareAll, IntPtr.Zero, OpenExisting, BackupSemantics, IntPtr.Zero);
        if (handle == IntPtr.Zero || handle == new IntPtr(-1)) return (0, 0);
        try
        {
            byte* b = stackalloc byte[52];
            if (GetFileInformationByHandle(handle, b) == 0) return (0, 0);
            return (*(uint*)(b + 28), ((ulong)*(uint*)(b + 44) << 32) | *(uint*)(b + 48));
        }
        finally { CloseHandle(handle); }
    }

    [DllImport("libc.so.6", EntryPoint = "statx", SetLastError = true)]
    private static extern unsafe int Statx(int folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);

    [DllImport("libc", EntryPoint = "stat", SetLastError = true)]
    private static extern unsafe int MacStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte* buffer);

    [DllImport("kernel32", CharSet = CharSet.Unicode, SetLastError = true)]
    private static extern IntPtr CreateFileW(string path, uint access, uint share, IntPtr security, uint creation, uint flags, IntPtr template);

    [DllImport("kernel32", SetLastError = true)]
    private static extern unsafe int GetFileInformationByHandle(IntPtr handle, byte* info);

    [DllImport("kernel32", SetLastError = true)]
    private static extern int CloseHandle(IntPtr handle);
}

public enum FileKind
{
    Missing,
    Regular,
    Directory,
    /// <summary>A character device (/dev/null, /dev/zero): written to harmlessly, never read as a file.</summary>
    CharacterDevice,
    /// <summary>A FIFO, a socket, a block device: nothing the game reads or writes as a file.</summary>
    Other,
}
