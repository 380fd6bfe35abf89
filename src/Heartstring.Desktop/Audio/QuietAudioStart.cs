using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Heartstring.Desktop.Audio;

/// <summary>
/// Opens the sound device without the sound libraries' own chatter: on a machine without one,
/// ALSA prints some 35 lines of its configuration errors on standard error and the window
/// library a warning on standard output, where the game says it in one line of its own.
/// </summary>
internal static unsafe class QuietAudioStart
{
    /// <summary>Opens the device; true when there is one.</summary>
    public static bool Open()
    {
        bool hushed = SetAlsaErrors(&IgnoreAlsaError);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            Raylib.InitAudioDevice();
            return Raylib.IsAudioDeviceReady();
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            // Later errors of a device that works are worth seeing again.
            if (hushed) SetAlsaErrors(null);
        }
    }

    private static bool SetAlsaErrors(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void> handler)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            snd_lib_error_set_handler(handler);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    // ALSA's handler takes a format and its arguments after these; they are not read.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void IgnoreAlsaError(IntPtr file, int line, IntPtr function, int error, IntPtr format) { }

    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void> handler);
}
