using System.Runtime.InteropServices;

namespace Engine.Backends.Raylib;

/// <summary>
/// Sees mouse-button presses that begin and end between two polls. The window library keeps only each button's
/// state at the poll, so a tap whose press and release land in one poll (a touchpad tap, a synthetic click) leaves
/// no trace there; XInput2's raw button events, read on a connection of our own, still carry it.
/// </summary>
internal sealed unsafe class X11ButtonTaps : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int Buttons = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask { public int DeviceId; public int MaskLen; public byte* Mask; }

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, byte* ev);
    [DllImport(X11)] private static extern int XGetEventData(IntPtr display, byte* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr display, byte* cookie);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);

    private IntPtr _display;
    private readonly int _opcode;
    private readonly bool[] _pending = new bool[Buttons];
    private readonly bool[] _tapped = new bool[Buttons];

    private X11ButtonTaps(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>The watcher, or null where there is no X display with XInput2 (other systems, Wayland alone).</summary>
    public static X11ButtonTaps? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            int major = 2, minor = 2; // raw events reach every client that selects them from 2.1 on
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            var bits = stackalloc byte[4];
            bits[XIRawButtonPress / 8] |= 1 << (XIRawButtonPress % 8);
            bits[XIRawButtonRelease / 8] |= 1 << (XIRawButtonRelease % 8);
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLen = 4, Mask = bits };
            XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            XFlush(display);
            return new X11ButtonTaps(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Reads the raw events that arrived since the last call.</summary>
    public void Poll()
    {
        if (_display == IntPtr.Zero) return;
        var ev = stackalloc byte[192]; // sizeof(XEvent)
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != _opcode || XGetEventData(_display, ev) == 0) continue;
            var type = *(int*)(ev + 36);
            var raw = *(byte**)(ev + 48);
            var button = ToIndex(*(int*)(raw + 56));
            if (button >= 0)
            {
                if (type == XIRawButtonPress) _pending[button] = true;
                else if (type == XIRawButtonRelease && _pending[button]) { _pending[button] = false; _tapped[button] = true; }
            }
            XFreeEventData(_display, ev);
        }
    }

    /// <summary>
    /// True once for a press and release that both came while the window library saw the button neither change
    /// nor held (<paramref name="seenByPoll"/> false); a press the library saw is its own and is forgotten here.
    /// </summary>
    public bool TakeTap(MouseButton button, bool seenByPoll)
    {
        var i = (int)button;
        if (seenByPoll)
        {
            _pending[i] = false;
            _tapped[i] = false;
            return false;
        }
        var tapped = _tapped[i];
        _tapped[i] = false;
        return tapped;
    }

    // X numbers buttons 1 left, 2 middle, 3 right.
    private static int ToIndex(int detail) => detail switch
    {
        1 => (int)MouseButton.Left,
        2 => (int)MouseButton.Middle,
        3 => (int)MouseButton.Right,
        _ => -1,
    };

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }
}
