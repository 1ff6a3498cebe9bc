using System.Runtime.InteropServices;

namespace Rotorhawk.Desktop;

/// <summary>
/// Mouse button presses straight from the X server (XInput 2 raw events on a connection of our own). The window's
/// toolkit reports only the button state once a frame, so a click whose press and release both fall between two
/// frames — a quick click, a touchpad tap — leaves no trace there; these events keep it. Without X11 or XInput 2
/// (Wayland, other systems) nothing is opened and the layer relies on the frame's state alone.
/// </summary>
internal sealed class X11ButtonEvents : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XI_RawButtonPress = 15, XI_RawButtonRelease = 16;
    // Every device: the master pointer alone was seen to miss releases; a press seen twice changes nothing.
    private const int XIAllDevices = 0;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask { public int deviceid; public int mask_len; public IntPtr mask; }

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int ev, out int err);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, IntPtr ev);
    [DllImport(X11)] private static extern int XGetEventData(IntPtr display, IntPtr cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr display, IntPtr cookie);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr display, IntPtr window, ref XIEventMask masks, int count);

    private IntPtr _display;
    private IntPtr _event;
    private int _opcode;

    /// <summary>Opens the connection; false (and nothing held) when there is no X server with XInput 2.</summary>
    public bool Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        try
        {
            _display = XOpenDisplay(IntPtr.Zero);
            if (_display == IntPtr.Zero) return false;
            int major = 2, minor = 0;
            if (XQueryExtension(_display, "XInputExtension", out _opcode, out _, out _) == 0 || XIQueryVersion(_display, ref major, ref minor) != 0)
            {
                Dispose();
                return false;
            }
            var bits = Marshal.AllocHGlobal(4);
            Marshal.WriteInt32(bits, (1 << XI_RawButtonPress) | (1 << XI_RawButtonRelease));
            var mask = new XIEventMask { deviceid = XIAllDevices, mask_len = 4, mask = bits };
            int selected = XISelectEvents(_display, XDefaultRootWindow(_display), ref mask, 1);
            Marshal.FreeHGlobal(bits);
            // A server that refuses the selection sends no button events: the window's own input serves instead.
            if (selected != 0)
            {
                Dispose();
                return false;
            }
            _ = XFlush(_display);
            _event = Marshal.AllocHGlobal(256);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _display = IntPtr.Zero;
            return false;
        }
    }

    /// <summary>Hands every button event received since the last call to <paramref name="onButton"/> (button 0 left, 1 right, 2 middle).</summary>
    public void Drain(Action<int, bool> onButton)
    {
        if (_display == IntPtr.Zero) return;
        while (XPending(_display) > 0)
        {
            _ = XNextEvent(_display, _event);
            if (Marshal.ReadInt32(_event) != GenericEvent || Marshal.ReadInt32(_event, 32) != _opcode) continue;
            int evtype = Marshal.ReadInt32(_event, 36);
            if (evtype != XI_RawButtonPress && evtype != XI_RawButtonRelease) continue;
            if (XGetEventData(_display, _event) == 0) continue;
            var data = Marshal.ReadIntPtr(_event, 48);
            int detail = data != IntPtr.Zero ? Marshal.ReadInt32(data, 56) : 0;
            XFreeEventData(_display, _event);
            int button = detail switch { 1 => 0, 3 => 1, 2 => 2, 8 => 3, 9 => 4, _ => -1 };
            if (button >= 0) onButton(button, evtype == XI_RawButtonPress);
        }
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero) { _ = XCloseDisplay(_display); _display = IntPtr.Zero; }
        if (_event != IntPtr.Zero) { Marshal.FreeHGlobal(_event); _event = IntPtr.Zero; }
    }
}
