using System.Runtime.InteropServices;

namespace Heartstring.Desktop.Input;

/// <summary>
/// Sees left-button clicks too quick for the window library: a press and release that both
/// land between two of its polls leave its button flags untouched (a touchpad's tap does it).
/// On X11 a second connection asks the X input extension for the raw button events, which it
/// reports however quick; the pump turns a frame that held both, unseen by the window library,
/// into a press and release of its own. Where that is not to be had (no X11, no extension)
/// it sees nothing and costs nothing.
/// </summary>
internal sealed partial class QuickClicks : IDisposable
{
    private const int GenericEvent = 35, XiRawButtonPress = 15, XiRawButtonRelease = 16, XiAllMasterDevices = 1;
    private const int LeftButton = 1;

    private IntPtr _display;
    private readonly int _opcode;
    private readonly IntPtr _event = Marshal.AllocHGlobal(256);

    public QuickClicks()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _display = XOpenDisplay(IntPtr.Zero);
            if (_display == IntPtr.Zero) return;
            if (XQueryExtension(_display, "XInputExtension", out _opcode, out _, out _) == 0) { Close(); return; }
            // 2.2: from 2.1 on raw events come during a grab too, and a press grabs the pointer
            // for the window until the release.
            int major = 2, minor = 2;
            if (XIQueryVersion(_display, ref major, ref minor) != 0) { Close(); return; }
            var bits = Marshal.AllocHGlobal(4);
            try
            {
                Marshal.WriteInt32(bits, 0);
                Marshal.WriteByte(bits, XiRawButtonPress / 8, (byte)(1 << (XiRawButtonPress % 8)));
                Marshal.WriteByte(bits, XiRawButtonRelease / 8, (byte)(Marshal.ReadByte(bits, XiRawButtonRelease / 8) | 1 << (XiRawButtonRelease % 8)));
                var mask = new XIEventMask { DeviceId = XiAllMasterDevices, MaskLength = 4, Mask = bits };
                if (XISelectEvents(_display, XDefaultRootWindow(_display), ref mask, 1) != 0) { Close(); return; }
                XFlush(_display);
            }
            finally { Marshal.FreeHGlobal(bits); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { Close(); }
    }

    /// <summary>Left-button presses and releases reported since the last read.</summary>
    public (int Presses, int Releases) Read()
    {
        int presses = 0, releases = 0;
        if (_display == IntPtr.Zero) return (0, 0);
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            if (Marshal.ReadInt32(_event, 0) != GenericEvent || Marshal.ReadInt32(_event, 32) != _opcode) continue;
            if (XGetEventData(_display, _event) == 0) continue;
            var data = Marshal.ReadIntPtr(_event, 48);
            int type = Marshal.ReadInt32(_event, 36);
            int button = data != IntPtr.Zero ? Marshal.ReadInt32(data, 56) : 0;
            XFreeEventData(_display, _event);
            if (button != LeftButton) continue;
            if (type == XiRawButtonPress) presses++;
            else if (type == XiRawButtonRelease) releases++;
        }
        return (presses, releases);
    }

    private void Close()
    {
        if (_display != IntPtr.Zero) XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    public void Dispose()
    {
        Close();
        Marshal.FreeHGlobal(_event);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public IntPtr Mask;
    }

    [LibraryImport("libX11.so.6")] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial IntPtr XDefaultRootWindow(IntPtr display);
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)] private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport("libX11.so.6")] private static partial int XPending(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial int XNextEvent(IntPtr display, IntPtr ev);
    [LibraryImport("libX11.so.6")] private static partial int XFlush(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial int XGetEventData(IntPtr display, IntPtr cookie);
    [LibraryImport("libX11.so.6")] private static partial void XFreeEventData(IntPtr display, IntPtr cookie);
    [LibraryImport("libXi.so.6")] private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [LibraryImport("libXi.so.6")] private static partial int XISelectEvents(IntPtr display, IntPtr window, ref XIEventMask masks, int count);
}
