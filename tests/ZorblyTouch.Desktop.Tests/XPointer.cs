using System.Runtime.InteropServices;

namespace ZorblyTouch.Desktop.Tests;

/// <summary>
/// A player's hand on a display: finds a window by its title, moves the pointer, presses and
/// releases the left button through the server's test extension, and reads back the window's pixels.
/// </summary>
internal sealed unsafe class XPointer : IDisposable
{
    private const string X = "libX11.so.6", Xtst = "libXtst.so.6";

    [DllImport(X)] private static extern IntPtr XOpenDisplay(byte* name);
    [DllImport(X)] private static extern int XCloseDisplay(IntPtr d);
    [DllImport(X)] private static extern IntPtr XDefaultRootWindow(IntPtr d);
    [DllImport(X)] private static extern int XQueryTree(IntPtr d, IntPtr w, out IntPtr root, out IntPtr parent, out IntPtr* children, out uint count);
    [DllImport(X)] private static extern int XFetchName(IntPtr d, IntPtr w, out IntPtr name);
    [DllImport(X)] private static extern int XFree(void* p);
    [DllImport(X)] private static extern int XTranslateCoordinates(IntPtr d, IntPtr src, IntPtr dst, int x, int y, out int dx, out int dy, out IntPtr child);
    [DllImport(X)] private static extern int XGetGeometry(IntPtr d, IntPtr w, out IntPtr root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);
    [DllImport(X)] private static extern int XFlush(IntPtr d);
    [DllImport(X)] private static extern int XSync(IntPtr d, int discard);
    [DllImport(X)] private static extern IntPtr XGetImage(IntPtr d, IntPtr w, int x, int y, uint width, uint height, nuint planes, int format);
    [DllImport(X)] private static extern IntPtr XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);
    [DllImport(X)] private static extern int XDestroyWindow(IntPtr d, IntPtr w);
    [DllImport(X)] private static extern int XGetWindowAttributes(IntPtr d, IntPtr w, byte* attributes);
    [DllImport(X)] private static extern IntPtr XCreateSimpleWindow(IntPtr d, IntPtr parent, int x, int y, uint width, uint height, uint border, nuint borderColour, nuint background);
    [DllImport(X)] private static extern int XStoreName(IntPtr d, IntPtr w, byte* name);
    [DllImport(X)] private static extern int XMapWindow(IntPtr d, IntPtr w);
    [DllImport(X)] private static extern int XMoveWindow(IntPtr d, IntPtr w, int x, int y);
    [DllImport(X)] private static extern int XMoveResizeWindow(IntPtr d, IntPtr w, int x, int y, uint width, uint height);
    [DllImport(Xtst)] private static extern int XTestFakeMotionEvent(IntPtr d, int screen, int x, int y, nuint delay);
    [DllImport(Xtst)] private static extern int XTestFakeButtonEvent(IntPtr d, uint button, int press, nuint delay);
    [DllImport(Xtst)] private static extern int XTestFakeKeyEvent(IntPtr d, uint keycode, int press, nuint delay);
    [DllImport(X)] private static extern byte XKeysymToKeycode(IntPtr d, nuint keysym);

    private readonly IntPtr _d;

    private XPointer(IntPtr d) { _d = d; }

    private static int _errors;

    // Xlib's own answer to an error (a window not yet shown, or gone) is to end the process: the
    // whole test run. Here an error only fails the request that made it.
    [UnmanagedCallersOnly]
    private static int CountError(IntPtr display, IntPtr error)
    {
        Interlocked.Increment(ref _errors);
        return 0;
    }

    public static XPointer Open(string display)
    {
        XSetErrorHandler(&CountError);
        var name = System.Text.Encoding.ASCII.GetBytes(display + "\0");
        fixed (byte* p = name)
        {
            var d = XOpenDisplay(p);
            if (d == IntPtr.Zero) throw new InvalidOperationException($"cannot open display {display}");
            return new XPointer(d);
        }
    }

    /// <summary>
    /// The top-level window with this title once it is shown, waiting up to <paramref name="timeout"/>;
    /// zero when none came. A window is named as soon as it is made, but the window library makes it
    /// hidden in the screen's corner and only then moves it into place and shows it: a place read
    /// before that is not where the window will be.
    /// </summary>
    public IntPtr FindWindow(string title, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        do
        {
            XQueryTree(_d, XDefaultRootWindow(_d), out _, out _, out var children, out uint count);
            try
            {
                for (int i = 0; i < count; i++)
                {
                    if (XFetchName(_d, children[i], out var n) == 0 || n == IntPtr.Zero) continue;
                    string? s = Marshal.PtrToStringUTF8(n);
                    XFree((void*)n);
                    if (s == title && Shown(children[i])) return children[i];
                }
            }
            finally
            {
                if (children != null) XFree(children);
            }
            Thread.Sleep(100);
        } while (DateTime.UtcNow < until);
        return IntPtr.Zero;
    }

    // XWindowAttributes.map_state, on a 64-bit system.
    private const int MapStateOffset = 92, IsViewable = 2;

    /// <summary>The window is mapped and all its ancestors are (it can be seen and clicked).</summary>
    public bool Shown(IntPtr window)
    {
        byte* attributes = stackalloc byte[256];
        if (XGetWindowAttributes(_d, window, attributes) == 0) return false;
        return *(int*)(attributes + MapStateOffset) == IsViewable;
    }

    /// <summary>Makes a plain top-level window with this title, hidden at a place; for tests of the hand itself.</summary>
    public IntPtr CreateHidden(string title, int x, int y, int width, int height)
    {
        var w = XCreateSimpleWindow(_d, XDefaultRootWindow(_d), x, y, (uint)width, (uint)height, 0, 0, 0);
        var name = System.Text.Encoding.UTF8.GetBytes(title + "\0");
        fixed (byte* p = name) XStoreName(_d, w, p);
        XSync(_d, 0);
        return w;
    }

    /// <summary>Moves a window and shows it, as the window library does after making it.</summary>
    public void MoveAndShow(IntPtr window, int x, int y)
    {
        XMoveWindow(_d, window, x, y);
        XMapWindow(_d, window);
        XSync(_d, 0);
    }

    /// <summary>Moves and resizes another program's window, as a player dragging it would.</summary>
    public void MoveResize(IntPtr window, int x, int y, int width, int height)
    {
        XMoveResizeWindow(_d, window, x, y, (uint)width, (uint)height);
        XSync(_d, 0);
    }

    /// <summary>The window's top-left corner and size on the screen.</summary>
    public (int x, int y, int width, int height) Geometry(IntPtr window)
    {
        XGetGeometry(_d, window, out _, out _, out _, out uint w, out uint h, out _, out _);
        XTranslateCoordinates(_d, window, XDefaultRootWindow(_d), 0, 0, out int x, out int y, out _);
        return (x, y, (int)w, (int)h);
    }

    /// <summary>Moves the pointer to a screen point (which may be outside every window).</summary>
    public void MoveTo(int x, int y)
    {
        XTestFakeMotionEvent(_d, -1, x, y, 0);
        XSync(_d, 0);
    }

    public void Button(bool down)
    {
        XTestFakeButtonEvent(_d, 1, down ? 1 : 0, 0);
        XSync(_d, 0);
    }

    /// <summary>The X key symbol of F11.</summary>
    public const nuint F11 = 0xFFC8;

    /// <summary>Presses and lets go of a key at once, both in one request: a tap far shorter than a frame.</summary>
    public void TapKey(nuint keysym)
    {
        uint code = XKeysymToKeycode(_d, keysym);
        XTestFakeKeyEvent(_d, code, 1, 0);
        XTestFakeKeyEvent(_d, code, 0, 0);
        XSync(_d, 0);
    }

    /// <summary>The window's pixels as 0xRRGGBB, row by row from the top; none while the window is not shown.</summary>
    public uint[] Capture(IntPtr window, out int width, out int height)
    {
        var (_, _, w, h) = Geometry(window);
        const int ZPixmap = 2;
        // A window not shown yet has no pixels to read (the request fails and returns nothing).
        var image = w > 0 && h > 0 ? XGetImage(_d, window, 0, 0, (uint)w, (uint)h, nuint.MaxValue, ZPixmap) : IntPtr.Zero;
        XSync(_d, 0);
        if (image == IntPtr.Zero)
        {
            width = height = 0;
            return [];
        }
        try
        {
            // The fields of an XImage up to bits_per_pixel: the data pointer, then ints.
            byte* data = *(byte**)((byte*)image + 16);
            int stride = *(int*)((byte*)image + 44);
            int bpp = *(int*)((byte*)image + 48);
            if (bpp != 32) throw new InvalidOperationException($"the display has {bpp} bits a pixel; the test reads 32");
            var pixels = new uint[w * h];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    pixels[y * w + x] = *(uint*)(data + y * stride + x * 4) & 0xFFFFFF;
            width = w;
            height = h;
            return pixels;
        }
        finally
        {
            // XDestroyImage is a macro: the image's own destroy function, after the masks and obdata.
            var destroy = *(delegate* unmanaged<IntPtr, int>*)((byte*)image + 96);
            destroy(image);
        }
    }

    /// <summary>Destroys another program's window, as a window manager or <c>xdotool windowclose</c> does.</summary>
    public void Destroy(IntPtr window)
    {
        XDestroyWindow(_d, window);
        XSync(_d, 0);
    }

    /// <summary>Waits until the window shows a picture (most of it not black); false when none came in time.</summary>
    public bool WaitForPicture(IntPtr window, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        do
        {
            var pixels = Capture(window, out _, out _);
            int lit = 0;
            foreach (var p in pixels) if (p != 0) lit++;
            if (pixels.Length > 0 && lit > pixels.Length / 2) return true;
            Thread.Sleep(100);
        } while (DateTime.UtcNow < until);
        return false;
    }

    public void Dispose() => XCloseDisplay(_d);
}
