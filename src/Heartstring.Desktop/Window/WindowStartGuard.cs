using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Heartstring.Desktop;

/// <summary>
/// When the window library cannot reach the display after all (it went away between the
/// display check and the window's start), it goes on into OpenGL and dies of a segmentation
/// fault. For the length of that one call a handler of ours stands in for the runtime's: a
/// fault on this thread prints one line and ends the program with exit code 1; a fault on any
/// other thread is handed back to the runtime as if nothing had stood in.
/// </summary>
internal static unsafe class WindowStartGuard
{
    private const int SigSegv = 11;
    // glibc's struct sigaction on 64-bit Linux: handler, a 128-byte mask, flags (and a restorer).
    private const int ActionBytes = 152;

    private static byte* _line;
    private static int _lineLength;
    private static int _thread;
    private static byte* _previous;
    private static delegate* unmanaged<int, byte*, nint, nint> _write;
    private static delegate* unmanaged<int, void> _exit;
    private static delegate* unmanaged<int> _gettid;
    private static delegate* unmanaged<int, byte*, byte*, int> _sigaction;

    /// <summary>Runs <paramref name="start"/> with the guard in place (on 64-bit Linux; elsewhere it just runs it).</summary>
    public static void Run(Action start)
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess || !Prepare())
        {
            start();
            return;
        }
        byte* ours = stackalloc byte[ActionBytes];
        new Span<byte>(ours, ActionBytes).Clear();
        *(delegate* unmanaged[Cdecl]<int, void>*)ours = &OnFault;
        _thread = _gettid();
        if (_sigaction(SigSegv, ours, _previous) != 0)
        {
            start();
            return;
        }
        try { start(); }
        finally { _sigaction(SigSegv, _previous, null); }
    }

    private static bool Prepare()
    {
        if (_sigaction != null) return true;
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc)) return false;
        if (!NativeLibrary.TryGetExport(libc, "write", out var write) || !NativeLibrary.TryGetExport(libc, "_exit", out var exit)
            || !NativeLibrary.TryGetExport(libc, "gettid", out var gettid) || !NativeLibrary.TryGetExport(libc, "sigaction", out var sigaction))
            return false;
        // Made ahead: the handler itself allocates nothing and calls only write and _exit.
        var line = Encoding.UTF8.GetBytes("Heartstring: the window could not start: the window library could not reach the display (it went away, or gives no OpenGL).\n");
        _line = (byte*)NativeMemory.Alloc((nuint)line.Length);
        line.CopyTo(new Span<byte>(_line, line.Length));
        _lineLength = line.Length;
        _previous = (byte*)NativeMemory.AllocZeroed(ActionBytes);
        _write = (delegate* unmanaged<int, byte*, nint, nint>)write;
        _exit = (delegate* unmanaged<int, void>)exit;
        _gettid = (delegate* unmanaged<int>)gettid;
        _sigaction = (delegate* unmanaged<int, byte*, byte*, int>)sigaction;
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnFault(int signal)
    {
        if (_gettid() != _thread)
        {
            // Not the window's start: the runtime's own handler takes the fault when it happens again on return.
            _sigaction(SigSegv, _previous, null);
            return;
        }
        _write(2, _line, _lineLength);
        _exit(1);
    }
}
