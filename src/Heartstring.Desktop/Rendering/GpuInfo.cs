using System.Runtime.InteropServices;

namespace Heartstring.Desktop.Rendering;

/// <summary>What the OpenGL driver says it is, and a switch raylib does not offer.</summary>
internal static partial class GpuInfo
{
    private const uint GlRenderer = 0x1F01;
    private const uint GlMultisample = 0x809D;

    /// <summary>The driver's renderer name ("llvmpipe (LLVM 15.0.6, 256 bits)", a GPU's name...), or "" if unknown.</summary>
    public static string Renderer()
    {
        try
        {
            var p = glGetString(GlRenderer);
            return p == IntPtr.Zero ? "" : Marshal.PtrToStringAnsi(p) ?? "";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "";
        }
    }

    /// <summary>True for Mesa's software rasterizers, where every pixel is paid for on the CPU.</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase);

    /// <summary>Turns multisampled rasterization off (the buffer keeps its samples; each pixel is shaded once).</summary>
    public static void DisableMultisample()
    {
        try { glDisable(GlMultisample); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glGetString(uint name);

    [LibraryImport("libGL.so.1")]
    private static partial void glDisable(uint cap);
}
