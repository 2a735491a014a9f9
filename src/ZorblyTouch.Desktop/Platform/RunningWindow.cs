using System.Runtime.InteropServices;

namespace ZorblyTouch.Desktop.Platform;

/// <summary>
/// Brings the window of the copy of the game already running to the front, for a second launch
/// (a menu entry pressed twice) that leaves the folder to it. Best effort: where the desktop does
/// not let it, the running window simply stays where it is.
/// </summary>
internal static unsafe class RunningWindow
{
    /// <summary>True when a window of that title was found and asked to come forward.</summary>
    public static bool BringForward(string title)
    {
        try
        {
            if (OperatingSystem.IsLinux()) return OnX11(title);
            if (OperatingSystem.IsWindows()) return OnWindows(title);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        // macOS starts an application bundle once and brings it forward itself.
        return false;
    }

    // ------------------------------------------------------------------ X11

    private const string X = "libX11.so.6";

    [StructLayout(LayoutKind.Sequential)]
    private struct XClientMessageEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public IntPtr window;
        public IntPtr message_type;
        public int format;
        public fixed long data[5];
    }

    // An XEvent is a union the size of 24 longs.
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XEvent
    {
        [FieldOffset(0)] public XClientMessageEvent client;
    }

    private const int ClientMessage = 33;
    private const long SubstructureNotifyMask = 1L << 19, SubstructureRedirectMask = 1L << 20;

    [DllImport(X)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X)] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X)] private static extern int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr* children, out uint count);
    [DllImport(X)] private static extern int XFetchName(IntPtr display, IntPtr window, out IntPtr name);
    [DllImport(X)] private static extern int XFree(void* data);
    [DllImport(X)] private static extern IntPtr XInternAtom(IntPtr display, byte* name, int onlyIfExists);
    [DllImport(X)] private static extern int XSendEvent(IntPtr display, IntPtr window, int propagate, long mask, XEvent* ev);
    [DllImport(X)] private static extern int XMapRaised(IntPtr display, IntPtr window);
    [DllImport(X)] private static extern int XFlush(IntPtr display);
    [DllImport(X)] private static extern IntPtr XSetErrorHandler(delegate* unmanaged<IntPtr, void*, int> handler);

    [UnmanagedCallersOnly]
    private static int Ignore(IntPtr display, void* error) => 0;

    private static bool OnX11(string title)
    {
        IntPtr display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero) return false;
        try
        {
            IntPtr root = XDefaultRootWindow(display);
            // A window that closes while the walk passes it is an X error: passed over, not the end of the program.
            XSetErrorHandler(&Ignore);
            IntPtr window = Find(display, root, title, depth: 3);
            if (window == IntPtr.Zero) return false;
            // Shown again if minimised and raised; a window manager following the desktop
            // conventions also gives it the focus when asked this way.
            XMapRaised(display, window);
            XEvent ev = default;
            ev.client.type = ClientMessage;
            ev.client.window = window;
            fixed (byte* name = "_NET_ACTIVE_WINDOW\0"u8) ev.client.message_type = XInternAtom(display, name, 0);
            ev.client.format = 32;
            ev.client.data[0] = 1; // asked by an application
            XSendEvent(display, root, 0, SubstructureNotifyMask | SubstructureRedirectMask, &ev);
            XFlush(display);
            return true;
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    // The top-level windows are the root's children, or, under a window manager that frames
    // them, its frames' children: a short walk down finds the game's by its title.
    private static IntPtr Find(IntPtr display, IntPtr window, string title, int depth)
    {
        if (XFetchName(display, window, out IntPtr name) != 0 && name != IntPtr.Zero)
        {
            bool match = Marshal.PtrToStringUTF8(name) == title;
            XFree((void*)name);
            if (match) return window;
        }
        if (depth == 0 || XQueryTree(display, window, out _, out _, out IntPtr* children, out uint count) == 0) return IntPtr.Zero;
        try
        {
            for (uint i = 0; i < count; i++)
            {
                IntPtr found = Find(display, children[i], title, depth - 1);
                if (found != IntPtr.Zero) return found;
            }
            return IntPtr.Zero;
        }
        finally
        {
            if (children != null) XFree(children);
        }
    }

    // ------------------------------------------------------------------ Windows

    [DllImport("user32.dll")] private static extern IntPtr FindWindowW(char* className, char* windowName);
    [DllImport("user32.dll")] private static extern int IsIconic(IntPtr window);
    [DllImport("user32.dll")] private static extern int ShowWindow(IntPtr window, int how);
    [DllImport("user32.dll")] private static extern int SetForegroundWindow(IntPtr window);

    private static bool OnWindows(string title)
    {
        IntPtr window;
        fixed (char* name = title) window = FindWindowW(null, name);
        if (window == IntPtr.Zero) return false;
        const int Restore = 9;
        if (IsIconic(window) != 0) ShowWindow(window, Restore);
        SetForegroundWindow(window);
        return true;
    }
}
