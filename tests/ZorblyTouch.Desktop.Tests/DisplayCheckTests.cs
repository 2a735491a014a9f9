using System.Runtime.InteropServices;
using Xunit.Abstractions;
using ZorblyTouch.Desktop.Platform;

namespace ZorblyTouch.Desktop.Tests;

/// <summary>
/// The display check before the window opens. An X server with no other client starts itself
/// afresh when its last client leaves, and a window opened then waits for that; the check's own
/// connection keeps the server as it is until the window has one. Whether the server started
/// afresh shows in an atom: the names clients ask it for last until it does.
/// </summary>
public sealed unsafe class DisplayCheckTests(ITestOutputHelper output)
{
    [DllImport("libX11.so.6")]
    private static extern nuint XInternAtom(IntPtr display, byte* name, int onlyIfExists);

    [WindowFact]
    public void The_checked_display_does_not_start_afresh_when_another_client_comes_and_goes()
    {
        if (WindowShotTests.Xvfb(output) is not { } xvfb) return;
        using var display = WindowShotTests.XDisplay.Start(xvfb);
        try
        {
            Assert.Null(X11.DisplayProblem(display.Name));
            // A client that names an atom and leaves, as the window library's first look at the display does.
            Assert.NotEqual(0u, Atom(display.Name, create: true));
            Assert.NotEqual(0u, Atom(display.Name, create: false));
        }
        finally
        {
            X11.CloseChecked();
        }
    }

    // The atom's number on a connection of its own, made when asked to; 0 when the server does not know the name.
    private static nuint Atom(string display, bool create)
    {
        var name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
        IntPtr d;
        fixed (byte* n = name) d = X11.XOpenDisplay((IntPtr)n);
        Assert.NotEqual(IntPtr.Zero, d);
        try
        {
            fixed (byte* atom = "ZORBLY_DISPLAY_CHECK\0"u8) return XInternAtom(d, atom, create ? 0 : 1);
        }
        finally
        {
            X11.XCloseDisplay(d);
        }
    }
}
