using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace ZorblyTouch.Desktop.Platform;

/// <summary>
/// The Windows program is a window program, so starting it from the menu or Explorer opens no
/// console beside the game. Started from a terminal, it writes to that terminal instead
/// (--help, the headless host's output, error messages); output sent to a file or a pipe stays
/// where it was sent.
/// </summary>
[SupportedOSPlatform("windows")]
internal static class WindowsConsole
{
    private const int StdOutput = -11, StdError = -12;
    private const uint AttachParentProcess = unchecked((uint)-1);

    [DllImport("kernel32.dll")] private static extern IntPtr GetStdHandle(int which);
    [DllImport("kernel32.dll")] private static extern int AttachConsole(uint processId);

    /// <summary>Joins the console of the process that started the program, when it has no output of its own.</summary>
    public static void UseParentConsole()
    {
        if (HasHandle(StdOutput) || HasHandle(StdError)) return; // sent somewhere already
        AttachConsole(AttachParentProcess); // fails quietly when the parent has no console
    }

    private static bool HasHandle(int which)
    {
        var handle = GetStdHandle(which);
        return handle != IntPtr.Zero && handle != new IntPtr(-1);
    }
}
