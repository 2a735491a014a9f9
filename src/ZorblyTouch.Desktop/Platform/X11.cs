using System.Runtime.InteropServices;

namespace ZorblyTouch.Desktop.Platform;

/// <summary>
/// The few calls into the X libraries that the window library does not make for us: checking that
/// a display answers before opening a window, surviving a window destroyed from outside, and
/// reading button presses that come and go between two polls of the window library.
/// </summary>
internal static unsafe class X11
{
    private const string Lib = "libX11.so.6";
    private const string Xi = "libXi.so.6";

    public const int BadWindow = 3, BadDrawable = 9;

    [StructLayout(LayoutKind.Sequential)]
    public struct XErrorEvent
    {
        public int type;
        public IntPtr display;
        public nuint resourceid;
        public nuint serial;
        public byte error_code;
        public byte request_code;
        public byte minor_code;
    }

    // An XEvent is a union of 24 longs; only the generic event cookie is read from it.
    [StructLayout(LayoutKind.Sequential, Size = 192)]
    public struct XEvent
    {
        public int type;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct XGenericEventCookie
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public int extension;
        public int evtype;
        public uint cookie;
        public void* data;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct XIRawEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public int extension;
        public int evtype;
        public nuint time;
        public int deviceid;
        public int sourceid;
        public int detail;
        public int flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    public const int GenericEvent = 35;
    public const int XIAllMasterDevices = 1;
    public const int XI_RawButtonPress = 15, XI_RawButtonRelease = 16;

    [DllImport(Lib)] public static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(Lib)] public static extern int XCloseDisplay(IntPtr display);
    [DllImport(Lib)] public static extern IntPtr XSetErrorHandler(delegate* unmanaged<IntPtr, XErrorEvent*, int> handler);
    [DllImport(Lib)] public static extern IntPtr XSetIOErrorHandler(delegate* unmanaged<IntPtr, int> handler);
    [DllImport(Lib)] public static extern int XPending(IntPtr display);
    [DllImport(Lib)] public static extern int XNextEvent(IntPtr display, XEvent* ev);
    [DllImport(Lib)] public static extern int XGetEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport(Lib)] public static extern void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport(Lib)] public static extern int XQueryExtension(IntPtr display, byte* name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(Lib)] public static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(Lib)] public static extern int XFlush(IntPtr display);
    [DllImport(Lib)] public static extern int XGetPointerMapping(IntPtr display, byte* map, int count);
    [DllImport(Xi)] public static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] public static extern int XISelectEvents(IntPtr display, IntPtr window, XIEventMask* masks, int count);

    /// <summary>
    /// Null when the X display <paramref name="displayVariable"/> (the value of DISPLAY) answers;
    /// otherwise why not. Asked before the window library is, which
    /// on a machine without a display crashes instead of answering. The connection that answered is
    /// kept (<see cref="TakeChecked"/>, <see cref="CloseChecked"/>): an X server with no other client
    /// (a virtual display, a kiosk) starts itself afresh when its last client leaves, and a window
    /// opened just after would wait for that.
    /// </summary>
    public static string? DisplayProblem(string? displayVariable)
    {
        CloseChecked();
        if (string.IsNullOrEmpty(displayVariable)) return "no display (DISPLAY is not set)";
        IntPtr d;
        var name = System.Text.Encoding.UTF8.GetBytes(displayVariable + "\0");
        try
        {
            fixed (byte* n = name) d = XOpenDisplay((IntPtr)n);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 library (libX11.so.6) is not installed";
        }
        if (d == IntPtr.Zero) return $"the display {displayVariable} does not answer";
        _checked = d;
        return null;
    }

    private static IntPtr _checked;

    /// <summary>The connection <see cref="DisplayProblem"/> kept, now the caller's to close; zero when there is none.</summary>
    public static IntPtr TakeChecked() => Interlocked.Exchange(ref _checked, IntPtr.Zero);

    /// <summary>Closes the connection <see cref="DisplayProblem"/> kept, if it is still kept.</summary>
    public static void CloseChecked()
    {
        var d = TakeChecked();
        if (d != IntPtr.Zero) XCloseDisplay(d);
    }
}

/// <summary>
/// Keeps X errors from killing the game. A window destroyed from outside (a window manager or a
/// tool closing it) makes every later drawing call an error, and the library's default answer to
/// an error is to end the process on the spot, unsaved, with exit 1. Here such an error means the
/// window is gone: the game quits as if its close button had been pressed.
/// </summary>
internal static unsafe class XErrorTrap
{
    private static volatile bool _windowLost;
    private static volatile int _errors;
    private static Action? _connectionLost;

    /// <summary>The window was destroyed under us.</summary>
    public static bool WindowLost => _windowLost;

    /// <summary>How many X errors were caught.</summary>
    public static int Errors => _errors;

    /// <summary>The first error caught, as "error E on request R.M"; null when none was.</summary>
    public static string? FirstError => _first == 0 ? null : $"error {_first >> 16} on request {(_first >> 8) & 0xFF}.{_first & 0xFF}";

    private static volatile int _first;
    private static int _glxErrors; // the GLX extension's first error code, 0 when it has none
    private const int GLXBadDrawable = 2, GLXBadWindow = 12;

    /// <summary>
    /// Installs the handlers. <paramref name="connectionLost"/> runs when the display itself goes away
    /// (the X server ended, or the window's client was killed); the process ends with exit 0 after it,
    /// since nothing can be drawn or read any more.
    /// </summary>
    public static void Install(Action connectionLost)
    {
        _connectionLost = connectionLost;
        try
        {
            _glxErrors = GlxFirstError();
            X11.XSetErrorHandler(&OnError);
            X11.XSetIOErrorHandler(&OnConnectionLost);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    // Error codes of extensions are handed out by the server; ask it where GLX's begin.
    private static int GlxFirstError()
    {
        var d = X11.XOpenDisplay(IntPtr.Zero);
        if (d == IntPtr.Zero) return 0;
        try
        {
            fixed (byte* name = "GLX\0"u8)
                return X11.XQueryExtension(d, name, out _, out _, out int firstError) != 0 ? firstError : 0;
        }
        finally
        {
            X11.XCloseDisplay(d);
        }
    }

    [UnmanagedCallersOnly]
    private static int OnError(IntPtr display, X11.XErrorEvent* e)
    {
        if (_errors++ == 0) _first = (e->error_code << 16) | (e->request_code << 8) | e->minor_code;
        // Drawing into, or asking about, a window that no longer exists.
        int code = e->error_code;
        if (code is X11.BadWindow or X11.BadDrawable || (_glxErrors > 0 && (code == _glxErrors + GLXBadDrawable || code == _glxErrors + GLXBadWindow)))
            _windowLost = true;
        return 0;
    }

    [UnmanagedCallersOnly]
    private static int OnConnectionLost(IntPtr display)
    {
        try { _connectionLost?.Invoke(); }
        catch (Exception) { }
        _exit(0);
        return 0;
    }

    [DllImport("libc")] private static extern void _exit(int status);
}
