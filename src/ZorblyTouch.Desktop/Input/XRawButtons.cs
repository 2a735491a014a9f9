using ZorblyTouch.Desktop.Platform;

namespace ZorblyTouch.Desktop.Input;

/// <summary>
/// Presses and releases of the left mouse button as the X server saw them, one by one. The window
/// library only keeps the button's state at each poll, so a click that goes down and up between
/// two polls (a quick click, a tap on a touchpad) never happened for it; the server's raw button
/// events, read on a connection of our own, keep every one.
/// </summary>
internal sealed unsafe class XRawButtons : IDisposable
{
    private IntPtr _display;
    private readonly int _opcode;
    private readonly int _leftButton;

    private XRawButtons(IntPtr display, int opcode, int leftButton)
    {
        _display = display;
        _opcode = opcode;
        _leftButton = leftButton;
    }

    /// <summary>
    /// A reader on the current display, or null where the display has no raw events (not X, or an
    /// old server). It reads on the connection the display check kept, when there is one.
    /// </summary>
    public static XRawButtons? Open()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var d = X11.TakeChecked();
            if (d == IntPtr.Zero) d = X11.XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            int opcode;
            fixed (byte* name = "XInputExtension\0"u8)
            {
                if (X11.XQueryExtension(d, name, out opcode, out _, out _) == 0) { X11.XCloseDisplay(d); return null; }
            }
            // Raw events reach every client that asks for them since 2.1; before that only the grabbing one.
            int major = 2, minor = 2;
            if (X11.XIQueryVersion(d, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1)) { X11.XCloseDisplay(d); return null; }

            byte* bits = stackalloc byte[3];
            bits[0] = bits[1] = bits[2] = 0;
            bits[X11.XI_RawButtonPress >> 3] |= (byte)(1 << (X11.XI_RawButtonPress & 7));
            bits[X11.XI_RawButtonRelease >> 3] |= (byte)(1 << (X11.XI_RawButtonRelease & 7));
            var mask = new X11.XIEventMask { deviceid = X11.XIAllMasterDevices, mask_len = 3, mask = bits };
            X11.XISelectEvents(d, X11.XDefaultRootWindow(d), &mask, 1);
            X11.XFlush(d);
            return new XRawButtons(d, opcode, LeftButton(d));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    // Raw events name the button before the user's mapping: find the one that acts as the left button.
    private static int LeftButton(IntPtr d)
    {
        byte* map = stackalloc byte[32];
        int n = X11.XGetPointerMapping(d, map, 32);
        for (int i = 0; i < n; i++)
            if (map[i] == 1) return i + 1;
        return 1;
    }

    /// <summary>
    /// Hands every press and release since the last call to <paramref name="finger"/>; a press
    /// counts only when <paramref name="pressesCount"/> (the pointer was on the picture of an
    /// active window). A release always counts: the finger lifts wherever it is.
    /// </summary>
    public void Drain(ref LatchedButton finger, bool pressesCount)
    {
        if (_display == IntPtr.Zero) return;
        X11.XEvent ev;
        while (X11.XPending(_display) > 0)
        {
            X11.XNextEvent(_display, &ev);
            if (ev.type != X11.GenericEvent) continue;
            var cookie = (X11.XGenericEventCookie*)&ev;
            if (cookie->extension != _opcode || X11.XGetEventData(_display, cookie) == 0) continue;
            try
            {
                var raw = (X11.XIRawEvent*)cookie->data;
                if (raw->detail != _leftButton) continue;
                if (cookie->evtype == X11.XI_RawButtonPress && pressesCount) finger.Press();
                else if (cookie->evtype == X11.XI_RawButtonRelease && finger.IsDown) finger.Release();
            }
            finally
            {
                X11.XFreeEventData(_display, cookie);
            }
        }
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        X11.XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }
}
